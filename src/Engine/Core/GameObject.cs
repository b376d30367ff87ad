namespace Orv.Engine;

/// <summary>A scene object: a name, an active flag, a layer, a transform and components.</summary>
/// <remarks>Created in the current world and in its active scene. Main thread only.</remarks>
public sealed partial class GameObject : Object
{
    private readonly List<Component> _components = new(4);
    private readonly World _world;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = "Untagged";

    /// <summary>Creates an active object in the current world's active scene.</summary>
    public GameObject(string name = "New Game Object")
        : this(name, World.Current)
    {
    }

    /// <summary>Creates an object and adds components of the given types.</summary>
    public GameObject(string name, params Type[] components)
        : this(name, World.Current)
    {
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    internal GameObject(string name, World world, bool activeSelf = true)
    {
        this.name = name;
        _world = world;
        _activeSelf = activeSelf;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        world.AddObject(this);
        _activeInHierarchy = activeSelf;
    }

    /// <summary>The object's transform; always its first component (a <see cref="RectTransform"/> on UI objects).</summary>
    public Transform transform { get; private set; }

    /// <summary>This object (for symmetry with <see cref="Component.gameObject"/>).</summary>
    public GameObject gameObject => this;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when the object and every ancestor are active.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>Layer index 0..31.</summary>
    public int layer { get; set; }

    /// <summary>A tag text; "Untagged" by default.</summary>
    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene scene => new(RootObject.SceneRecord);

    internal SceneRecord? SceneRecord { get; set; }

    internal GameObject RootObject => transform.root.gameObject;

    internal World World => _world;

    internal override World? OwnerWorld => _world;

    internal IReadOnlyList<Component> Components => _components;

    internal int WorldIndex { get; set; } = -1;

    /// <summary>True when <see cref="tag"/> equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Sets the object's own active flag, running enable or disable callbacks down the subtree.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        var parent = transform.parent;
        RefreshActiveInHierarchy(parent == null || parent.gameObject._activeInHierarchy);
    }

    internal void RefreshActiveInHierarchy(bool parentActive)
    {
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b)
            {
                if (now)
                {
                    b.OnBecameActive();
                }
                else
                {
                    b.OnBecameInactive();
                }
            }
        }

        var children = transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.RefreshActiveInHierarchy(now);
        }
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its creation and enable callbacks run now
    /// when the object is active.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type (which needs a parameterless constructor).</summary>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {componentType.Name} to destroyed object '{name}'");
        }

        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"{componentType.FullName} is not a concrete component type", nameof(componentType));
        }

        if (componentType == typeof(RectTransform))
        {
            return UseRectTransform();
        }

        if (componentType == typeof(Transform))
        {
            throw new ArgumentException("an object has exactly one transform", nameof(componentType));
        }

        var component = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        if (ContactSystem.Takes(component))
        {
            _world.RegisterContactMember(component);
        }

        if (component is Behaviour behaviour)
        {
            _world.RegisterBehaviour(behaviour);
            if (_activeInHierarchy)
            {
                behaviour.OnBecameActive();
            }
        }

        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Makes the object's transform a rectangle transform, keeping its pose, parent and children; the plain
    /// transform it replaces counts as none from then on.</summary>
    internal RectTransform UseRectTransform()
    {
        if (transform is RectTransform rect)
        {
            return rect;
        }

        var old = transform;
        rect = new RectTransform(old);
        rect.Attach(this);
        _components[0] = rect;
        transform = rect;
        old.MarkDestroyedFlagOnly();
        return rect;
    }

    internal void MarkDontDestroyOnLoad()
    {
        var root = RootObject;
        _world.Scenes.MoveToDontDestroyOnLoad(root);
    }

    internal void DestroyNowFromComponent() => DestroyNow();

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Children go first so a parent's OnDestroy still sees a consistent (already emptied) subtree.
        var children = transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].gameObject.DestroyNow();
        }

        if (_activeInHierarchy)
        {
            for (var i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Behaviour b)
                {
                    b.OnBecameInactive();
                }
            }
        }

        for (var i = _components.Count - 1; i >= 0; i--)
        {
            _components[i].DestroyFromOwner();
        }

        _components.Clear();
        transform.DetachFromParentForDestroy();
        _world.RemoveObject(this);
        base.DestroyNow();
    }
}
