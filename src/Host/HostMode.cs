namespace Orv.Host;

/// <summary>How <c>orv-host</c> runs.</summary>
internal enum HostMode
{
    /// <summary>The window.</summary>
    Window,

    /// <summary>The same without a window, for a number of frames.</summary>
    Headless,

    /// <summary>A host script without a window.</summary>
    Script,

    /// <summary>An external process is the host, over standard input and output.</summary>
    Stdio,

    /// <summary>A game project built, played and reloaded on every saved change.</summary>
    Watch,
}
