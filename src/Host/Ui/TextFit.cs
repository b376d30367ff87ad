namespace Orv.Host.Ui;

/// <summary>Fits text to a panel drawn in a monospaced font: rows are cut to their width, the selected row's full
/// text is wrapped.</summary>
internal static class TextFit
{
    /// <summary>Advance of one character of the monospaced panel font, as a share of the font size.</summary>
    public const float CharAdvance = 0.53f;

    /// <summary>Characters of a <paramref name="fontSize"/> font that fit in <paramref name="width"/> pixels.</summary>
    public static int Columns(float width, int fontSize) => Math.Max(1, (int)(width / (fontSize * CharAdvance)));

    /// <summary><paramref name="text"/> on one line, cut to <paramref name="columns"/> characters with "…" at the end
    /// when it is longer.</summary>
    public static string Truncate(string text, int columns)
    {
        var line = OneLine(text);
        return line.Length <= columns ? line : Cut(line, columns - 1) + "…";
    }

    /// <summary><paramref name="text"/> broken into lines of at most <paramref name="columns"/> characters (at its own
    /// line breaks, and hard inside long words), at most <paramref name="maxLines"/> of them, the last ending "…" when
    /// more was cut.</summary>
    public static IReadOnlyList<string> Wrap(string text, int columns, int maxLines)
    {
        columns = Math.Max(2, columns);
        maxLines = Math.Max(1, maxLines);
        var lines = new List<string>();
        foreach (var raw in text.ReplaceLineEndings("\n").Split('\n'))
        {
            var rest = raw.Replace('\t', ' ');
            do
            {
                if (lines.Count == maxLines)
                {
                    var last = lines[^1];
                    lines[^1] = (last.Length >= columns ? Cut(last, columns - 1) : last) + "…";
                    return lines;
                }

                var piece = Cut(rest, columns);
                lines.Add(piece);
                rest = rest[piece.Length..];
            }
            while (rest.Length > 0);
        }

        return lines;
    }

    // The first characters of text, never ending inside a surrogate pair.
    private static string Cut(string text, int length)
    {
        length = Math.Clamp(length, 0, text.Length);
        if (length < text.Length && length > 1 && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }

        return text[..length];
    }

    private static string OneLine(string text) =>
        text.IndexOfAny(['\n', '\r', '\t']) < 0 ? text : text.ReplaceLineEndings(" ").Replace('\t', ' ');
}
