using System.Text.RegularExpressions;

namespace Orv.Host;

/// <summary>Masks secrets (login codes, tokens, passwords) in text meant for logs and the traffic panel.</summary>
/// <remarks>Known secrets are masked wherever they appear; values of secret-looking keys are masked even when the
/// host never saw them (a code the external host sent). Used from any thread: the log may be written from any.</remarks>
internal sealed partial class SecretMask
{
    private readonly object _gate = new();
    private string[] _known = [];

    /// <summary>Masks <paramref name="secret"/> from now on.</summary>
    public void Add(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return;
        }

        lock (_gate)
        {
            if (Array.IndexOf(_known, secret) < 0)
            {
                // Longest first, so a secret that contains another is masked whole.
                _known = [.. _known.Append(secret).OrderByDescending(s => s.Length)];
            }
        }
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

        foreach (var secret in known)
        {
            text = text.Replace(secret, Mask(secret), StringComparison.Ordinal);
        }

        // The key may sit in an escaped payload (\"code\":\"...\"), so quotes may be preceded by backslashes.
        return SecretValue().Replace(text, m => m.Groups["pre"].Value + Mask(m.Groups["val"].Value));
    }

    /// <summary>A masked form that keeps at most the first and last two characters.</summary>
    public static string Mask(string secret)
    {
        // Already masked (a known secret replaced before the key pattern runs): keep it.
        if (IsMasked(secret))
        {
            return secret;
        }

        return secret.Length >= 10 ? secret[..2] + "****" + secret[^2..] : "****";
    }

    private static bool IsMasked(string s) => s == "****" || (s.Length == 8 && s.AsSpan(2, 4).SequenceEqual("****"));

    [GeneratedRegex("""(?<pre>\\*"(?:code|loginCode|login_code|token|accessToken|access_token|password|secret)\\*"\s*:\s*\\*")(?<val>[^"\\]+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretValue();
}
