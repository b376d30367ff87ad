namespace Orv.Networking.Simulation;

/// <summary>What a simulated network does to the datagrams going one way: delay, jitter, random and burst loss,
/// duplication and reordering. Immutable.</summary>
/// <param name="DelayMs">Milliseconds every datagram is held back.</param>
/// <param name="JitterMs">Up to this many milliseconds more, drawn evenly for each datagram.</param>
/// <param name="LossPercent">The chance (0 to 100) a datagram is dropped.</param>
/// <param name="BurstPercent">The chance (0 to 100) a datagram starts a burst of losses.</param>
/// <param name="BurstLength">Datagrams a burst drops, the first included.</param>
/// <param name="DuplicatePercent">The chance (0 to 100) a datagram arrives twice.</param>
/// <param name="ReorderPercent">The chance (0 to 100) a datagram is held back behind the ones after it.</param>
public sealed record LinkConditions(
    double DelayMs = 0,
    double JitterMs = 0,
    double LossPercent = 0,
    double BurstPercent = 0,
    int BurstLength = 0,
    double DuplicatePercent = 0,
    double ReorderPercent = 0)
{
    /// <summary>A perfect link: nothing changed.</summary>
    public static LinkConditions None { get; } = new();

    /// <summary>Whether datagrams pass untouched.</summary>
    public bool IsNone => DelayMs <= 0 && JitterMs <= 0 && LossPercent <= 0 && (BurstPercent <= 0 || BurstLength <= 0)
        && DuplicatePercent <= 0 && ReorderPercent <= 0;

    /// <summary>The most delay, jitter included, that a setting may ask for (ms).</summary>
    public const double MaxDelayMs = 10_000;

    /// <summary>The longest burst a setting may ask for.</summary>
    public const int MaxBurstLength = 1_000;

    /// <summary>The first reason the values are out of range, or none.</summary>
    public string? Problem()
    {
        if (!InRange(DelayMs, MaxDelayMs) || !InRange(JitterMs, MaxDelayMs) || DelayMs + JitterMs > MaxDelayMs)
        {
            return $"delay and jitter need 0 to {MaxDelayMs:F0} ms together";
        }

        if (!InRange(LossPercent, 100) || !InRange(BurstPercent, 100) || !InRange(DuplicatePercent, 100) || !InRange(ReorderPercent, 100))
        {
            return "loss, burst, duplicate and reorder are percentages from 0 to 100";
        }

        return BurstLength is < 0 or > MaxBurstLength ? $"a burst is 0 to {MaxBurstLength} datagrams" : null;
    }

    /// <summary>A short line for logs and panels.</summary>
    public override string ToString() => IsNone
        ? "none"
        : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{DelayMs:0.#}±{JitterMs:0.#} ms, loss {LossPercent:0.##}%, bursts {BurstPercent:0.##}%×{BurstLength}, dup {DuplicatePercent:0.##}%, reorder {ReorderPercent:0.##}%");

    private static bool InRange(double value, double max) => double.IsFinite(value) && value >= 0 && value <= max;
}
