namespace Orv.Networking.Diagnostics;

/// <summary>State updates per networked object type (its asset id, or its name for a scene object): a server
/// counts what it sends to every observer, a client what it applies. Main thread only.</summary>
public sealed class ObjectTraffic
{
    /// <summary>Types counted apart at most; more share the name <see cref="OtherTypes"/>.</summary>
    public const int MaxTypes = 256;

    /// <summary>The name types past <see cref="MaxTypes"/> are counted under.</summary>
    public const string OtherTypes = "(other)";

    private readonly Dictionary<string, ObjectTotals> _types = new(StringComparer.Ordinal);

    /// <summary>The totals per type.</summary>
    public IReadOnlyDictionary<string, ObjectTotals> types => _types;

    /// <summary>The type name of <paramref name="identity"/>.</summary>
    public static string TypeOf(Orv.Networking.Identities.NetworkIdentity identity)
        => identity.assetId.Length > 0 ? identity.assetId : identity.name;

    /// <summary>Counts one update of <paramref name="identity"/> that a game's own sync (not the built-in state)
    /// sent or applied.</summary>
    public void Record(Orv.Networking.Identities.NetworkIdentity identity, int bytes) => Count(identity, bytes, 1);

    /// <summary>Counts <paramref name="updates"/> updates of <paramref name="bytes"/> bytes each, as that many calls of
    /// <see cref="Record(Orv.Networking.Identities.NetworkIdentity, int)"/> would.</summary>
    public void Record(Orv.Networking.Identities.NetworkIdentity identity, int bytes, int updates) => Count(identity, bytes, updates);

    /// <summary>Counts the built-in state sent for <paramref name="identity"/> to <paramref name="updates"/> observers;
    /// the totals found are kept on the identity while its type name stays the same string.</summary>
    internal void Count(Orv.Networking.Identities.NetworkIdentity identity, int bytes, int updates)
    {
        var type = TypeOf(identity);
        var slot = identity.TrafficSlot;
        var totals = ReferenceEquals(slot.Table, this) && ReferenceEquals(slot.Type, type) ? slot.Totals! : Find(type);
        identity.TrafficSlot = (this, type, totals);
        totals.Updates += updates;
        totals.Bytes += (long)bytes * updates;
    }

    internal void Count(string type, int bytes, int updates)
    {
        var totals = Find(type);
        totals.Updates += updates;
        totals.Bytes += (long)bytes * updates;
    }

    // A name once found keeps its totals: the table never forgets one, and past the limit new names stay (other).
    private ObjectTotals Find(string type)
    {
        if (!_types.TryGetValue(type, out var totals))
        {
            if (_types.Count >= MaxTypes)
            {
                type = OtherTypes;
            }

            if (!_types.TryGetValue(type, out totals))
            {
                totals = new ObjectTotals();
                _types[type] = totals;
            }
        }

        return totals;
    }
}
