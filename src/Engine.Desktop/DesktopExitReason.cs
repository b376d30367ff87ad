namespace Orv.Engine.Desktop;

/// <summary>Why <see cref="DesktopRunner.Run"/> returned.</summary>
public enum DesktopExitReason
{
    /// <summary><see cref="DesktopSettings.FrameLimit"/> frames ran.</summary>
    FrameLimitReached,

    /// <summary>The user closed the window.</summary>
    WindowClosed,

    /// <summary><see cref="DesktopRunner.RequestStop"/> was called.</summary>
    StopRequested,
}
