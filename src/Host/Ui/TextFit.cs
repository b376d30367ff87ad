namespace Orv.Host.Ui;

/// <summary>Fits text to a panel drawn in a monospaced font: rows are cut to their width, the selected row's full
/// text is wrapped.</summary>
internal static class TextFit
{
    /// <summary>Advance of one character of the monospaced panel font, as a share of the font size.</summary>
    public const float CharAdvance = 0.53f;

    /// <summary>Characters of a <paramref name="fontSize"/> font that fit in <paramref name="width"/> pixels.</summary>
    public static int Columns(float width, int fontSize) => Math.Max(1, (int)(width / (fontSize * CharAdvance)));

    /// <summary><paramref name="text"/> on one line, cut to <paramref name="columns"/> columns with "…" at the end
    /// when it is longer (a Chinese, Japanese or Korean character takes two).</summary>
    public static string Truncate(string text, int columns)
    {
        var line = OneLine(text);
        return Fits(line, columns) ? line : Cut(line, columns - 1) + "…";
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
                    lines[^1] = (Fits(last, columns - 1) ? last : Cut(last, columns - 1)) + "…";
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

    /// <summary>Columns <paramref name="c"/> takes in a monospaced font: two for the wide characters of Chinese,
    /// Japanese and Korean scripts and full-width forms, one for the rest.</summary>
    public static int ColumnsOf(char c) =>
        c is (>= '\u1100' and <= '\u115F') or (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7A3')
            or (>= '\uF900' and <= '\uFAFF') or (>= '\uFE30' and <= '\uFE4F') or (>= '\uFF00' and <= '\uFF60')
            or (>= '\uFFE0' and <= '\uFFE6')
            ? 2
            : 1;

    private static bool Fits(string text, int columns)
    {
        var used = 0;
        foreach (var c in text)
        {
            used += ColumnsOf(c);
            if (used > columns)
            {
                return false;
            }
        }

        return true;
    }

    // The first characters of text that fill at most the columns (at least one), never ending inside a surrogate pair.
    private static string Cut(string text, int columns)
    {
        var length = 0;
        var used = 0;
        while (length < text.Length && used + ColumnsOf(text[length]) <= columns)
        {
            used += ColumnsOf(text[length]);
            length++;
        }

        length = Math.Max(length, Math.Min(1, text.Length));
        if (length < text.Length && char.IsHighSurrogate(text[length - 1]))
        {
            // Back before the pair, or past it when it is all there is room for (never nothing: wrapping must advance).
            length += length > 1 ? -1 : 1;
        }

        return text[..length];
    }

    private static string OneLine(string text) =>
        text.IndexOfAny(['\n', '\r', '\t']) < 0 ? text : text.ReplaceLineEndings(" ").Replace('\t', ' ');
}
