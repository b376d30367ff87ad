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

    // Ordered like a list, but adding, finding and removing a root is constant time: a scene of tens of thousands of
    // roots would otherwise cost a scan of all before it for each one added or destroyed.
    private readonly LinkedList<GameObject> _roots = new();
    private readonly Dictionary<GameObject, LinkedListNode<GameObject>> _rootNodes = new(ReferenceEqualityComparer.Instance);

    public int RootCount => _roots.Count;

    /// <summary>The roots in the order they joined the scene.</summary>
    public GameObject[] Roots()
    {
        var roots = new GameObject[_roots.Count];
        _roots.CopyTo(roots, 0);
        return roots;
    }

    public void AddRoot(GameObject go)
    {
        if (!_rootNodes.ContainsKey(go))
        {
            _rootNodes.Add(go, _roots.AddLast(go));
        }
    }

    public void RemoveRoot(GameObject go)
    {
        if (_rootNodes.Remove(go, out var node))
        {
            _roots.Remove(node);
        }
    }

    public void ClearRoots()
    {
        _roots.Clear();
        _rootNodes.Clear();
    }
}
