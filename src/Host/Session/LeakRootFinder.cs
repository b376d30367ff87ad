using Microsoft.Diagnostics.Runtime;

namespace Orv.Host.Session;

/// <summary>Finds, in a heap snapshot, the shortest path from a root to any object of a disposed domain: an instance of
/// one of its types, a type object of one, or its loader allocator.</summary>
/// <remarks>Breadth first from every root at once, so the first domain object reached has the shortest path. Static
/// fields are seeded before handles and stacks, so a static reads as itself rather than as the runtime's statics table.</remarks>
internal static partial class LeakRootFinder
{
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

        return ThreadRunningDomainCode(runtime, domain);
    }

    // A thread still running a method of the domain keeps it alive through that frame even when no object on its
    // stack is reported live (optimised code drops locals it no longer reads).
    private static LeakPath? ThreadRunningDomainCode(ClrRuntime runtime, DomainInSnapshot domain)
    {
        foreach (var thread in runtime.Threads.Where(t => t.IsAlive))
        {
            foreach (var frame in thread.EnumerateStackTrace())
            {
                if (frame.Method?.Type?.Module is { } module && domain.Modules.Contains(module.Address))
                {
                    var id = thread.ManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    var label = $"stack of managed thread {id} in {frame.Method.Signature ?? frame.FrameName ?? "?"}";
                    return new LeakPath("a running thread (" + label + ")", label, []);
                }
            }
        }

        return null;
    }

    // The load context and module set of the domain, from the method tables taken while it was still reachable.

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
}
