namespace Orv.Host.Ui;

/// <summary>A notice drawn over the game's view: a failed load, a failed build, a leaked game.</summary>
/// <param name="Title">The first line, in bold colour.</param>
/// <param name="Lines">What to act on, one item a line (wrapped to the view's width).</param>
internal sealed record Banner(string Title, IReadOnlyList<string> Lines);
