namespace Orv.Host.Network;

/// <summary>The network tool options a verb took: <c>--net-sim PRESET|FILE</c> and <c>--net-stats FILE</c>.</summary>
/// <param name="Sim">The preset name or conditions file, or none.</param>
/// <param name="StatsPath">Where the figures go once a second as JSON lines, or none.</param>
internal sealed record NetToolArguments(string? Sim = null, string? StatsPath = null)
{
    /// <summary>The usage lines of both options.</summary>
    public const string Usage = """
          --net-sim PRESET|FILE  put a bad network under the game's transport: wired, good-wifi, 4g, poor-mobile,
                                 satellite, a "netPresets" name of the settings, or a JSON file of conditions
          --net-stats FILE       write the network figures once a second to FILE as JSON lines
        """;

    /// <summary>Whether <paramref name="option"/> is one of these; its value is read from <paramref name="value"/>.</summary>
    public NetToolArguments? Take(string option, Func<string, string> value) => option switch
    {
        "--net-sim" => this with { Sim = value("a preset name or a conditions file") },
        "--net-stats" => this with { StatsPath = Path.GetFullPath(value("a file name")) },
        _ => null,
    };

    /// <summary>The tools for a session, or none when nothing was asked (and not <paramref name="always"/> or
    /// <paramref name="sample"/>); none and a one-line reason on bad input. <paramref name="always"/> (the window) keeps
    /// a simulator ready for live changes, letting datagrams pass untouched until conditions are set;
    /// <paramref name="sample"/> (a dedicated server) keeps the figures without a simulator unless one is asked for.</summary>
    public HostNetTools? Create(HostSettings settings, bool always, out string? error, bool sample = false)
    {
        error = null;
        Orv.Networking.Simulation.NetworkConditions? conditions = null;
        if (Sim != null && (conditions = NetSimJson.Resolve(Sim, settings.NetPresets, out error)) == null)
        {
            return null;
        }

        if (conditions == null && StatsPath == null && !always && !sample)
        {
            return null;
        }

        var simulator = conditions != null || always
            ? new Orv.Networking.Simulation.NetworkSimulator(conditions ?? Orv.Networking.Simulation.NetworkConditions.None)
            : null;
        var tools = new HostNetTools(simulator, settings.NetPresets);
        if (StatsPath != null && tools.WriteStatsTo(StatsPath) is { } problem)
        {
            error = problem;
            return null;
        }

        if (conditions != null)
        {
            Orv.Engine.Debug.Log($"orv-host: network simulator: {conditions}");
        }

        return tools;
    }
}
