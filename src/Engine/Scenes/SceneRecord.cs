/*
 * Holds the identity, loaded flag and root objects of one scene; SceneSystem changes the flag and
 * keeps Roots in step with each object's SceneRecord.
 */
namespace Orv.Engine;

/// <summary>The state behind a <see cref="Scene"/> handle.</summary>
internal sealed class SceneRecord
{
    private static int s_nextHandle;

    public SceneRecord(string name, int buildIndex, bool isDontDestroyOnLoad = false)
    {
        // The static counter is incremented atomically, so records created on different threads or
        // for different worlds get different handles, starting at 1.
        Handle = Interlocked.Increment(ref s_nextHandle);
        Name = name;
        BuildIndex = buildIndex;
        IsDontDestroyOnLoad = isDontDestroyOnLoad;
    }

    public int Handle { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsDontDestroyOnLoad { get; }

    public bool IsLoaded { get; set; }

    public List<GameObject> Roots { get; } = new();

    public void AddRoot(GameObject go)
    {
        if (!Roots.Contains(go))
        {
            Roots.Add(go);
        }
    }

    public void RemoveRoot(GameObject go) => Roots.Remove(go);
}
