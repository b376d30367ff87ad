/*
 * Keeps the scenes of one world and applies loads and unloads to them. A request is first resolved
 * to a build scene or a source's scene, then either loaded at once or queued; RunPendingOperations
 * later works through the queue in request order. Loading creates a SceneRecord, routes new root
 * objects into it while its data or builder runs, then raises the events. The build scene list is
 * static, shared by all worlds and guarded by a lock, whereas the per-world state has no lock.
 */
namespace Orv.Engine;

/// <summary>One world's loaded scenes, the active scene and pending asynchronous loads and unloads.</summary>
internal sealed class SceneSystem
{
    private static readonly List<BuildScene> s_buildScenes = new();
    private static readonly object s_buildLock = new();

    private readonly World _world;
    /// <summary>
    /// In load order; the first entry becomes active when the active scene is unloaded.
    /// </summary>
    private readonly List<SceneRecord> _loaded = new();
    private readonly List<PendingOperation> _pending = new();
    private readonly List<ISceneSource> _sources = new();
    private SceneRecord _active;
    /// <summary>
    /// Created on first use and kept out of _loaded, so single loads, lookups and SetActive pass it
    /// by and its roots outlive scene changes.
    /// </summary>
    private SceneRecord? _dontDestroy;
    /// <summary>
    /// The scene whose data or builder is running now; null outside a load.
    /// </summary>
    private SceneRecord? _populating;

    public SceneSystem(World world)
    {
        _world = world;
        // A world starts with one empty loaded scene, so there is an active scene for new roots
        // before any load.
        _active = new SceneRecord("Untitled", -1) { IsLoaded = true };
        _loaded.Add(_active);
        // Bundles are process-wide and may be handed from one world to another (a cache above the engine loads a
        // file once), so every world finds their scenes, whichever world was current at the load.
        _sources.Add(BundleSceneSource.Instance);
    }

    public event EngineAction<Scene, LoadSceneMode>? SceneLoaded;

    public event EngineAction<Scene>? SceneUnloaded;

    public event EngineAction<Scene, Scene>? ActiveSceneChanged;

    public IReadOnlyList<SceneRecord> Loaded => _loaded;

    public SceneRecord Active => _active;

    public static int BuildSceneCount
    {
        get
        {
            lock (s_buildLock)
            {
                return s_buildScenes.Count;
            }
        }
    }

