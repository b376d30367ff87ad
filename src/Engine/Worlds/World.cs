namespace Orv.Engine;

/// <summary>An isolated engine world: its own scenes, objects, clock, random state and services.</summary>
/// <remarks>Static facades (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="GameObject.Find"/>) act on
/// <see cref="Current"/>, the world being stepped or entered on this thread. Main thread only.</remarks>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? t_current;

    private readonly Dictionary<Type, object> _services = new();
    private readonly List<GameObject> _objects = new();
    private readonly int _ownerThreadId;

    /// <summary>Creates an empty world with one empty active scene.</summary>
    public World(string name = "World")
    {
        Name = name;
        _ownerThreadId = Environment.CurrentManagedThreadId;
        Clock = new WorldClock();
        Random = new RandomState(DefaultRandomSeed ?? Environment.TickCount);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneSystem(this);
    }

    /// <summary>The seed each new world's <see cref="Random"/> starts from; none (the default) seeds from the clock so
    /// runs differ. Tests, replays and servers that must repeat a run set a fixed value.</summary>
    public static int? DefaultRandomSeed { get; set; }

    /// <summary>The world's name (for logs).</summary>
    public string Name { get; }

    /// <summary>The world's clock.</summary>
    public WorldClock Clock { get; }

    /// <summary>The world's random number state.</summary>
    public RandomState Random { get; }

    /// <summary>Rethrow exceptions from callbacks instead of logging them (for tests).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Raised at the start of each frame, before anything else runs.</summary>
    public event Action? FrameStarting;

    /// <summary>Raised after fixed steps, before any <c>Update</c>: the UI lays out canvases and dispatches pointer
    /// events here.</summary>
    public event Action? UiPass;

    /// <summary>Raised at the start of the immediate-mode GUI pass, before any <c>OnGUI</c>.</summary>
    public event Action? GuiPass;

    /// <summary>Raised at the end of each frame, after deferred destroys.</summary>
    public event Action? FrameEnded;

    /// <summary>The world being stepped or entered on this thread.</summary>
    public static World Current
        => t_current ?? throw new InvalidOperationException("no current world: step a world or enter it with world.Enter()");

    /// <summary>The current world, or none.</summary>
    public static World? CurrentOrNull => t_current;

    /// <summary>Every live scene object of this world, in no particular order.</summary>
    public IReadOnlyList<GameObject> GameObjects => _objects;

    internal RoutineScheduler Routines { get; }

    internal SceneSystem Scenes { get; }

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var previous = t_current;
        t_current = this;
        return new Scope(previous);
    }

    /// <summary>One lazily created per-world instance of <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentException"><typeparamref name="T"/> belongs to a collectible assembly (game code): a
    /// service lives as long as its world and would keep the game's script domain from unloading.</exception>
    public T GetService<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var service))
        {
            if (typeof(T).IsCollectible)
            {
                throw new ArgumentException(
                    $"World.GetService: {typeof(T).FullName} comes from a collectible assembly; a world service would keep it from unloading");
            }

            service = new T();
            _services[typeof(T)] = service;
        }

        return (T)service;
    }

    /// <summary>Destroys every object now and detaches the world.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        using (Enter())
        {
            for (var i = _objects.Count - 1; i >= 0; i--)
            {
                if (i < _objects.Count)
                {
                    var go = _objects[i];
                    if (go.transform.parent == null)
                    {
                        go.DestroyNow();
                    }
                }
            }
        }

        IsDisposed = true;
        _services.Clear();
    }

    /// <summary>Debug builds check that world state is touched only from the thread that created the world
    /// (socket and reader threads must hand their work over through a queue).</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void AssertOwnerThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThreadId)
        {
            throw new InvalidOperationException($"world '{Name}' was used from thread {Environment.CurrentManagedThreadId}; it belongs to thread {_ownerThreadId}");
        }
    }

    internal void AddObject(GameObject go)
    {
        AssertOwnerThread();
        go.WorldIndex = _objects.Count;
        _objects.Add(go);
        Scenes.AddNewRoot(go);
    }

    internal void RemoveObject(GameObject go)
    {
        var i = go.WorldIndex;
        if (i < 0 || i >= _objects.Count || !ReferenceEquals(_objects[i], go))
        {
            return;
        }

        var last = _objects.Count - 1;
        _objects[i] = _objects[last];
        _objects[i].WorldIndex = i;
        _objects.RemoveAt(last);
        go.WorldIndex = -1;
    }

    internal GameObject? FindGameObject(string name)
    {
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var go in _objects)
            {
                if (go.transform.parent == null && go.name == rootName && go.activeInHierarchy)
                {
                    var t = slash < 0 ? go.transform : go.transform.Find(path[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy)
                    {
                        return t.gameObject;
                    }
                }
            }

            return null;
        }

        foreach (var go in _objects)
        {
            if (go.name == name && go.activeInHierarchy)
            {
                return go;
            }
        }

        return null;
    }

    internal IEnumerable<T> EnumerateObjectsOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }

            if (go is T self)
            {
                yield return self;
            }

            foreach (var c in go.Components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.enabled))
                {
                    yield return t;
                }
            }
        }
    }

    internal void Invoke(Behaviour behaviour, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportException(e, behaviour);
        }
    }

    /// <summary>Logs a callback's failure with the object whose callback failed as the entry's context.</summary>
    internal void ReportException(Exception e, Object? context) => Debug.LogException(e, context);

    /// <summary>Restores the previously current world when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;

        internal Scope(World? previous) => _previous = previous;

        /// <summary>Restores the previous current world.</summary>
        public void Dispose() => t_current = _previous;
    }
}
