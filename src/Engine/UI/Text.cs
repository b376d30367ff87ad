namespace Orv.Engine;

/// <summary>A UI text: a string drawn in a font, size, colour and alignment inside its rectangle.</summary>
/// <remarks>Without a font the engine's current GUI font draws it. The glyph layout (<see cref="layout"/>) is
/// rebuilt in one place, <see cref="RebuildLayout"/>, whenever the text, font or size changed, or the font's glyph
/// texture was rebuilt (<see cref="FontTextureChanged"/>). While enabled it is known to <see cref="FontUpdateTracker"/>
/// under its font, so a re-packed atlas reaches it.</remarks>
public sealed class Text : Graphic, IFontTextElement
{
    /// <summary>The text shown; '\n' breaks lines.</summary>
    public string text = string.Empty;

    /// <summary>The font; none uses the engine's current font.</summary>
    public Font? font;

    /// <summary>Line height in canvas units.</summary>
    public int fontSize = 14;

    /// <summary>Where the lines sit inside the rectangle.</summary>
    public GuiTextAlignment alignment = GuiTextAlignment.UpperLeft;

    private TextLayout? _layout;
    private bool _fontRebuilt;

    /// <summary>The lines as last laid out; rebuilt on read when anything it depends on changed.</summary>
    public TextLayout layout
    {
        get
        {
            if (_layout is not { } l || _fontRebuilt || l.Source != text || l.FontSize != fontSize || !ReferenceEquals(l.Font, font))
            {
                RebuildLayout();
            }

            return _layout!;
        }
    }

    Font? IFontTextElement.font => font;

    /// <summary>Marks the layout stale because the font's glyph texture was rebuilt.</summary>
    public void FontTextureChanged() => _fontRebuilt = true;

    /// <summary>Lays the text out again against the current font.</summary>
    public void RebuildLayout()
    {
        _fontRebuilt = false;
        _layout = new TextLayout(text ?? string.Empty, font, fontSize);
        if (isActiveAndEnabled)
        {
            // Tracking again follows a font that changed since the text was enabled.
            FontUpdateTracker.TrackText(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        base.OnEnable();
        FontUpdateTracker.TrackText(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        FontUpdateTracker.UntrackText(this);
        base.OnDisable();
    }
}
