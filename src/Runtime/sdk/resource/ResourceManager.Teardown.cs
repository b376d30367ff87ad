namespace Orv.OrvMGSDK;

// A destroyed game: everything it still waits for is dropped.
public static partial class ResourceManager
{
    /// <summary>Drops everything <paramref name="session"/>'s game still waits for: its waiting loads never run, its
    /// callbacks are let go wherever they wait, and its scene load on the way is cancelled, so the scene the destroy
    /// loaded stays. Its unloads stay queued: they only release.</summary>
    internal static void DropGame(GameSession session)
    {
        session.End();
        foreach (var cmd in _QueueOperationCMDs)
        {
            ReleaseCallbacks(cmd, session);
        }

        var running = _currentAsyncOperationCmd;
        if (running != null)
        {
            ReleaseCallbacks(running, session);
        }

        if (_QueueOperationCMDs.RemoveAll(c => ReferenceEquals(c.owner, session) && c.AsyncOperationType != enAsyncOperationType.UnLoadAB) > 0)
        {
            RebuildWaitingIndex();
        }
        if (running is { AsyncOperationType: enAsyncOperationType.LoadScene } && ReferenceEquals(running.owner, session))
        {
            // One command runs at a time, so at most one record has a scene load on the way; ending it advances the queue.
            foreach (var list in _LoadResourceInfoDic.Values)
            {
                foreach (var rec in list.Records.ToArray())
                {
                    if (rec.CancelSceneLoad())
                    {
                        return;
                    }
                }
            }
        }
    }

    private static void ReleaseCallbacks(AsyncOperationCMD cmd, GameSession session)
    {
        foreach (var chain in cmd.callbackObj.Values)
        {
            Release(chain, session);
        }

        Release(cmd.callbackScene, session);
        Release(cmd.callbackUnload, session);
    }

    private static void Release(Delegate? chain, GameSession session)
    {
        foreach (var one in Delegate.EnumerateInvocationList(chain))
        {
            (one.Target as QueuedCallback)?.ReleaseFor(session);
        }
    }
}
