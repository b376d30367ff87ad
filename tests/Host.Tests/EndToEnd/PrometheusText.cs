/*
 * Turns the text of a metrics scrape into families and samples that tests can query, failing the
 * test at the first line that breaks the format. Parse walks the lines once from top to bottom,
 * noting each TYPE and then checking through FamilyOf that a sample's family is already known, so
 * the order of lines counts. The queries read what Parse collected and change nothing.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>A scrape in the Prometheus text format, read strictly: every line a comment (HELP/TYPE) or a sample,
/// every sample of a family whose TYPE came first; a line that is neither fails the read.</summary>
internal sealed partial class PrometheusText
{
    /// <summary>
    /// Family name to type, filled from TYPE lines; a HELP line is checked for its shape but adds
    /// nothing.
    /// </summary>
    private readonly Dictionary<string, string> _types = [];
    /// <summary>
    /// Samples in the order of the text; a name may occur many times with different labels.
    /// </summary>
    private readonly List<(string Name, Dictionary<string, string> Labels, double Value)> _samples = [];

    public static PrometheusText Parse(string text)
    {
        var scrape = new PrometheusText();
        foreach (var line in text.Split('\n'))
        {
            // A text ending in a newline splits into a last empty piece, which is no error.
            if (line.Length == 0)
            {
                continue;
            }

            if (line.StartsWith('#'))
            {
                var comment = Comment().Match(line);
                Assert.True(comment.Success, $"not a HELP or TYPE comment: {line}");
                if (comment.Groups[1].Value == "TYPE")
                {
                    Assert.Contains(comment.Groups[3].Value, new[] { "counter", "gauge", "histogram", "summary", "untyped" });
                    scrape._types[comment.Groups[2].Value] = comment.Groups[3].Value;
                }

                continue;
            }

            var sample = Sample().Match(line);
            Assert.True(sample.Success, $"not a sample line: {line}");
            var name = sample.Groups[1].Value;
            // A sample without labels gives an empty dictionary. A label name given twice in one
            // sample throws here.
            var labels = Label().Matches(sample.Groups[2].Value).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
            // .NET does not parse the format's "+Inf" and "-Inf", so they are mapped by hand; NaN
            // goes through double.Parse.
            var value = sample.Groups[3].Value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                var v => double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture),
            };
            Assert.True(scrape.FamilyOf(name) != null, $"sample {name} has no TYPE before it");
            scrape._samples.Add((name, labels, value));
        }

        return scrape;
    }

    /// <summary>
    /// Null if the scrape had no TYPE line for the family.
    /// </summary>
    public string? TypeOf(string family) => _types.GetValueOrDefault(family);

    /// <summary>The one sample named <paramref name="name"/> whose labels include <paramref name="labels"/>.</summary>
    public double Value(string name, params (string Key, string Value)[] labels) =>
        Assert.Single(_samples, s => s.Name == name && labels.All(l => s.Labels.GetValueOrDefault(l.Key) == l.Value)).Value;

    /// <summary>A histogram's buckets in order of their bounds.</summary>
    public IReadOnlyList<(double Le, double Count)> Buckets(string family) =>
        [.. _samples.Where(s => s.Name == family + "_bucket")
            .Select(s => (Le: s.Labels["le"] == "+Inf" ? double.PositiveInfinity : double.Parse(s.Labels["le"], CultureInfo.InvariantCulture), Count: s.Value))
            .OrderBy(b => b.Le)];

    /// <summary>
    /// The exact name is tried first, so a counter declared as "hits_total" is its own family.
    /// Otherwise a known suffix is cut off: "wait_seconds_bucket" belongs to "wait_seconds" if that
    /// has a TYPE. Null means no family was declared yet.
    /// </summary>
    private string? FamilyOf(string sample)
    {
        if (_types.ContainsKey(sample))
        {
            return sample;
        }

        foreach (var suffix in new[] { "_bucket", "_sum", "_count", "_total" })
        {
            if (sample.EndsWith(suffix, StringComparison.Ordinal) && _types.ContainsKey(sample[..^suffix.Length]))
            {
                return sample[..^suffix.Length];
            }
        }

        return null;
    }

    /// <summary>
    /// The space before the last group is optional, so a HELP line with no text after the name
    /// still matches.
    /// </summary>
    [GeneratedRegex(@"^# (HELP|TYPE) ([a-zA-Z_:][a-zA-Z0-9_:]*) ?(.*)$")]
    private static partial Regex Comment();

    /// <summary>
    /// Groups are name, label block with its braces, and value; a timestamp after the value is
    /// accepted and ignored.
    /// </summary>
    [GeneratedRegex(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{[^}]*\})? (\S+)( \d+)?$")]
    private static partial Regex Sample();

    /// <summary>
    /// A backslash is taken together with the character after it, so an escaped quote does not end
    /// the value. The escapes stay in the value as written.
    /// </summary>
    [GeneratedRegex(@"([a-zA-Z_][a-zA-Z0-9_]*)=""((?:[^""\\]|\\.)*)""")]
    private static partial Regex Label();
}
