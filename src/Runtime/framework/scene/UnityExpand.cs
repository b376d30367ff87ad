/*
 * Extension methods that flatten a vector, reset a local transform, search or relabel a subtree,
 * and fetch or add a component. The recursive ones all walk DepthFirst, so the starting object
 * itself can match or be changed.
 */
using Orv.Engine;

namespace Framework;

/// <summary>Helpers on transforms and scene objects. The subtree of the recursive functions is the given object
/// followed by its descendants, depth first in child order, inactive ones included.</summary>
public static class UnityExpand
{
    public static Vector3 YZero(this Vector3 v) => new(v.x, 0f, v.z);

    public static void Reset(this Transform transform)
    {
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    /// <summary>
    /// Returns the first match in walk order, or null. If A has children B and C, and B also holds
    /// a C, the C under B is returned, not A's own child.
    /// </summary>
    public static Transform? FindRecurive(this Transform transform, string name)
    {
        foreach (var t in transform.DepthFirst())
        {
            if (t.gameObject.name == name)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Matches whole names, case-sensitively, in walk order; the list is empty, not null, when
    /// nothing matches.
    /// </summary>
    public static List<Transform> FindMultiRecurive(this Transform transform, string name)
    {
        var found = new List<Transform>();
        foreach (var t in transform.DepthFirst())
        {
            if (t.gameObject.name == name)
            {
                found.Add(t);
            }
        }

        return found;
    }

    public static void SetLayerRecurive(this GameObject gameObject, int layer)
    {
        foreach (var t in gameObject.transform.DepthFirst())
        {
            t.gameObject.layer = layer;
        }
    }

    public static T GetOrAddCmpt<T>(this GameObject gameObject) where T : Component
        => gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    public static void DonDestoryOnLoad(this GameObject gameObject) => Orv.Engine.Object.DontDestroyOnLoad(gameObject);
}
