/*
 * Works out which parts of a heap snapshot belong to a disposed domain, and which static fields
 * outside it may hold it. DomainOf turns the suspect's method tables into sets of addresses, and
 * Find passes that result to the two other methods. Targets walks the heap for the objects the
 * search must reach, while StaticFieldValues supplies named starting points for it. Both rely on
 * the same module set, so an address missing there shifts what counts as inside or outside.
 */
using Microsoft.Diagnostics.Runtime;

namespace Orv.Host.Session;

// What belongs to the disposed domain in the snapshot, and the static fields that are roots by name.
internal static partial class LeakRootFinder
{
    /// <summary>
    /// Returns null when no method table resolves to a type with a module; Find then stops without
    /// searching.
    /// </summary>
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

            // The handle is a slot in the target's memory, so it is dereferenced to get the
            // allocator object's address; a zero result is dropped.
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
        // If a suspect type's module has allocator X, another module with X joins the set, while
        // modules reporting 0 are never matched to each other.
        modules.UnionWith(runtime.EnumerateModules().Where(m => nativeAllocators.Contains(m.LoaderAllocator) && m.LoaderAllocator != 0).Select(m => m.Address));
        return new DomainInSnapshot(contexts, allocators, modules);
    }

    private static HashSet<ulong> Targets(ClrRuntime runtime, DomainInSnapshot domain)
    {
        // Seeded with the loader allocators, whose own type Owns need not recognise.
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
            // The domain's own statics must not become roots, or the domain would appear to hold
            // itself.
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

                    // Declared outside the try because C# forbids yield return in a try block with
                    // a catch. It may be 0 for a null field, which Seed ignores.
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

    private sealed record DomainInSnapshot(HashSet<ulong> Contexts, HashSet<ulong> Allocators, HashSet<ulong> Modules)
    {
        /// <summary>
        /// Module membership is enough; otherwise the type must be collectible and have a known,
        /// nonzero load context.
        /// </summary>
        public bool Owns(ClrType type) =>
            type.Module != null && Modules.Contains(type.Module.Address)
            || type.IsCollectible && type.AssemblyLoadContextAddress != 0 && Contexts.Contains(type.AssemblyLoadContextAddress);
    }
}
