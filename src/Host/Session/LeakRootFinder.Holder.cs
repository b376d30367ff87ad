/*
 * Turns the parent links of a heap walk into a readable account of what holds a disposed domain.
 * Describe follows the links from the target back to its root, labels each object with its type
 * and the reference leading to it, and passes the result to Holder, which picks one phrase. Holder
 * and StaticOwner match on text, so the root labels must keep their "static field " and "GC
 * handle" beginnings.
 */
using System.Runtime.Loader;
using Microsoft.Diagnostics.Runtime;

namespace Orv.Host.Session;

// The found path in words: each step's field and type, and the holder named by what the path goes through.
internal static partial class LeakRootFinder
{
    /// <summary>
    /// Each prefix ends at the opening bracket, so it matches whatever the type arguments are.
    /// </summary>
    private static readonly string[] CacheTypes =
    [
        "System.Collections.Generic.Dictionary<",
        "System.Collections.Concurrent.ConcurrentDictionary<",
        "System.Collections.Generic.HashSet<",
        "System.Runtime.CompilerServices.ConditionalWeakTable<",
    ];

    private static LeakPath Describe(ClrHeap heap, ulong target, Dictionary<ulong, ulong> parents, Dictionary<ulong, string> roots,
        Dictionary<ulong, ClrRoot?> rootKinds)
    {
        var chain = new List<ulong> { target };
        // Each link leads one object nearer the root, and the walk stops at the first address
        // without a parent. The links must therefore hold no cycle, and that last address must be
        // a key of both root maps, or the lookups below throw.
        while (parents.TryGetValue(chain[^1], out var parent))
        {
            chain.Add(parent);
        }

        chain.Reverse();
        var objects = chain.Select(a => heap.GetObject(a)).ToList();
        var steps = new List<LeakStep>(objects.Count);
        for (var i = 0; i < objects.Count; i++)
        {
            // The first object has no predecessor, so its reference name is empty; the root label
            // stands in for it.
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
        // Returns the first reference that matches, so an object held through two fields is named
        // by one of them. Dependent handles are included because such a link is no field of the
        // object.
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
            // Reads the backing field of the auto-property Owner by name. If the read fails or the
            // owner is null, the text falls back to "a behaviour".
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

    /// <summary>
    /// Splits at the last dot: "static field Orv.Engine.Application.logMessageReceived" gives
    /// "Orv.Engine.Application" and "logMessageReceived". A null type makes the caller skip the
    /// event test.
    /// </summary>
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

    /// <summary>
    /// Asks the running process by reflection, not the snapshot. A field-like event shares its name
    /// with its backing field, so a field name can be looked up as an event. The first assembly in
    /// the default load context that has the type decides; a type found in none counts as no event.
    /// </summary>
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
}
