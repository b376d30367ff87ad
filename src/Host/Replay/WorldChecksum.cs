using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Identities;

namespace Orv.Host.Replay;

/// <summary>A stable hash of each object of a world: its place in the hierarchy and name, active flag, local
/// transform (the exact float bits) and networked id. Objects come in path order, so two runs that built the same
/// world give the same list.</summary>
internal static class WorldChecksum
{
    private const ulong Offset = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    /// <summary>The paths and hashes of <paramref name="world"/>'s objects, sorted by path.</summary>
    public static (string[] Paths, ulong[] Hashes) Compute(World world)
    {
        var objects = world.GameObjects;
        var entries = new (string Path, ulong Hash)[objects.Count];
        for (var i = 0; i < objects.Count; i++)
        {
            entries[i] = (PathOf(objects[i].transform), HashOf(objects[i]));
        }

        // A stable sort: objects of one path keep their order in the world's list, which both runs build alike.
        var sorted = entries.OrderBy(e => e.Path, StringComparer.Ordinal).ToArray();
        return (sorted.Select(e => e.Path).ToArray(), sorted.Select(e => e.Hash).ToArray());
    }

    private static string PathOf(Transform transform)
    {
        var path = transform.gameObject.name;
        for (var t = transform.parent; t != null; t = t.parent)
        {
            path = t.gameObject.name + "/" + path;
        }

        return path;
    }

    private static ulong HashOf(GameObject go)
    {
        var hash = Offset;
        foreach (var c in go.name)
        {
            hash = Mix(hash, c);
        }

        var t = go.transform;
        hash = Mix(hash, go.activeSelf ? 1u : 0u);
        hash = Mix(hash, (uint)t.GetSiblingIndex());
        var p = t.localPosition;
        var r = t.localRotation;
        var s = t.localScale;
        foreach (var f in (ReadOnlySpan<float>)[p.x, p.y, p.z, r.x, r.y, r.z, r.w, s.x, s.y, s.z])
        {
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(f));
        }

        hash = Mix(hash, go.GetComponent<NetworkIdentity>()?.netId ?? 0);
        return hash;
    }

    private static ulong Mix(ulong hash, uint value)
    {
        for (var i = 0; i < 4; i++)
        {
            hash = (hash ^ (byte)(value >> (8 * i))) * Prime;
        }

        return hash;
    }
}
