namespace Orv.Networking.Simulation;

/// <summary>What a simulator has done so far, all ends and both ways together.</summary>
/// <param name="Passed">Datagrams that went on (delayed or not), duplicates not counted.</param>
/// <param name="Dropped">Datagrams lost at random or in bursts.</param>
/// <param name="Duplicated">Extra copies sent on.</param>
/// <param name="Reordered">Datagrams held back behind later ones.</param>
/// <param name="Overflowed">Datagrams dropped because too many were held back at once.</param>
public readonly record struct SimulatorCounters(long Passed, long Dropped, long Duplicated, long Reordered, long Overflowed);
