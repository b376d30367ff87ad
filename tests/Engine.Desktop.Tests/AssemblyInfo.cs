// Engine statics (the current world) are per thread but the window is per process, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
