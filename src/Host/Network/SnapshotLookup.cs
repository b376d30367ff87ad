using Orv.Networking.Diagnostics;

namespace Orv.Host.Network;

/// <summary>Finding one connection's figures in a snapshot by the name the network tab shows.</summary>
internal static class SnapshotLookup
{
    /// <summary>The figures named <paramref name="name"/> ("total" for the sum), or none.</summary>
    public static ConnectionFigures? Name(this NetworkStatsSnapshot snapshot, string name)
        => name == NetworkPanel.Total ? snapshot.Total : snapshot.Connections.FirstOrDefault(c => c.Name == name);
}
