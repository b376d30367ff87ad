using System.Collections.ObjectModel;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using ProtoBuf.Meta;

namespace Orv.Scripting;

/// <summary>A script domain: game assemblies loaded at run time into collectible load contexts, with their
/// registries; disposing it unloads them.</summary>
/// <remarks>Host assemblies (engine, networking, runtime, standard library, protobuf-net) always resolve to the
/// default context, so script and host code share every host type. Loading an assembly whose simple name this domain
/// already holds opens a fresh context for it, and the newest assembly of a name wins (a game loaded twice replaces
/// its types). Main thread only.</remarks>
public sealed partial class ScriptDomain : IDisposable
{
    private static int s_counter;

    private readonly List<ScriptLoadContext> _contexts = [];
    private readonly List<WeakReference> _unloadHandles = [];
    private readonly List<Assembly> _assemblies = [];
    private readonly Dictionary<string, Assembly> _ownByName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<MethodInfo, ScriptMethod> _methods = [];
    private readonly RegistrationLog _log = new();
    private readonly object _resolveLock = new();
    private RuntimeTypeModel? _protobufModel;
    private object? _hostCache;
    private bool _disposed;

    /// <summary>Creates an empty domain.</summary>
    /// <param name="name">A name for diagnostics; a numbered one by default.</param>
    public ScriptDomain(string? name = null)
    {
        Name = name ?? $"ScriptDomain#{Interlocked.Increment(ref s_counter)}";
        LoadedTypes = new ReadOnlyDictionary<string, Type>(_types);
        Assemblies = _assemblies.AsReadOnly();
        CrossBindingAdaptors = new CrossBindingAdaptorRegistry(this, _log);
        ValueTypeBinders = new ValueTypeBinderRegistry(this, _log);
        DelegateShapes = new DelegateShapeRegistry(this, _log);
        AddContext();
    }

    /// <summary>The domain's name.</summary>
    public string Name { get; }

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Every loaded assembly in load order; empty after dispose.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>Every type of the loaded assemblies by full name (nested types use '+'); later loads replace names.
    /// Types that cannot load (a base type in an assembly the domain lacks) are left out.</summary>
    public IReadOnlyDictionary<string, Type> LoadedTypes { get; }

    /// <summary>Cross-binding adaptors registered on this domain.</summary>
    public CrossBindingAdaptorRegistry CrossBindingAdaptors { get; }

    /// <summary>Value-type binders registered on this domain.</summary>
    public ValueTypeBinderRegistry ValueTypeBinders { get; }

    /// <summary>Delegate shapes and convertors registered on this domain.</summary>
    public DelegateShapeRegistry DelegateShapes { get; }

    /// <summary>Every registration of all registries, in the order made (repeats kept).</summary>
    public IReadOnlyList<ScriptRegistration> Registrations => _log.Entries;

    /// <summary>The protobuf model for this domain's message types; made on first use, dropped on dispose.</summary>
    /// <remarks>protobuf-net's default model caches every type it meets and would pin the collectible contexts.</remarks>
    public RuntimeTypeModel ProtobufModel
    {
        get
        {
            ThrowIfDisposed();
            return _protobufModel ??= RuntimeTypeModel.Create(Name);
        }
    }

    /// <summary>Whatever the host keeps about the domain's code as it is now (resolved calls, say). The domain lets go
    /// of it when another value takes its place, when an assembly loads and on dispose, and disposes it then when it is
    /// <see cref="IDisposable"/> (so the host can drop its own references too): nothing kept here outlives the code it
    /// was made from or pins an unloaded context.</summary>
    /// <exception cref="ObjectDisposedException">Set after dispose.</exception>
    public object? HostCache
    {
        get => _hostCache;
        set
        {
            ThrowIfDisposed();
            if (!ReferenceEquals(value, _hostCache))
            {
                DropHostCache();
                _hostCache = value;
            }
        }
    }

    /// <summary>A weak reference to the domain's first load context; dead once that context was collected.</summary>
    public WeakReference UnloadHandle => _unloadHandles[0];

    /// <summary>Weak references to every load context the domain opened.</summary>
    public IReadOnlyList<WeakReference> UnloadHandles => _unloadHandles;

    /// <summary>Loads an assembly (and its portable PDB, so stack traces carry file and line) from streams.</summary>
    /// <remarks>The streams are read from their current position to the end and copied; the caller keeps them.</remarks>
    /// <exception cref="BadImageFormatException">The bytes are not an assembly.</exception>
    public void LoadAssembly(Stream dll, Stream? pdb = null)
    {
        ArgumentNullException.ThrowIfNull(dll);
        ThrowIfDisposed();
        LoadCore(dll, pdb);
    }

    /// <summary>The simple name of the assembly in <paramref name="dll"/>, read without loading it, so a caller can
    /// refuse bad bytes before a domain changes.</summary>
    /// <exception cref="BadImageFormatException">The bytes are not an assembly, as <see cref="LoadAssembly"/> would say.</exception>
    public static string ReadAssemblyName(byte[] dll)
    {
        ArgumentNullException.ThrowIfNull(dll);
        using var image = new MemoryStream(dll, writable: false);
        return ReadAssemblyName(image);
    }

