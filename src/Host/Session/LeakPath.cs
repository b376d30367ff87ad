namespace Orv.Host.Session;

/// <summary>One shortest path from a root to an object of a disposed domain, as found in a heap snapshot.</summary>
/// <param name="Holder">What holds the domain, in words ("an event subscription (Orv.Engine.Application.logMessageReceived)").</param>
/// <param name="Root">The root the path starts at.</param>
/// <param name="Steps">Each object after the root: the field (or "[]" for an array element) it is reached through, and its type.</param>
internal sealed record LeakPath(string Holder, string Root, IReadOnlyList<LeakStep> Steps)
{
    /// <summary>Steps shown in full; longer paths keep their two ends.</summary>
    public const int MaxShownSteps = 10;

    /// <summary>The path on one line: root, then each step as "field: Type".</summary>
    public string Format()
    {
        var shown = Steps.Select(s => s.ToString()).ToList();
        if (shown.Count > MaxShownSteps)
        {
            var head = shown.Take(MaxShownSteps / 2);
            var tail = shown.Skip(shown.Count - MaxShownSteps / 2);
            shown = [.. head, $"... {shown.Count - MaxShownSteps} more ...", .. tail];
        }

        return string.Join(" -> ", [Root, .. shown]);
    }
}
