using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>The state of the host's window shared by its panels: whether the panels and the frame-time overlay show,
/// the docked layout for this frame, and whether a text field has the keyboard. F1 shows and hides the panels, F3 the
/// overlay, F11 asks for full screen.</summary>
internal sealed class HostView : Behaviour
{
    private static readonly GUIStyle ToggleStyle = new() { fontSize = 12 };

    private bool _fullscreenAsked;

    public bool PanelsShown { get; set; } = true;

    public bool OverlayShown { get; set; }

    /// <summary>The layout of this frame, for the window's size (the panel world's screen).</summary>
    public DockRects Layout => PanelLayout.Compute(Screen.width, Screen.height, PanelsShown);

    /// <summary>The game's viewport in a window of <paramref name="width"/> × <paramref name="height"/>, for the
    /// window runner's layout.</summary>
    public Rect Viewport(int width, int height) => PanelLayout.Compute(width, height, PanelsShown).Viewport;

    /// <summary>Set by a text field while it edits, so typed letters are not taken as shortcut keys.</summary>
    public bool Typing { get; set; }

    /// <summary>The view of <paramref name="world"/>'s panels.</summary>
    public static HostView In(World world)
    {
        using (world.Enter())
        {
            return Orv.Engine.Object.FindObjectOfType<HostView>() ?? throw new InvalidOperationException("no host panels in this world");
        }
    }

    /// <summary>True once after F11 was pressed.</summary>
    public bool TakeFullscreenRequest()
    {
        var asked = _fullscreenAsked;
        _fullscreenAsked = false;
        return asked;
    }

    public void TogglePanels() => PanelsShown = !PanelsShown;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F1)) TogglePanels();
        if (Input.GetKeyDown(KeyCode.F3)) OverlayShown = !OverlayShown;
        if (Input.GetKeyDown(KeyCode.F11)) _fullscreenAsked = true;
    }

    protected override void OnGUI()
    {
        if (PanelsShown)
        {
            return;
        }

        // The way back when the panels are hidden: small, in the bottom corner, clear of a game's top-left HUD.
        if (GUI.Button(new Rect(6f, Screen.height - 26f, 96f, 20f), "panels (F1)", ToggleStyle))
        {
            TogglePanels();
        }
    }
}
