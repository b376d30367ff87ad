using Orv.Engine.Desktop;

namespace Orv.TestSupport.Windows;

/// <summary>A runner for the process's one window with a screenshot of its last frame in a temp folder (removed on
/// dispose). The window stays open for the next window test, so every test uses the same size.</summary>
public sealed class WindowRun : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    public WindowRun(string name, int frames)
    {
        Dir = Path.Combine(Path.GetTempPath(), $"orv-window-{name}-{Environment.ProcessId}");
        Shot = Path.Combine(Dir, name + ".png");
        Runner = new DesktopRunner(new DesktopSettings(Width, Height, name, 0, FrameLimit: frames, ScreenshotPath: Shot)
        {
            FixedDeltaTime = 0.02f,
            Antialiasing = false,
            KeepWindowOpen = true,
        });
    }

    public string Dir { get; }

    public string Shot { get; }

    public DesktopRunner Runner { get; }

    public void Dispose()
    {
        if (Directory.Exists(Dir))
        {
            Directory.Delete(Dir, recursive: true);
        }
    }
}
