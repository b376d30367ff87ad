namespace Orv.Engine;

/// <summary>Base of everything the engine can destroy or unload. A destroyed object counts as none:
/// it compares equal to <c>null</c> and converts to <c>false</c>.</summary>
/// <remarks>Test with <c>if (obj)</c> or <c>obj == null</c>; <c>obj is null</c> bypasses the rule.</remarks>
public abstract class Object
{
    private static int s_nextInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    private string _name = string.Empty;

    internal bool IsDestroyed { get; private set; }

    internal bool IsDestroyPending { get; set; }

    /// <summary>The object's name.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>A process-unique id of this object.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True when <paramref name="obj"/> is a live object.</summary>
    public static implicit operator bool(Object? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Identity comparison where a destroyed object equals <c>null</c>.</summary>
    public static bool operator ==(Object? a, Object? b)
    {
        var aNone = a is null || a.IsDestroyed;
        var bNone = b is null || b.IsDestroyed;
        if (aNone || bNone)
        {
            return aNone && bNone;
        }

        return ReferenceEquals(a, b);
    }

    /// <summary>Negation of <see cref="op_Equality"/>.</summary>
    public static bool operator !=(Object? a, Object? b) => !(a == b);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Object other ? this == other : obj is null && IsDestroyed;

    /// <inheritdoc/>
    public override int GetHashCode() => _instanceId;

    /// <inheritdoc/>
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys <paramref name="obj"/> at the end of the current frame, or after <paramref name="t"/> seconds
    /// of game time. Objects outside any world (assets) are destroyed at once.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (!obj)
        {
            return;
        }

        var world = obj!.OwnerWorld ?? World.CurrentOrNull;
        if (world == null || obj.OwnerWorld == null)
        {
            obj.DestroyNow();
            return;
        }

        world.ScheduleDestroy(obj, t);
    }

    /// <summary>Destroys <paramref name="obj"/> now, running its disable and destroy callbacks (for tools and teardown).</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj)
        {
            obj!.DestroyNow();
        }
    }

    /// <summary>Marks a root object (or the object of a component) to survive single scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go)
        {
            go!.MarkDontDestroyOnLoad();
        }
    }

    /// <summary>Clones a scene object (with its subtree) or the object of a component.</summary>
    public static T Instantiate<T>(T original) where T : Object => Instantiate(original, null, false);

    /// <summary>Clones <paramref name="original"/> under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    /// <summary>Clones <paramref name="original"/> at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Object
    {
        var clone = Instantiate(original, parent, false);
        var t = clone switch
        {
            GameObject g => g.transform,
            Component c => c.transform,
            _ => null,
        };
        if (t != null)
        {
            t.SetPositionAndRotation(position, rotation);
        }

        return clone;
    }

    /// <summary>The first live component or object of type <typeparamref name="T"/> in the current world.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var found in World.Current.EnumerateObjectsOfType<T>(includeInactive))
        {
            return found;
        }

        return null;
    }

    /// <summary>Every live component or object of type <typeparamref name="T"/> in the current world.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.Current.EnumerateObjectsOfType<T>(includeInactive).ToArray();

    /// <summary>The world the object lives in; none for assets.</summary>
    internal virtual World? OwnerWorld => null;

    /// <summary>Runs destruction now. Subclasses run their callbacks, then call the base.</summary>
    internal virtual void DestroyNow()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        OnObjectDestroyed();
    }

    /// <summary>Hook for assets that release data when destroyed or unloaded.</summary>
    protected virtual void OnObjectDestroyed()
    {
    }

    internal void MarkDestroyedFlagOnly() => IsDestroyed = true;
}
