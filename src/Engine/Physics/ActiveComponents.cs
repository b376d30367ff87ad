namespace Orv.Engine;

/// <summary>Walks the live components of type <typeparamref name="T"/> on the active objects of a world whose layer
/// is in a mask, without allocating (use it in a <c>foreach</c>).</summary>
internal struct ActiveComponents<T> where T : Component
{
    private readonly IReadOnlyList<GameObject> _objects;
    private readonly int _layerMask;
    private int _object;
    private int _component;

    public ActiveComponents(World world, int layerMask)
    {
        _objects = world.GameObjects;
        _layerMask = layerMask;
        _object = 0;
        _component = -1;
        Current = null!;
    }

    public T Current { get; private set; }

    public readonly ActiveComponents<T> GetEnumerator() => this;

    public bool MoveNext()
    {
        for (; _object < _objects.Count; _object++, _component = -1)
        {
            var go = _objects[_object];
            if (!go.activeInHierarchy || (_layerMask & (1 << (go.layer & 31))) == 0)
            {
                continue;
            }

            var components = go.Components;
            while (++_component < components.Count)
            {
                if (components[_component] is T c && !c.IsDestroyed)
                {
                    Current = c;
                    return true;
                }
            }
        }

        return false;
    }
}
