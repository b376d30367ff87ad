namespace Orv.Networking.Simulation;

/// <summary>A simulated network seen from one end: what happens to datagrams coming in and going out. Immutable.</summary>
/// <param name="Name">A name for panels and logs (a preset's name, a file's name).</param>
/// <param name="Inbound">What happens to arriving datagrams.</param>
/// <param name="Outbound">What happens to leaving datagrams.</param>
public sealed record NetworkConditions(string Name, LinkConditions Inbound, LinkConditions Outbound)
{
    /// <summary>A perfect network.</summary>
    public static NetworkConditions None { get; } = new("none", LinkConditions.None, LinkConditions.None);

    /// <summary>Whether datagrams pass untouched both ways.</summary>
    public bool IsNone => Inbound.IsNone && Outbound.IsNone;

    /// <summary>The same conditions both ways.</summary>
    public static NetworkConditions Both(string name, LinkConditions link) => new(name, link, link);

    /// <summary>The first reason the values are out of range, or none.</summary>
    public string? Problem() => Inbound.Problem() is { } inbound ? "inbound: " + inbound
        : Outbound.Problem() is { } outbound ? "outbound: " + outbound : null;

    /// <summary>A short line for logs and panels.</summary>
    public override string ToString() => IsNone ? $"{Name} (none)" : $"{Name} (in {Inbound}; out {Outbound})";
}
