namespace Orv.Engine.Hosting;

/// <summary>A world's GUI draw list for the current frame and the GUI settings in force, kept as a world service.</summary>
/// <remarks>The list is emptied and the settings reset at the start of each frame, so after a step it holds exactly
/// that frame's commands (the desktop runner draws them; headless runs ignore them).</remarks>
public sealed class GuiCommandList
{
    /// <summary>Text height used when <see cref="GUI.fontSize"/> is not set.</summary>
    public const int DefaultFontSize = 16;

    private static readonly Lazy<Font> s_measureFont = new(() => BuiltinFonts.CreateSans());
    private readonly List<GuiCommand> _commands = new();
    private World? _world;

    /// <summary>Creates an empty list; <see cref="Of"/> gives a world's own.</summary>
    public GuiCommandList()
    {
        Layout = new GuiLayoutFrame(this);
    }

    /// <summary>The GUI list of <paramref name="world"/>.</summary>
    public static GuiCommandList Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var list = world.GetService<GuiCommandList>();
        if (list._world == null)
        {
            list._world = world;
            world.FrameStarting += list.BeginFrame;
            world.GuiPass += list.ResetSettings;
            world.FrameEnded += list.Layout.Finish;
        }

        return list;
    }

    /// <summary>This frame's commands, in call order (later ones draw on top).</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>The font <see cref="GUILayout"/> measures captions with when their style names none; the window
    /// sets its GUI font here so layout and drawing agree. None measures with the shipped sans font.</summary>
    public Font? LayoutFont { get; set; }

    internal Font MeasureFont => LayoutFont is { } f && f ? f : s_measureFont.Value;

    internal GuiLayoutFrame Layout { get; }

    internal List<GuiCommand> Items => _commands;

    internal int Count => _commands.Count;

    internal World? World => _world;

    internal Color Tint { get; set; } = Color.white;

    internal Color ContentTint { get; set; } = Color.white;

    internal Color BackgroundTint { get; set; } = Color.white;

    internal int FontSize { get; set; } = DefaultFontSize;

    internal bool Enabled { get; set; } = true;

    // Set once a button took this frame's click, so overlapping buttons do not all fire.
    internal bool ClickUsed { get; set; }

    internal void Add(GuiCommand command) => _commands.Add(command);

    private void BeginFrame()
    {
        Layout.BeginFrame();
        _commands.Clear();
        ClickUsed = false;
        ResetSettings();
    }

    private void ResetSettings()
    {
        Tint = Color.white;
        ContentTint = Color.white;
        BackgroundTint = Color.white;
        FontSize = DefaultFontSize;
        Enabled = true;
    }
}
