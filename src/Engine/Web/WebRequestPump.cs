namespace Orv.Engine;

/// <summary>Per-world list of running web requests; at the start of each frame it copies their progress into them
/// and finishes the ended ones, so game code sees them change only on the main thread between frames.</summary>
internal sealed class WebRequestPump
{
    private readonly List<(WebRequestAsyncOperation Operation, WebTransfer Transfer)> _running = new();
    private World? _world;

    public int RunningCount => _running.Count;

    public static WebRequestPump For(World world)
    {
        var pump = world.GetService<WebRequestPump>();
        if (pump._world == null)
        {
            pump._world = world;
            world.FrameStarting += pump.Deliver;
        }
        return pump;
    }

    public void Track(WebRequestAsyncOperation operation, WebTransfer transfer) => _running.Add((operation, transfer));

    public void AbortAll()
    {
        foreach (var (operation, transfer) in _running)
        {
            operation.DropCompletedHandlers();
            transfer.Abort();
        }
    }

    private void Deliver()
    {
        if (_running.Count == 0)
        {
            return;
        }
        List<WebRequestAsyncOperation>? ended = null;
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var (operation, transfer) = _running[i];
            var request = operation.webRequest;
            request.Publish(transfer);
            var outcome = transfer.Result;
            if (outcome == null)
            {
                operation.SetProgress(request.downloadProgress);
                continue;
            }
            request.Finish(outcome);
            _running.RemoveAt(i);
            (ended ??= new()).Add(operation);
        }
        if (ended == null)
        {
            return;
        }
        // In the order they were sent; handlers may send new requests, which wait for the next frame. A throwing
        // handler must not leave the requests behind it unfinished.
        Exception? first = null;
        for (var i = ended.Count - 1; i >= 0; i--)
        {
            try
            {
                ended[i].Finish();
            }
            catch (Exception e)
            {
                if (_world!.RethrowExceptions)
                {
                    first ??= e;
                }
                else
                {
                    _world.ReportException(e, null);
                }
            }
        }
        if (first != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }
}
