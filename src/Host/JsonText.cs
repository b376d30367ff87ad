using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orv.Host;

/// <summary>Small JSON helpers for the host's own texts (settings values, protocol lines, answers).</summary>
internal static class JsonText
{
    // Relaxed escaping keeps non-ASCII and '<', '>' readable; quotes and control characters are still escaped.
    internal static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static readonly JsonDocumentOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The compact text of <paramref name="element"/>.</summary>
    public static string Compact(JsonElement element) => Write(element.WriteTo);

    /// <summary>Writes one JSON object built by <paramref name="write"/> and returns its compact text.</summary>
    public static string Object(Action<Utf8JsonWriter> write) => Write(writer =>
    {
        writer.WriteStartObject();
        write(writer);
        writer.WriteEndObject();
    });

    private static string Write(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            write(writer);
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Parses <paramref name="text"/> as a JSON object; none when it is not one.</summary>
    public static JsonDocument? TryParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            var doc = JsonDocument.Parse(text, ReaderOptions);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                return doc;
            }

            doc.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The text of a JSON string element; none when it is no string or holds a lone UTF-16 surrogate escape
    /// (which no .NET string can carry and the reader refuses to decode).</summary>
    public static string? StringOrNull(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        try
        {
            return element.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The line (from 1) of the first lone UTF-16 surrogate escape (<c>\ud800</c> without its pair) in
    /// <paramref name="text"/>, or 0. Escapes at any nesting depth count, since a record's text inside a string is
    /// decoded again by whoever reads it.</summary>
    public static int LoneSurrogateLine(string text)
    {
        var line = 1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                line++;
                continue;
            }

            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    continue;
                }

                return line;
            }

            if (c != '\\')
            {
                continue;
            }

            var unit = ReadEscape(text, i, out var end);
            if (unit is not { } u)
            {
                // Any other escape: skip the whole backslash run and the escaped character.
                i = end;
                continue;
            }

            if (char.IsLowSurrogate(u))
            {
                return line;
            }

            if (char.IsHighSurrogate(u))
            {
                if (end + 1 < text.Length && ReadEscape(text, end + 1, out var pairEnd) is { } low && char.IsLowSurrogate(low))
                {
                    i = pairEnd;
                    continue;
                }

                return line;
            }

            i = end;
        }

        return 0;
    }

    // A run of backslashes then "uXXXX" at start: the code unit, with end on its last digit. Otherwise none, with end on
    // the escaped character after the run.
    private static char? ReadEscape(string text, int start, out int end)
    {
        var i = start;
        while (i < text.Length && text[i] == '\\')
        {
            i++;
        }

        if (i + 4 < text.Length && text[i] == 'u'
            && ushort.TryParse(text.AsSpan(i + 1, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var unit))
        {
            end = i + 4;
            return (char)unit;
        }

        // A newline after the run is left to the caller, which counts lines.
        end = i < text.Length && text[i] != '\n' ? i : i - 1;
        return null;
    }

    /// <summary>A quoted JSON string literal of <paramref name="value"/>.</summary>
    public static string Quote(string value)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            writer.WriteStringValue(value);
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