    public static int AddBuildScene(string name, SceneData? data, Action? builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_buildLock)
        {
            // Names must be unique because lookup by name stops at the first match.
            if (s_buildScenes.Exists(s => s.Name == name))
            {
                throw new ArgumentException($"a build scene named '{name}' is already registered", nameof(name));
            }

            // The index equals the list position, which TryResolve relies on; entries are only
            // appended or all cleared together, so positions never shift.
            var index = s_buildScenes.Count;
            s_buildScenes.Add(new BuildScene(index, name, data, builder));
            return index;
        }
    }

    public static void ClearBuildScenes()
    {
        lock (s_buildLock)
        {
            s_buildScenes.Clear();
        }
    }

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    public void AddNewRoot(GameObject go)
    {
        // During a load, new roots join the scene being filled even if another is active, as in an
        // additive load.
        var record = _populating ?? _active;
        go.SceneRecord = record;
        record.AddRoot(go);
    }

    public void MoveToDontDestroyOnLoad(GameObject root)
    {
        _dontDestroy ??= new SceneRecord("DontDestroyOnLoad", -1, isDontDestroyOnLoad: true) { IsLoaded = true };
        MoveRoot(root, _dontDestroy);
    }

    public void MoveRoot(GameObject root, SceneRecord target)
    {
        if (root.transform.parent != null)
        {
            throw new ArgumentException($"'{root.name}' is not a root object", nameof(root));
        }

        // Leaves the old scene before joining the new one, so a root belongs to one scene at a
        // time. Moving it to the scene it is already in puts it last in root order.
        root.SceneRecord?.RemoveRoot(root);
        root.SceneRecord = target;
        target.AddRoot(root);
    }

    public SceneRecord? FindLoaded(string name)
    {
        // The same scene can be loaded additively more than once; the earliest loaded copy wins.
        foreach (var s in _loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public SceneRecord? FindLoaded(int buildIndex)
    {
        foreach (var s in _loaded)
        {
            if (s.BuildIndex == buildIndex)
            {
                return s;
            }
        }

        return null;
    }

    public bool SetActive(SceneRecord record)
    {
        if (!record.IsLoaded || record.IsDontDestroyOnLoad || !_loaded.Contains(record))
        {
            return false;
        }

        // Already active counts as success but raises no event.
        if (ReferenceEquals(record, _active))
        {
            return true;
        }

        var old = _active;
        _active = record;
        ActiveSceneChanged?.Invoke(new Scene(old), new Scene(record));
        return true;
    }

    /// <summary>Loads at once. Returns false with a log line when the scene is unknown.</summary>
    public bool LoadNow(string? name, int buildIndex, LoadSceneMode mode)
    {
        if (!TryResolve(name, buildIndex, out var resolved))
        {
            return false;
        }

        Load(resolved, mode);
        return true;
    }

    public AsyncOperation? LoadAsync(string? name, int buildIndex, LoadSceneMode mode)
    {
        if (!TryResolve(name, buildIndex, out var resolved))
        {
            return null;
        }

        // The scene was resolved at request time, so clearing the build scenes afterwards does not
        // affect this queued load.
        var op = new AsyncOperation();
        _pending.Add(new PendingOperation(op, resolved, mode, null));
        return op;
    }

    public AsyncOperation? UnloadAsync(SceneRecord? record, string description)
    {
        if (record == null || !record.IsLoaded || !_loaded.Contains(record))
        {
            Debug.LogError($"scene '{description}' is not loaded, so it cannot be unloaded");
            return null;
        }

        // Pending unloads count as already gone. With two scenes loaded and one unload queued, 2 -
        // 1 = 1, so a second unload is refused and one scene remains.
        if (CountLoadedExcludingPendingUnloads() <= 1)
        {
            Debug.LogError($"scene '{description}' is the last loaded scene and cannot be unloaded");
            return null;
        }

        var op = new AsyncOperation();
        // Target and mode are unused fillers here; a non-null record is what marks the entry as an
        // unload.
        _pending.Add(new PendingOperation(op, default, LoadSceneMode.Additive, record));
        return op;
    }

    /// <summary>Drops every load and unload not applied yet; returns how many.</summary>
    /// <remarks>They are only marked here, so a cancel from inside a completion of this frame's pass is safe.</remarks>
    public int CancelPending()
    {
        var n = 0;
        foreach (var p in _pending)
        {
            // Operations completed earlier in a running pass are still in the list until it ends,
            // so they are skipped and not counted.
            if (!p.Operation.IsCancelled && !p.Operation.isDone)
            {
                p.Operation.Cancel();
                n++;
            }
        }

        return n;
    }

    public void RunPendingOperations()
    {
        // Operations requested during this pass wait for the next frame.
        var count = _pending.Count;
        var done = 0;
        for (var i = 0; i < count; i++)
        {
            var p = _pending[i];
            if (p.Operation.IsCancelled)
            {
                done++;
                continue;
            }

            // Unloads do not consult allowSceneActivation; only loads can be held.
            if (p.Unload != null)
            {
                Unload(p.Unload);
                p.Operation.Complete();
                done++;
                continue;
            }

            if (!p.Operation.allowSceneActivation)
            {
                p.Operation.SetProgress(0.9f);
                // Later operations wait behind a held one, as loads are applied in order.
                break;
            }

            Load(p.Target, p.Mode);
            p.Operation.Complete();
            done++;
        }

        // Handled entries form a prefix, since the loop stops at the first held load. With a
        // cancelled, an applied and a held entry, done is 2 and the held one moves to the front,
        // followed by anything queued during the pass.
        _pending.RemoveRange(0, done);
    }

    private int CountLoadedExcludingPendingUnloads()
    {
        var n = _loaded.Count;
        foreach (var p in _pending)
        {
            if (p.Unload != null)
            {
                n--;
            }
        }

        return n;
    }

    /// <summary>
    /// A null name selects by build index. A given name is sought among build scenes first, then in
    /// the sources.
    /// </summary>
    private bool TryResolve(string? name, int buildIndex, out ResolvedScene resolved)
    {
        resolved = default;
        if (name == null)
        {
            lock (s_buildLock)
            {
                if (buildIndex < 0 || buildIndex >= s_buildScenes.Count)
                {
                    Debug.LogError($"scene with build index {buildIndex} is not registered (build scenes: {s_buildScenes.Count})");
                    return false;
                }

                var b = s_buildScenes[buildIndex];
                resolved = new ResolvedScene(b.Name, b.Index, b.Data, b.Builder);
                return true;
            }
        }

        lock (s_buildLock)
        {
            foreach (var b in s_buildScenes)
            {
                if (b.Name == name)
                {
                    resolved = new ResolvedScene(b.Name, b.Index, b.Data, b.Builder);
                    return true;
                }
            }
        }

        // Runs backwards so the most recently added source wins; the bundle source added in the
        // constructor is asked last.
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var data = _sources[i].FindScene(name);
            if (data != null)
            {
                resolved = new ResolvedScene(name, -1, data, null);
                return true;
            }
        }

        Debug.LogError($"scene '{name}' is neither a build scene nor in a loaded bundle");
        return false;
    }

    private void Load(ResolvedScene scene, LoadSceneMode mode)
    {
        // Saved before unloading, which moves _active along.
        var previousActive = _active;
        if (mode == LoadSceneMode.Single)
        {
            // Iterates a copy because Unload removes from _loaded. With A (active), B and C
            // loaded, the active scene passes from A to B to C; these steps are kept silent and
            // one change from A to the new scene is raised at the end.
            foreach (var old in _loaded.ToArray())
            {
                Unload(old, raiseActiveChange: false);
            }
        }

        var record = new SceneRecord(scene.Name, scene.BuildIndex) { IsLoaded = true };
        _loaded.Add(record);
        if (mode == LoadSceneMode.Single)
        {
            _active = record;
        }

        // A builder may itself load a scene, so the outer target is restored afterwards, even when
        // filling throws; otherwise later roots would join the wrong scene.
        var outer = _populating;
        _populating = record;
        try
        {
            if (scene.Data != null)
            {
                scene.Data.InstantiateInto(_world, null);
            }

            scene.Builder?.Invoke();
        }
        finally
        {
            _populating = outer;
        }

        SceneLoaded?.Invoke(new Scene(record), mode);
        if (!ReferenceEquals(previousActive, _active))
        {
            ActiveSceneChanged?.Invoke(new Scene(previousActive), new Scene(_active));
        }
    }

    private void Unload(SceneRecord record, bool raiseActiveChange = true)
    {
        // A queued unload may find its scene already removed by a single load; nothing happens
        // then, and its operation still completes.
        if (!record.IsLoaded)
        {
            return;
        }

        // Roots returns a copy, so roots leaving the record during destruction cannot disturb the
        // loop.
        foreach (var root in record.Roots())
        {
            root.DestroyNow();
        }

        record.ClearRoots();
        record.IsLoaded = false;
        _loaded.Remove(record);
        SceneUnloaded?.Invoke(new Scene(record));
        // When the last scene goes during a single load, _active keeps the unloaded record until
        // Load assigns the new one.
        if (ReferenceEquals(record, _active) && _loaded.Count > 0)
        {
            var old = _active;
            _active = _loaded[0];
            if (raiseActiveChange)
            {
                ActiveSceneChanged?.Invoke(new Scene(old), new Scene(_active));
            }
        }
    }

    /// <summary>
    /// Build scenes keep their index; scenes from a source have -1 and no builder.
    /// </summary>
    private readonly record struct ResolvedScene(string Name, int BuildIndex, SceneData? Data, Action? Builder);

    private readonly record struct PendingOperation(AsyncOperation Operation, ResolvedScene Target, LoadSceneMode Mode, SceneRecord? Unload);
}
