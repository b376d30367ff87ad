using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>The box under a list with the selected row's whole text, wrapped; it grows up to a share of the panel
/// and scrolls with the wheel when the text is longer still.</summary>
internal sealed class DetailBox
{
    public const float LineHeight = 15f;

    private long? _shownKey;
    private int _first;
    private string? _wrappedText;
    private int _wrappedColumns;
    private IReadOnlyList<string> _wrapped = [];

    /// <summary>The box's height for <paramref name="text"/> in a panel of <paramref name="width"/> × up to
    /// <paramref name="maxHeight"/>, at least <paramref name="minHeight"/>.</summary>
    public float HeightFor(string text, float width, float minHeight, float maxHeight)
    {
        var lines = Wrapped(text, Columns(width)).Count;
        return Math.Clamp(lines * LineHeight + 6f, minHeight, MathF.Max(minHeight, maxHeight));
    }

    /// <summary>Draws <paramref name="text"/> into <paramref name="rect"/>; <paramref name="key"/> names the row it is
    /// about, so the box starts at the top again for another row.</summary>
    public void Draw(Rect rect, long? key, string text)
    {
        if (key != _shownKey)
        {
            _shownKey = key;
            _first = 0;
        }

        GUI.DrawRect(rect, PanelStyles.DetailFill);
        var inner = new Rect(rect.x + 4f, rect.y + 3f, rect.width - 8f, rect.height - 6f);
        var lines = Wrapped(text, Columns(rect.width));
        var fit = Math.Max(1, (int)(inner.height / LineHeight));
        var last = Math.Max(0, lines.Count - fit);
        _first = Math.Clamp(_first + PanelInput.WheelRows(rect), 0, last);
        for (var i = 0; i < fit && _first + i < lines.Count; i++)
        {
            GUI.Label(new Rect(inner.x, inner.y + i * LineHeight, inner.width, LineHeight), lines[_first + i], PanelStyles.Detail);
        }
    }

    // The panel sizes the box and then draws it with the same text each frame: the text is wrapped once, not per call.
    private IReadOnlyList<string> Wrapped(string text, int columns)
    {
        if (columns != _wrappedColumns || !string.Equals(text, _wrappedText, StringComparison.Ordinal))
        {
            _wrapped = TextFit.Wrap(text, columns, int.MaxValue);
            _wrappedText = text;
            _wrappedColumns = columns;
        }

        return _wrapped;
    }

    private static int Columns(float width) => TextFit.Columns(width - 8f, PanelStyles.Detail.fontSize);
}
