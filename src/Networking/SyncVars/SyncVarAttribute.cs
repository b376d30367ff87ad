namespace Orv.Networking;

/// <summary>Marks a field of a networked behaviour as a synchronised variable: the n-th such field (base classes
/// first, then declaration order) owns dirty bit 1 &lt;&lt; n.</summary>
/// <remarks>Set it through <c>SetSyncVar</c> so the bit is marked; a client reading a changed value calls
/// <see cref="hook"/> (a method of the behaviour taking the old and the new value).</remarks>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SyncVarAttribute : Attribute
{
    /// <summary>The name of the change hook, or none.</summary>
    public string? hook { get; set; }
}
