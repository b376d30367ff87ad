using System.Runtime.Loader;
using Microsoft.Diagnostics.Runtime;

namespace Orv.Host.Session;

/// <summary>Finds, in a heap snapshot, the shortest path from a root to any object of a disposed domain: an instance of
/// one of its types, a type object of one, or its loader allocator.</summary>
/// <remarks>Breadth first from every root at once, so the first domain object reached has the shortest path. Static
/// fields are seeded before handles and stacks, so a static reads as itself rather than as the runtime's statics table.</remarks>
internal static class LeakRootFinder
{
    private static readonly string[] CacheTypes =
    [
        "System.Collections.Generic.Dictionary<",
        "System.Collections.Concurrent.ConcurrentDictionary<",
        "System.Collections.Generic.HashSet<",
        "System.Runtime.CompilerServices.ConditionalWeakTable<",
    ];

    /// <summary>The shortest root path to the domain <paramref name="suspect"/> names, or none when nothing roots it.</summary>
    public static LeakPath? Find(ClrRuntime runtime, LeakSuspect suspect)
    {
        var domain = DomainOf(runtime, suspect);
        if (domain == null)
        {
            return null;
        }

        var heap = runtime.Heap;
        var targets = Targets(runtime, domain);
        var roots = new Dictionary<ulong, string>();
        var parents = new Dictionary<ulong, ulong>();
        var queue = new Queue<ulong>();
        var rootKinds = new Dictionary<ulong, ClrRoot?>();

        void Seed(ulong obj, string label, ClrRoot? root)
        {
            if (obj != 0 && roots.TryAdd(obj, label))
            {
                rootKinds[obj] = root;
                queue.Enqueue(obj);
            }
        }

        foreach (var (obj, label) in StaticFieldValues(runtime, domain))
        {
            Seed(obj, label, null);
        }

        // Statics-table roots are left out: the fields above stand for them by name, and the table also lists the
        // domain's own statics, which only its loader allocator keeps.
        foreach (var root in heap.EnumerateRoots().Where(r => r.RootKind != ClrRootKind.StaticVar).OrderBy(r => RootOrder(r.RootKind)))
        {
            Seed(root.Object.Address, RootLabel(root), root);
        }

        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (targets.Contains(at))
            {
                return Describe(heap, at, parents, roots, rootKinds);
            }

            // The runtime keeps a live domain's load context by a handle of its own: not the holder, and a dead end.
            var obj = heap.GetObject(at);
            if (domain.Contexts.Contains(at) || !obj.IsValid || !obj.ContainsPointers && !(obj.Type?.IsCollectible ?? false))
            {
                continue;
            }

            foreach (var child in obj.EnumerateReferenceAddresses(carefully: false, considerDependantHandles: true))
            {
                if (child != 0 && !roots.ContainsKey(child) && parents.TryAdd(child, at))
                {
                    queue.Enqueue(child);
                }
            }
        }

