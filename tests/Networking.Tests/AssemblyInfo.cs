// Engine statics (current world, log sinks) and the message tables are process-wide, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