    /// <summary>Whether the assembly in <paramref name="dll"/> defines a type named <paramref name="typeName"/>
    /// (no namespace, not nested), read without loading it.</summary>
    /// <exception cref="BadImageFormatException">The bytes are not an assembly.</exception>
    public static bool DefinesTopLevelType(byte[] dll, string typeName)
    {
        ArgumentNullException.ThrowIfNull(dll);
        try
        {
            using var pe = new PEReader(new MemoryStream(dll, writable: false), PEStreamOptions.PrefetchMetadata);
            var reader = pe.GetMetadataReader();
            foreach (var handle in reader.TypeDefinitions)
            {
                var type = reader.GetTypeDefinition(handle);
                if (type.Namespace.IsNil && type.GetDeclaringType().IsNil && reader.StringComparer.Equals(type.Name, typeName))
                {
                    return true;
                }
            }

            return false;
        }
        catch (InvalidOperationException e)
        {
            throw new BadImageFormatException("The bytes are not an assembly.", e);
        }
    }

    /// <summary>Unloads every context and drops everything the domain held. Safe to call twice.</summary>
    /// <remarks>The contexts are collected once no live object, delegate or type of the game remains;
    /// <see cref="WaitForUnload(WeakReference, int)"/> checks it.</remarks>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            DropHostCache();
        }
        finally
        {
            // The host's own clean-up must not keep the contexts loaded.
            UnloadCore();
            SerializerCaches.Clear();
        }
    }

    /// <summary>Collects garbage up to <paramref name="maxCollections"/> times until the reference dies.</summary>
    /// <returns>True when the referenced context was collected.</returns>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool WaitForUnload(WeakReference handle, int maxCollections)
    {
        ArgumentNullException.ThrowIfNull(handle);
        for (var i = 0; i < maxCollections && handle.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        return !handle.IsAlive;
    }

    /// <summary>Like <see cref="WaitForUnload(WeakReference, int)"/> for several handles.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool WaitForUnload(IEnumerable<WeakReference> handles, int maxCollections)
    {
        ArgumentNullException.ThrowIfNull(handles);
        var all = handles.ToArray();
        for (var i = 0; i < maxCollections && all.Any(h => h.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        return all.All(h => !h.IsAlive);
    }

    /// <summary>The live domain that loaded <paramref name="type"/> (or a type it is built from), or null.</summary>
    public static ScriptDomain? FindOwner(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsCollectible)
        {
            return null;
        }

        if (AssemblyLoadContext.GetLoadContext(type.Assembly) is ScriptLoadContext { Domain: { } owner })
        {
            return owner;
        }

        if (type.HasElementType && type.GetElementType() is { } element)
        {
            return FindOwner(element);
        }

        if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
            {
                if (FindOwner(argument) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private void DropHostCache()
    {
        var dropped = _hostCache;
        _hostCache = null;
        (dropped as IDisposable)?.Dispose();
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    internal Assembly? ResolveOwn(string simpleName)
    {
        lock (_resolveLock)
        {
            return _ownByName.GetValueOrDefault(simpleName);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadCore(Stream dll, Stream? pdb)
    {
        using var image = CopyToMemory(dll);
        using var symbols = pdb is null ? null : CopyToMemory(pdb);
        var simpleName = ReadAssemblyName(image);
        DropHostCache();
        var context = _contexts[^1];
        if (context.HasLoaded(simpleName))
        {
            context = AddContext();
        }

        var assembly = context.LoadFromStream(image, symbols);
        context.MarkLoaded(simpleName);
        lock (_resolveLock)
        {
            _ownByName[simpleName] = assembly;
        }

        _assemblies.Add(assembly);
        foreach (var type in TypesOf(assembly))
        {
            if (type.FullName is { } fullName)
            {
                _types[fullName] = type;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UnloadCore()
    {
        foreach (var method in _methods.Values)
        {
            method.Drop();
        }

        _methods.Clear();
        _types.Clear();
        _assemblies.Clear();
        lock (_resolveLock)
        {
            _ownByName.Clear();
        }

        CrossBindingAdaptors.Clear();
        ValueTypeBinders.Clear();
        DelegateShapes.Clear();
        _log.Clear();
        _protobufModel = null;
        foreach (var context in _contexts)
        {
            context.Domain = null;
            context.Unload();
        }

        _contexts.Clear();
    }

    private ScriptLoadContext AddContext()
    {
        var context = new ScriptLoadContext($"{Name}/{_contexts.Count}", this);
        _contexts.Add(context);
        _unloadHandles.Add(new WeakReference(context));
        return context;
    }

    private static MemoryStream CopyToMemory(Stream source)
    {
        var copy = new MemoryStream();
        source.CopyTo(copy);
        copy.Position = 0;
        return copy;
    }

    private static string ReadAssemblyName(MemoryStream image)
    {
        try
        {
            using var pe = new PEReader(image, PEStreamOptions.LeaveOpen | PEStreamOptions.PrefetchMetadata);
            if (!pe.HasMetadata)
            {
                throw new BadImageFormatException("The image has no metadata.");
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                throw new BadImageFormatException("The image is a module, not an assembly.");
            }

            return reader.GetString(reader.GetAssemblyDefinition().Name);
        }
        catch (InvalidOperationException e)
        {
            throw new BadImageFormatException("The bytes are not an assembly.", e);
        }
        finally
        {
            image.Position = 0;
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Keep the types that did load; the broken ones fail again, with their reason, when used.
            return e.Types.OfType<Type>();
        }
    }
}
