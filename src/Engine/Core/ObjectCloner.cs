/*
 * Builds a copy of a game object's whole subtree in two passes. The first turns the original into
 * scene data and instantiates that, which gives new objects with their plain values. The second
 * walks original and copy side by side, records which new object stands for which old one, and
 * uses that map to rewrite the fields that hold engine objects. Cloning a component clones its
 * entire game object and returns the counterpart component.
 */
namespace Orv.Engine;

/// <summary>Clones objects for <see cref="Object.Instantiate{T}(T)"/>: plain field values go through the scene
/// document form; fields that reference engine objects are copied, remapped to the clone inside the subtree.</summary>
internal static class ObjectCloner
{
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : Object
    {
        if (!original)
        {
            throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        }

        switch (original)
        {
            case GameObject go:
                // The detour through Object is needed because C# allows no direct cast from
                // GameObject to T.
                return (T)(Object)CloneObject(go, parent, worldPositionStays);
            case Component c:
            {
                var cloneGo = CloneObject(c.gameObject, parent, worldPositionStays);
                var index = IndexOf(c.gameObject.Components, c);
                return (T)(Object)cloneGo.Components[index];
            }

            default:
                throw new NotSupportedException($"cannot instantiate {original.GetType().Name}");
        }
    }

    private static GameObject CloneObject(GameObject original, Transform? parent, bool worldPositionStays)
    {
        // The current world wins over the original's own; SetParent below throws if the parent
        // belongs to a different world.
        var world = World.CurrentOrNull ?? original.World;
        var template = SceneData.FromObject(original);
        var clone = template.InstantiateInto(world, null)[0];
        clone.name = original.name + "(Clone)";
        if (parent != null)
        {
            clone.transform.SetParent(parent, worldPositionStays);
        }

        RemapReferences(original, clone);
        return clone;
    }

    private static void RemapReferences(GameObject original, GameObject clone)
    {
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        // The whole subtree is paired before any field is written, so references to objects later
        // in the hierarchy already resolve.
        Pair(original.transform, clone.transform, map, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var f in SceneData.SerializedFields(from.GetType()))
            {
                if (typeof(Object).IsAssignableFrom(f.FieldType) && f.GetValue(from) is Object value)
                {
                    // A target outside the subtree has no map entry, so clone and original share
                    // it.
                    f.SetValue(to, map.TryGetValue(value, out var mapped) ? mapped : value);
                }
            }
        }
    }

    private static void Pair(Transform from, Transform to, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        map[from.gameObject] = to.gameObject;
        var a = from.gameObject.Components;
        var b = to.gameObject.Components;
        // With original [Transform, A, B] and clone [Transform, B], A mismatches at j = 1, j stays
        // 1, and B then pairs with B.
        for (int i = 0, j = 0; i < a.Count && j < b.Count; i++, j++)
        {
            if (a[i].GetType() != b[j].GetType())
            {
                // A component type the template could not recreate; keep walking the original.
                j--;
                continue;
            }

            map[a[i]] = b[j];
            pairs.Add((a[i], b[j]));
        }

        // Children are matched by sibling index alone, so both sides must keep the same order.
        for (var i = 0; i < from.childCount && i < to.childCount; i++)
        {
            Pair(from.GetChild(i), to.GetChild(i), map, pairs);
        }
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c))
            {
                return i;
            }
        }

        return 0;
    }
}
