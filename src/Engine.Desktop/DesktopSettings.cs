namespace Orv.Engine.Desktop;

/// <summary>Window and loop settings for <see cref="DesktopRunner"/>.</summary>
/// <param name="Width">Window width in pixels.</param>
/// <param name="Height">Window height in pixels.</param>
/// <param name="Title">Window title.</param>
/// <param name="TargetFps">Frames per second the loop aims for; 0 runs unthrottled.</param>
/// <param name="FrameLimit">Stop after this many frames; none runs until the window is closed or a stop is requested.</param>
/// <param name="ScreenshotPath">Where to write a PNG of the last frame when the run ends by frame limit or stop request.</param>
public sealed record DesktopSettings(
    int Width = 1280,
    int Height = 720,
    string Title = "Orv",
    int TargetFps = 60,
    int? FrameLimit = null,
    string? ScreenshotPath = null)
{
    /// <summary>Largest real delta passed to a step, so a stall (window drag, breakpoint) does not jump the game.</summary>
    public float MaxDeltaTime { get; init; } = 0.1f;

    /// <summary>When set, every step uses exactly this delta instead of the measured frame time (repeatable runs).</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Let the user resize the window; <see cref="Screen"/> follows the new size.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Ask for 4× multisampling.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Keep the window open when a run ends by frame limit or stop request, so a later run can reuse it.
    /// A window the user closed is always gone.</summary>
    public bool KeepWindowOpen { get; init; }

    /// <summary>A TrueType font file for GUI text; none uses the shipped DejaVu Sans. The shipped Chinese font backs
    /// either for the characters it lacks.</summary>
    public string? FontPath { get; init; }
}
