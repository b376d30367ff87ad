namespace Orv.TestSupport.Files;

/// <summary>Opens a FIFO for reading and writing (which never waits) after a delay and closes it, so a reader stuck in
/// its open goes on and sees an empty file; disposing first cancels it.</summary>
public sealed class FifoUnblocker : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();

    public FifoUnblocker(string fifo, TimeSpan after)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(after, _cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            Fired = true;
            using var stream = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite);
        });
    }

    /// <summary>Whether the delay ran out, which means something waited on the FIFO.</summary>
    public bool Fired { get; private set; }

    public void Dispose() => _cancel.Cancel();
}
