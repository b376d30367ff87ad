namespace Orv.Networking.Simulation;

/// <summary>The built-in network presets, one way each (a round trip sees both ends' delays).</summary>
public static class NetworkPresets
{
    /// <summary>A cable to a near server.</summary>
    public static NetworkConditions Wired { get; } = NetworkConditions.Both("wired", new LinkConditions(DelayMs: 2, JitterMs: 1));

    /// <summary>A good home Wi-Fi.</summary>
    public static NetworkConditions GoodWifi { get; } = NetworkConditions.Both("good-wifi", new LinkConditions(DelayMs: 8, JitterMs: 6, LossPercent: 0.5));

    /// <summary>A 4G phone with fair reception.</summary>
    public static NetworkConditions FourG { get; } = NetworkConditions.Both("4g", new LinkConditions(DelayMs: 35, JitterMs: 15, LossPercent: 1, DuplicatePercent: 0.2, ReorderPercent: 0.5));

    /// <summary>A phone on a bad cell: long, uneven delays, losses in bursts, some duplicates and reordering.</summary>
    public static NetworkConditions PoorMobile { get; } = NetworkConditions.Both("poor-mobile",
        new LinkConditions(DelayMs: 90, JitterMs: 60, LossPercent: 4, BurstPercent: 0.5, BurstLength: 6, DuplicatePercent: 1, ReorderPercent: 3));

    /// <summary>A geostationary satellite link.</summary>
    public static NetworkConditions Satellite { get; } = NetworkConditions.Both("satellite", new LinkConditions(DelayMs: 300, JitterMs: 20, LossPercent: 1));

    /// <summary>Every built-in preset, mildest first.</summary>
    public static IReadOnlyList<NetworkConditions> All { get; } = [Wired, GoodWifi, FourG, PoorMobile, Satellite];

    /// <summary>The built-in preset named <paramref name="name"/> (case, spaces and underscores aside: "Poor mobile"
    /// is "poor-mobile"), or none.</summary>
    public static NetworkConditions? Find(string name)
    {
        var key = Normalize(name);
        return All.FirstOrDefault(p => p.Name == key);
    }

    /// <summary>A preset name in its plain form: lower case, words joined by '-'.</summary>
    public static string Normalize(string name)
        => string.Join('-', name.Trim().ToLowerInvariant().Replace("wi-fi", "wifi", StringComparison.Ordinal)
            .Split([' ', '_', '-'], StringSplitOptions.RemoveEmptyEntries));
}
