using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orv.OrvMGSDK;

/// <summary>
/// Compiles a freshly loaded game's methods on pool threads, so its Main and the frames after the load find them
/// compiled instead of stalling to compile each on the main thread. What the entry calls goes first, depth first in
/// the order of the calls, each method's static constructor beside it, so the workers keep ahead of Main; methods
/// made into delegates under the calls of the same body; methods of types the code names after all that; then every
/// other method, type by type.
/// Stopped before its domain is disposed: it then lets go of every assembly it was given and never touches them again,
/// so it cannot keep the domain from unloading.
/// </summary>
internal sealed class MethodPreparation : IThreadPoolWorkItem
{
    private const BindingFlags kDeclared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    // Bounds a stop: one method compiles in far less, so only a stuck compile makes the stop go on without it.
    private static readonly TimeSpan kStopWait = TimeSpan.FromSeconds(5);

    // Beside the main thread, which goes on running the game: a few compile side by side, more only contend.
    private static readonly int kWorkers = Math.Clamp(Environment.ProcessorCount - 1, 1, 3);

    private readonly ManualResetEventSlim _done = new(false);
    private readonly object _gate = new();
    // Methods about to be called, the next on top, and methods to read for what they call; methods called later
    // (those of types named), first in first out.
    private readonly List<(MethodBase Method, bool Read)> _now = [];
    private readonly Queue<MethodBase> _later = new();
    private readonly HashSet<MethodBase> _seen = [];
    private readonly HashSet<Type> _seenTypes = [];
    private HashSet<Assembly>? _assemblies;
    private IEnumerator<MethodBase>? _rest;
    private volatile bool _stopping;
    private int _prepared;
    private int _running;

    private MethodPreparation(Assembly[] assemblies, MethodBase[] entry)
    {
        _assemblies = [.. assemblies];
        _rest = AllMethods(assemblies).GetEnumerator();
        // The entry's first call goes on top: the entry itself the main thread compiles at once, and its other
        // methods (Quit) run much later.
        for (var i = 0; i < entry.Length; i++)
        {
            Add(entry[i], now: i == 0);
        }

        try
        {
            if (entry.Length > 0)
            {
                AddReferenced([.. CallGraph.Referenced(entry[0])]);
                AddInitializer(entry[0]);
            }
        }
        catch (Exception)
        {
            // An entry whose body cannot be read fails when Main is called; the workers go on with the rest.
        }
    }

    /// <summary>Methods compiled so far.</summary>
    internal int Prepared => Volatile.Read(ref _prepared);

    /// <summary>Set once the work has ended, finished or stopped, on every worker.</summary>
    internal WaitHandle Done => _done.WaitHandle;

    /// <summary>Starts compiling the methods of <paramref name="assemblies"/> on pool threads, those reached from
    /// the first of <paramref name="entry"/> first.</summary>
    internal static MethodPreparation Start(Assembly[] assemblies, MethodBase[] entry)
    {
        var preparation = new MethodPreparation(assemblies, entry);
        preparation._running = kWorkers;
        for (var i = 0; i < kWorkers; i++)
        {
            // No execution context flows: the work needs none and holds nothing of the caller's.
            ThreadPool.UnsafeQueueUserWorkItem(preparation, preferLocal: false);
        }

        return preparation;
    }

    /// <summary>The order one worker would compile the methods in, without compiling them.</summary>
    internal static IReadOnlyList<MethodBase> OrderForTests(Assembly[] assemblies, MethodBase[] entry)
    {
        var plan = new MethodPreparation(assemblies, entry);
        var order = new List<MethodBase>();
        while (plan.Next() is var (method, read) && method is not null)
        {
            if (read)
            {
                plan.AddCallees(method);
            }
            else
            {
                order.Add(method);
            }
        }

        return order;
    }

