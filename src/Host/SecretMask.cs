using System.Text;
using System.Text.RegularExpressions;

namespace Orv.Host;

/// <summary>Masks secrets (login codes, tokens, passwords) in text meant for logs and the traffic panel.</summary>
/// <remarks>Text is matched as it decodes: JSON escapes (at any nesting depth) are read as the characters they stand
/// for, so a code written as <c>\u0053ECRET</c> is still found. A known secret is masked where it stands as a whole
/// token; values of secret-looking keys are masked even when the host never saw them (a code the external host sent).
/// Used from any thread: the log may be written from any.</remarks>
internal sealed partial class SecretMask
{
    /// <summary>Shorter secrets are not masked: they would mask common words, and they are no secret anyway.</summary>
    public const int MinLength = 4;

    private readonly object _gate = new();
    private string[] _known = [];

    /// <summary>Masks <paramref name="secret"/> from now on; false (and nothing masked) when it is shorter than
    /// <see cref="MinLength"/>.</summary>
    public bool Add(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < MinLength)
        {
            return false;
        }

        lock (_gate)
        {
            if (Array.IndexOf(_known, secret) < 0)
            {
                // Longest first, so a secret that contains another is masked whole.
                _known = [.. _known.Append(secret).OrderByDescending(s => s.Length)];
            }
        }

        return true;
    }

    /// <summary>The text with every secret replaced by its masked form.</summary>
    public string Apply(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        string[] known;
        lock (_gate)
        {
            known = _known;
        }

        var decoded = Decode(text, out var starts);
        var spans = new List<(int Start, int End)>();
        foreach (var secret in known)
        {
            for (var i = decoded.IndexOf(secret, StringComparison.Ordinal); i >= 0; i = decoded.IndexOf(secret, i + 1, StringComparison.Ordinal))
            {
                var end = i + secret.Length;
                if ((i == 0 || !IsTokenChar(decoded[i - 1])) && (end == decoded.Length || !IsTokenChar(decoded[end])))
                {
                    spans.Add((i, end));
                }
            }
        }

        foreach (Match m in SecretValue().Matches(decoded))
        {
            var value = m.Groups["val"];
            spans.Add((value.Index, value.Index + value.Length));
        }

        if (spans.Count == 0)
        {
            return text;
        }

        // Replace in the original text, from the first span on; overlapping spans merge into one.
        spans.Sort();
        var result = new StringBuilder(text.Length);
        var copied = 0;
        for (var s = 0; s < spans.Count; s++)
        {
            var (start, end) = spans[s];
            while (s + 1 < spans.Count && spans[s + 1].Start < end)
            {
                end = Math.Max(end, spans[++s].End);
            }

            result.Append(text, copied, Start(starts, start) - copied);
            result.Append(Mask(decoded[start..end]));
            copied = Start(starts, end);
        }

        result.Append(text, copied, text.Length - copied);
        return result.ToString();
    }

    /// <summary>A masked form that keeps at most the first and last two characters (letters and digits only).</summary>
    public static string Mask(string secret)
    {
        // Already masked (text masked once before, as log lines of masked traffic are): keep it.
        if (IsMasked(secret))
        {
            return secret;
        }

        var ends = secret.Length >= 10 ? secret[..2] + secret[^2..] : string.Empty;
        return ends.Length == 4 && ends.All(char.IsAsciiLetterOrDigit) ? ends[..2] + "****" + ends[2..] : "****";
    }

    private static bool IsMasked(string s) => s == "****" || (s.Length == 8 && s.AsSpan(2, 4).SequenceEqual("****"));

    private static bool IsTokenChar(char c) => char.IsLetterOrDigit(c) || c is '-' or '_';

    // The text with JSON escapes read, at any depth (a run of backslashes counts as one escape). starts[i] is where
    // decoded character i begins in the text; starts[decoded.Length] is the text's length. Text without a backslash
    // (most log lines) is its own decoding and needs no map: starts is then none.
    private static string Decode(string text, out int[]? starts)
    {
        if (!text.Contains('\\'))
        {
            starts = null;
            return text;
        }

        var decoded = new StringBuilder(text.Length);
        var map = new List<int>(text.Length + 1);
        for (var i = 0; i < text.Length;)
        {
            map.Add(i);
            if (text[i] != '\\')
            {
                decoded.Append(text[i++]);
                continue;
            }

            var j = i;
            while (j < text.Length && text[j] == '\\')
            {
                j++;
            }

            if (j + 4 < text.Length && text[j] == 'u'
                && ushort.TryParse(text.AsSpan(j + 1, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var unit))
            {
                decoded.Append((char)unit);
                i = j + 5;
            }
            else if (j < text.Length && text[j] is '"' or '/' or 'b' or 'f' or 'n' or 'r' or 't')
            {
                decoded.Append(text[j] switch { 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', var c => c });
                i = j + 1;
            }
            else
            {
                // A backslash that escapes nothing (or only backslashes) stands for itself.
                decoded.Append('\\');
                i = j;
            }
        }

        map.Add(text.Length);
        starts = [.. map];
        return decoded.ToString();
    }

    private static int Start(int[]? starts, int decodedIndex) => starts?[decodedIndex] ?? decodedIndex;

    [GeneratedRegex("""(?<pre>"(?:code|loginCode|login_code|token|accessToken|access_token|password|secret)"\s*:\s*")(?<val>[^"]+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretValue();
}
