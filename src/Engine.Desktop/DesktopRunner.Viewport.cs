using Orv.Engine.Hosting;
using Raylib_cs;
using N = System.Numerics;

namespace Orv.Engine.Desktop;

// The driven world's viewport inside the window, the overlay world over it, and the window's own state.
public sealed partial class DesktopRunner
{
    // Behind the viewport where no panel is drawn.
    private static readonly Raylib_cs.Color Surround = new(18, 19, 24, 255);

    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>Places the driven world's viewport in a window of the given width and height (pixels, origin top-left,
    /// y down); none gives it the whole window. Its cameras, canvases and GUI draw there and <see cref="Screen"/> reports its size.</summary>
    public Func<int, int, Rect>? ViewportLayout { get; set; }

    /// <summary>The viewport of the last frame, in whole window pixels.</summary>
    public Rect ViewportRect { get; private set; }

    /// <summary>A world stepped after the driven one and drawn over the whole window (a host's panels); its screen is
    /// the window and its input is not masked.</summary>
    public World? Overlay { get; set; }

    /// <summary>The window's size in pixels; the settings' size before the window opens.</summary>
    public (int Width, int Height) WindowSize => RaylibWindow.IsOpen
        ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())
        : (Settings.Width, Settings.Height);

    /// <summary>Whether the window covers its monitor (borderless).</summary>
    public bool IsFullscreen => RaylibWindow.IsOpen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between a window and a borderless window covering the monitor; leaving restores the size.</summary>
    public void ToggleFullscreen()
    {
        if (RaylibWindow.IsOpen)
        {
            RaylibWindow.CheckThread();
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Gives <paramref name="world"/> the screen of its viewport in a window of <paramref name="width"/> ×
    /// <paramref name="height"/> and <paramref name="overlay"/> the whole window; returns the viewport.</summary>
    internal static PixelRect ApplyScreens(World world, World? overlay, int width, int height, Func<int, int, Rect>? layout)
    {
        var view = PixelRect.Fit(layout?.Invoke(width, height), width, height);
        Screen.SetSize(world, view.width, view.height);
        if (overlay != null)
        {
            Screen.SetSize(overlay, width, height);
        }

        return view;
    }

    private void DrawGame(World world, PixelRect view, (int x, int y) window)
    {
        if (view.IsWhole(window.x, window.y))
        {
            // Straight to the window, multisampled, as without a layout.
            ReleaseTarget();
            DrawWorld(world, window.y);
            return;
        }

        // A texture of the viewport's size gives the cameras its aspect and the canvases and GUI its origin.
        EnsureTarget(view.width, view.height);
        Raylib.BeginTextureMode(_target);
        DrawWorld(world, view.height);
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Surround);

        // Render textures are stored bottom-up; a negative source height flips them upright.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, view.width, -view.height), new N.Vector2(view.x, view.y), Raylib_cs.Color.White);
    }

    private void DrawWorld(World world, int height)
    {
        _scene!.Draw(world);
        _ui!.Draw(world, height);
        _gui!.Draw(GuiCommandList.Of(world).Commands);
    }

    private void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }

        ReleaseTarget();
        _target = Raylib.LoadRenderTexture(width, height);
        _hasTarget = true;
    }

    private void ReleaseTarget()
    {
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }
}
