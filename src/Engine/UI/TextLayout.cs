namespace Orv.Engine;

/// <summary>A text's lines as laid out for one font and size; the window measures and places the glyphs.</summary>
public sealed class TextLayout
{
    internal TextLayout(string source, Font? font, int fontSize)
    {
        Source = source;
        Font = font;
        FontSize = fontSize;
        Lines = source.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
    }

    /// <summary>The text laid out.</summary>
    public string Source { get; }

    /// <summary>The font it was laid out for (none: the engine's current font).</summary>
    public Font? Font { get; }

    /// <summary>Line height in canvas units.</summary>
    public int FontSize { get; }

    /// <summary>The lines, top to bottom.</summary>
    public IReadOnlyList<string> Lines { get; }
}
