namespace Orv.Host.Traffic;

/// <summary>Which traffic rows the panel shows: one direction or all, and rows whose state contains a text
/// (ignoring case).</summary>
internal sealed record TrafficFilter(TrafficDirection? Direction = null, string StateText = "")
{
    /// <summary>The directions the panel's direction button steps through; none is all.</summary>
    public static readonly TrafficDirection?[] Directions = [null, TrafficDirection.In, TrafficDirection.Out, TrafficDirection.Game];

    public bool Matches(TrafficEntry e) =>
        (Direction == null || e.Direction == Direction)
        && (StateText.Length == 0 || e.State.Contains(StateText, StringComparison.OrdinalIgnoreCase));

    /// <summary>The rows of <paramref name="entries"/> that match, oldest first.</summary>
    public IReadOnlyList<TrafficEntry> Apply(IReadOnlyList<TrafficEntry> entries)
    {
        if (Direction == null && StateText.Length == 0)
        {
            return entries;
        }

        var rows = new List<TrafficEntry>();
        foreach (var e in entries)
        {
            if (Matches(e))
            {
                rows.Add(e);
            }
        }

        return rows;
    }

    /// <summary>The next direction after this one, for the direction button.</summary>
    public TrafficFilter NextDirection() =>
        this with { Direction = Directions[(Array.IndexOf(Directions, Direction) + 1) % Directions.Length] };

    public static string NameOf(TrafficDirection? d) => d switch
    {
        null => "all",
        TrafficDirection.In => "in",
        TrafficDirection.Out => "out",
        _ => "game",
    };
}
