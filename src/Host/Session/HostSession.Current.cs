namespace Orv.Host.Session;

// The session of this process: the command handler reaches it here, because the native bridge constructs that
// handler itself, without arguments.
internal sealed partial class HostSession
{
    private static HostSession? s_current;

    /// <summary>The session of this process; set up before any world runs.</summary>
    public static HostSession Current =>
        s_current ?? throw new InvalidOperationException("the host session is not set up; HostSession.Start must run before the world");

    /// <summary>The session of this process, or none before it is set up.</summary>
    public static HostSession? CurrentOrNull => s_current;

    /// <summary>Sets up the session of this process.</summary>
    public static HostSession Start(HostSettings settings, bool autoAnswer)
    {
        s_current = new HostSession(settings, autoAnswer);
        return s_current;
    }

    /// <summary>Forgets the session, so a test can start another.</summary>
    internal static void ResetForTests() => s_current = null;
}
