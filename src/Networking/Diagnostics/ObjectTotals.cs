namespace Orv.Networking.Diagnostics;

/// <summary>State updates of one object type and their bytes.</summary>
public sealed class ObjectTotals
{
    /// <summary>Updates sent (a server: one per observer) or applied (a client).</summary>
    public long Updates { get; internal set; }

    /// <summary>Their bytes.</summary>
    public long Bytes { get; internal set; }
}
