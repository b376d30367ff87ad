using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Orv.Engine;

public sealed partial class GameObject
{
    // Receivers found on host types, kept: reflection's own member cache goes with a garbage collection (a destroy's
    // unload check runs several), and a new method object compiles its call stub anew on its second call. Only found
    // receivers of types outside collectible contexts are kept, so this never holds a game's type and holds no more
    // than the host's own methods.
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Value), MethodInfo> s_hostReceivers = new();

    /// <summary>The first live component of type <typeparamref name="T"/> (class or interface), or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first live component assignable to <paramref name="type"/>, or none.</summary>
    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first live component whose type name (short or full) is <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Tries <see cref="GetComponent{T}()"/>.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every live component of type <typeparamref name="T"/>
    /// on this object; for per-frame queries that should not allocate.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectOwn(results);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in transform.DepthFirst())
        {
            var go = t.gameObject;
            if (!includeInactive && !go._activeInHierarchy)
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var t in transform.DepthFirst())
        {
            var go = t.gameObject;
            if (includeInactive || go._activeInHierarchy)
            {
                go.CollectOwn(list);
            }
        }

        return list.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private void CollectOwn<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>Finds an active object of the current world by name, or by a path such as "Root/Child".</summary>
    public static GameObject? Find(string name) => World.Current.FindGameObject(name);

    /// <summary>The first active object of the current world with the given tag.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in World.Current.GameObjects)
        {
            if (go._activeInHierarchy && go.CompareTag(tag))
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>Calls the method named <paramref name="methodName"/> on every component of this object that has one
    /// taking no argument or one argument that accepts <paramref name="value"/>.</summary>
    /// <remarks>An exception thrown by the receiver reaches the caller as itself.</remarks>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var received = false;
        var snapshot = _components.ToArray();
        foreach (var component in snapshot)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var method = Receiver(component.GetType(), methodName, value);
            if (method == null)
            {
                continue;
            }

            received = true;
            var args = method.GetParameters().Length == 0 ? null : new[] { value };
            try
            {
                method.Invoke(component, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }

        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"SendMessage {methodName} has no receiver on '{name}'");
        }
    }

    /// <summary>Like <see cref="SendMessage"/>, for this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        foreach (var t in transform.DepthFirst().ToArray())
        {
            t.gameObject.SendMessage(methodName, value, SendMessageOptions.DontRequireReceiver);
        }

        _ = options;
    }

    private static MethodInfo? Receiver(Type type, string methodName, object? value)
    {
        var valueType = value?.GetType();
        if (type.IsCollectible || valueType is { IsCollectible: true })
        {
            return FindReceiver(type, methodName, value);
        }

        var key = (type, methodName, valueType);
        if (s_hostReceivers.TryGetValue(key, out var known))
        {
            return known;
        }

        var found = FindReceiver(type, methodName, value);
        if (found != null)
        {
            s_hostReceivers.TryAdd(key, found);
        }

        return found;
    }

    private static MethodInfo? FindReceiver(Type type, string methodName, object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? noArg = null;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length == 1 && Accepts(ps[0].ParameterType, value))
                {
                    return m;
                }

                if (ps.Length == 0)
                {
                    noArg ??= m;
                }
            }
        }

        return noArg;
    }

    private static bool Accepts(Type parameterType, object? value)
        => value == null ? !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) != null
            : parameterType.IsInstanceOfType(value);
}
