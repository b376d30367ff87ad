namespace Orv.OrvMGSDK;

/// <summary>For a host that plays a game again from the start in the same process (a replay seeking back): lets go
/// of the runtime's process-wide state, as a fresh process would have it.</summary>
public static class RuntimeProcessState
{
    /// <summary>Releases the game domain, sockets and hooks of the current state and starts a new one; call once the
    /// worlds the runtime ran in are disposed.</summary>
    public static void StartFresh() => RuntimeState.StartFresh();
}