    /// <summary>Stops the work and waits, bounded, until every worker has let go of its assemblies.</summary>
    /// <returns>Whether the work had ended within the wait.</returns>
    internal bool Stop()
    {
        _stopping = true;
        return _done.Wait(kStopWait);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            PrepareAll();
        }
        finally
        {
            // The frame that held the game's methods has returned by now: a local of it could otherwise still root the
            // domain (unoptimised code keeps every local alive to the end of its method) while the stop, woken by
            // this, goes on to check that the domain is collected.
            if (Interlocked.Decrement(ref _running) == 0)
            {
                Release();
                _done.Set();
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PrepareAll()
    {
        while (!_stopping)
        {
            MethodBase? method;
            bool read;
            try
            {
                (method, read) = Next();
            }
            catch (Exception)
            {
                // The game's types cannot be listed any further: what is left compiles when called.
                return;
            }

            if (method is null)
            {
                return;
            }

            try
            {
                if (read)
                {
                    AddCallees(method);
                }
                else
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    Interlocked.Increment(ref _prepared);
                }
            }
            catch (Exception)
            {
                // A method that cannot be read or compiled ahead fails as it would have when called; nothing to report.
            }
        }
    }

    // The next method to compile, or to read for its callees. A method taken to compile leaves the reading of its
    // body on top, to the next free worker: the compile starts at once and what it calls is queued beside it.
    private (MethodBase? Method, bool Read) Next()
    {
        lock (_gate)
        {
            MethodBase? next = null;
            if (_now.Count > 0)
            {
                var top = _now[^1];
                _now.RemoveAt(_now.Count - 1);
                if (top.Read)
                {
                    return top;
                }

                next = top.Method;
            }
            else if (_later.TryDequeue(out var later))
            {
                next = later;
            }
            else
            {
                while (_rest is not null && _rest.MoveNext())
                {
                    if (_seen.Add(_rest.Current))
                    {
                        next = _rest.Current;
                        break;
                    }
                }
            }

            if (next is not null)
            {
                _now.Add((next, true));
            }

            return (next, false);
        }
    }

    private void Release()
    {
        lock (_gate)
        {
            _now.Clear();
            _later.Clear();
            _seen.Clear();
            _seenTypes.Clear();
            _rest?.Dispose();
            _rest = null;
            _assemblies = null;
        }
    }

    private void AddCallees(MethodBase method)
    {
        // Read outside the lock.
        var referenced = CallGraph.Referenced(method).ToArray();
        lock (_gate)
        {
            AddReferenced(referenced);
            AddInitializer(method);
        }
    }

    // The static constructor of a method's type runs as the method first touches the type's statics: on top, for the
    // next free worker, while this one compiles the method.
    private void AddInitializer(MethodBase method)
    {
        if (_assemblies is not null && method.DeclaringType?.TypeInitializer is { } initializer
            && Preparable(initializer) && _seen.Add(initializer))
        {
            _now.Add((initializer, false));
        }
    }

    // The calls go on top in their order, the methods made into delegates under them (one may well be called at once,
    // a callback); types named go to the later methods.
    private void AddReferenced((MemberInfo Member, bool Called)[] referenced)
    {
        foreach (var called in new[] { false, true })
        {
            for (var i = referenced.Length - 1; i >= 0; i--)
            {
                if (referenced[i].Called != called)
                {
                    continue;
                }

                switch (referenced[i].Member)
                {
                    case MethodBase method:
                        Add(method);
                        break;
                    case Type type:
                        AddType(type);
                        break;
                }
            }
        }
    }

    // A method of the game is queued; a method of the host made for game types (AddComponent<T>, a list of them)
    // queues those types, whose methods the engine calls.
    private void Add(MethodBase method, bool now = true)
    {
        if (_assemblies is null)
        {
            return;
        }

        if (_assemblies.Contains(method.Module.Assembly))
        {
            if (Preparable(method) && _seen.Add(method))
            {
                Push(method, now);
            }

            return;
        }

        if (method.IsGenericMethod)
        {
            foreach (var argument in method.GetGenericArguments())
            {
                AddType(argument);
            }
        }

        if (method.DeclaringType is { IsGenericType: true } declaring)
        {
            AddType(declaring);
        }
    }

    private void Push(MethodBase method, bool now)
    {
        if (now)
        {
            _now.Add((method, false));
        }
        else
        {
            _later.Enqueue(method);
        }
    }

    private void AddType(Type type)
    {
        if (_assemblies is null || !_seenTypes.Add(type))
        {
            return;
        }

        if (type.HasElementType && type.GetElementType() is { } element)
        {
            AddType(element);
            return;
        }

        if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
            {
                AddType(argument);
            }

            return;
        }

        if (!_assemblies.Contains(type.Assembly))
        {
            return;
        }

        foreach (var method in DeclaredMethods(type))
        {
            if (_seen.Add(method))
            {
                _later.Enqueue(method);
            }
        }
    }

    private static IEnumerable<MethodBase> AllMethods(Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                IEnumerable<MethodBase> methods;
                try
                {
                    methods = DeclaredMethods(type);
                }
                catch (Exception)
                {
                    // A type whose members cannot be read fails as it would have when used; the rest go on.
                    continue;
                }

                foreach (var method in methods)
                {
                    yield return method;
                }
            }
        }
    }

    private static MethodBase[] DeclaredMethods(Type type)
    {
        // Open generic code has no single compiled form.
        if (type.ContainsGenericParameters)
        {
            return [];
        }

        return [.. type.GetConstructors(kDeclared).Concat<MethodBase>(type.GetMethods(kDeclared)).Where(Preparable)];
    }

    // A body of IL, read from the flags: a method body object per method would only be thrown away.
    private static bool Preparable(MethodBase method)
        => !method.IsAbstract && !method.ContainsGenericParameters
            && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
            && (method.MethodImplementationFlags & (MethodImplAttributes.CodeTypeMask | MethodImplAttributes.InternalCall))
                == MethodImplAttributes.IL;

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }
}