        return null;
    }

    // The load context and module set of the domain, from the method tables taken while it was still reachable.
    private static DomainInSnapshot? DomainOf(ClrRuntime runtime, LeakSuspect suspect)
    {
        var contexts = new HashSet<ulong>();
        var allocators = new HashSet<ulong>();
        var modules = new HashSet<ulong>();
        foreach (var mt in suspect.MethodTables)
        {
            if (runtime.GetTypeByMethodTable(mt) is not { } type)
            {
                continue;
            }

            if (type.AssemblyLoadContextAddress != 0)
            {
                contexts.Add(type.AssemblyLoadContextAddress);
            }

            if (type.LoaderAllocatorHandle != 0 && runtime.DataTarget.DataReader.ReadPointer(type.LoaderAllocatorHandle) is var allocator and not 0)
            {
                allocators.Add(allocator);
            }

            if (type.Module != null)
            {
                modules.Add(type.Module.Address);
            }
        }

        if (modules.Count == 0)
        {
            return null;
        }

        // Every module sharing the domain's loader allocator belongs to it, also the assemblies it loaded on its own.
        var nativeAllocators = runtime.EnumerateModules().Where(m => modules.Contains(m.Address) && m.LoaderAllocator != 0)
            .Select(m => m.LoaderAllocator).ToHashSet();
        modules.UnionWith(runtime.EnumerateModules().Where(m => nativeAllocators.Contains(m.LoaderAllocator) && m.LoaderAllocator != 0).Select(m => m.Address));
        return new DomainInSnapshot(contexts, allocators, modules);
    }

    private static HashSet<ulong> Targets(ClrRuntime runtime, DomainInSnapshot domain)
    {
        var targets = new HashSet<ulong>(domain.Allocators);
        foreach (var obj in runtime.Heap.EnumerateObjects())
        {
            if (obj.Type is not { } type)
            {
                continue;
            }

            if (domain.Owns(type))
            {
                targets.Add(obj.Address);
            }
            else if (type.Name == "System.RuntimeType" && obj.TryReadField<nuint>("m_handle", out var mt)
                && runtime.GetTypeByMethodTable(mt) is { } described && domain.Owns(described))
            {
                targets.Add(obj.Address);
            }
        }

        return targets;
    }

    private static IEnumerable<(ulong Object, string Label)> StaticFieldValues(ClrRuntime runtime, DomainInSnapshot domain)
    {
        foreach (var module in runtime.EnumerateModules())
        {
            if (domain.Modules.Contains(module.Address) || module.AppDomain is not { } appDomain)
            {
                continue;
            }

            foreach (var (mt, _) in module.EnumerateTypeDefToMethodTableMap())
            {
                if (runtime.GetTypeByMethodTable(mt) is not { } type || type.StaticFields.Length == 0)
                {
                    continue;
                }

                foreach (var field in type.StaticFields)
                {
                    if (!field.IsObjectReference || !field.IsInitialized(appDomain))
                    {
                        continue;
                    }

                    ulong value;
                    try
                    {
                        value = field.ReadObject(appDomain).Address;
                    }
                    catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                    {
                        continue;
                    }

                    yield return (value, "static field " + type.Name + "." + field.Name);
                }
            }
        }
    }

    private static int RootOrder(ClrRootKind kind) => kind switch
    {
        ClrRootKind.StrongHandle or ClrRootKind.RefCountedHandle or ClrRootKind.AsyncPinnedHandle or ClrRootKind.SizedRefHandle => 0,
        ClrRootKind.Stack or ClrRootKind.ThreadStaticVar => 1,
        ClrRootKind.PinnedHandle => 2,
        _ => 3,
    };

    private static string RootLabel(ClrRoot root) => root switch
    {
        ClrStackRoot stack => $"stack of managed thread {stack.StackFrame?.Thread?.ManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"} in {stack.StackFrame?.Method?.Signature ?? stack.StackFrame?.FrameName ?? "?"}",
        _ => root.RootKind switch
        {
            ClrRootKind.StrongHandle => "GC handle (strong)",
            ClrRootKind.PinnedHandle => "GC handle (pinned)",
            ClrRootKind.RefCountedHandle => "GC handle (ref-counted)",
            ClrRootKind.AsyncPinnedHandle => "GC handle (async pinned)",
            ClrRootKind.SizedRefHandle => "GC handle (sized)",
            ClrRootKind.FinalizerQueue => "finalizer queue",
            ClrRootKind.ThreadStaticVar => "thread-static field",
            _ => root.RootKind.ToString(),
        },
    };

    private static LeakPath Describe(ClrHeap heap, ulong target, Dictionary<ulong, ulong> parents, Dictionary<ulong, string> roots,
        Dictionary<ulong, ClrRoot?> rootKinds)
    {
        var chain = new List<ulong> { target };
        while (parents.TryGetValue(chain[^1], out var parent))
        {
            chain.Add(parent);
        }

        chain.Reverse();
        var objects = chain.Select(a => heap.GetObject(a)).ToList();
        var steps = new List<LeakStep>(objects.Count);
        for (var i = 0; i < objects.Count; i++)
        {
            steps.Add(new LeakStep(i == 0 ? string.Empty : Via(objects[i - 1], objects[i].Address), TypeLabel(heap.Runtime, objects[i])));
        }

        var rootLabel = roots[chain[0]];
        return new LeakPath(Holder(rootLabel, rootKinds[chain[0]], objects, steps), rootLabel, steps);
    }

    // A type object is shown with the type it stands for.
    private static string TypeLabel(ClrRuntime runtime, ClrObject obj)
    {
        var name = obj.Type?.Name ?? "?";
        return name == "System.RuntimeType" && obj.TryReadField<nuint>("m_handle", out var mt) && runtime.GetTypeByMethodTable(mt) is { } described
            ? name + " (" + described.Name + ")"
            : name;
    }

    private static string Via(ClrObject from, ulong to)
    {
        foreach (var r in from.EnumerateReferencesWithFields(carefully: false, considerDependantHandles: true))
        {
            if (r.Object.Address == to)
            {
                return r.IsField ? r.Field?.Name ?? "?" : r.IsArrayElement ? "[]" : r.IsDependentHandle ? "(dependent handle)" : "(loader allocator)";
            }
        }

        return "?";
    }

    // Names the holder by what the path goes through, the most telling first.
    private static string Holder(string rootLabel, ClrRoot? root, List<ClrObject> objects, List<LeakStep> steps)
    {
        var types = steps.Select(s => s.TypeName).ToList();
        if (types.Contains("System.Threading.TimerQueueTimer"))
        {
            return "a timer (System.Threading.TimerQueueTimer, from " + rootLabel + ")";
        }

        var routine = objects.FindIndex(o => o.Type?.Name == "Orv.Engine.Coroutine");
        if (routine >= 0)
        {
            var owner = objects[routine].TryReadObjectField("<Owner>k__BackingField", out var o) ? o.Type?.Name : null;
            return "a routine host (" + (owner ?? "a behaviour") + " runs a routine of the game)";
        }

        for (var i = 0; i < steps.Count; i++)
        {
            if (!objects[i].IsDelegate)
            {
                continue;
            }

            // A delegate held in a field named like an event of the field's owner is that event's subscription.
            var (ownerType, field) = i == 0
                ? StaticOwner(rootLabel)
                : (steps[i - 1].TypeName, steps[i].Via);
            if (ownerType != null && IsEvent(ownerType, field))
            {
                return "an event subscription (" + ownerType + "." + field + ")";
            }
        }

        if (types.FirstOrDefault(t => CacheTypes.Any(c => t.StartsWith(c, StringComparison.Ordinal))) is { } cache)
        {
            return "a cache (" + cache + " in " + rootLabel + ")";
        }

        // A local on some thread's stack, or a thread object, is the thread's hold (checked after what a thread can
        // hold things through, so a routine held by the main thread's world reads as the routine).
        if (root is ClrStackRoot || types.Contains("System.Threading.Thread"))
        {
            return "a running thread (" + rootLabel + ")";
        }

        if (rootLabel.StartsWith("static field ", StringComparison.Ordinal))
        {
            return "a static field of a host type (" + rootLabel["static field ".Length..] + ")";
        }

        return rootLabel.StartsWith("GC handle", StringComparison.Ordinal) ? "a " + rootLabel : rootLabel;
    }

    private static (string? Type, string Field) StaticOwner(string rootLabel)
    {
        if (!rootLabel.StartsWith("static field ", StringComparison.Ordinal))
        {
            return (null, string.Empty);
        }

        var name = rootLabel["static field ".Length..];
        var dot = name.LastIndexOf('.');
        return dot < 0 ? (null, name) : (name[..dot], name[(dot + 1)..]);
    }

    private static bool IsEvent(string typeName, string field)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance;
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (assembly.GetType(typeName, throwOnError: false) is { } type)
            {
                return type.GetEvent(field, all) != null;
            }
        }

        return false;
    }

    private sealed record DomainInSnapshot(HashSet<ulong> Contexts, HashSet<ulong> Allocators, HashSet<ulong> Modules)
    {
        public bool Owns(ClrType type) =>
            type.Module != null && Modules.Contains(type.Module.Address)
            || type.IsCollectible && type.AssemblyLoadContextAddress != 0 && Contexts.Contains(type.AssemblyLoadContextAddress);
    }
}
