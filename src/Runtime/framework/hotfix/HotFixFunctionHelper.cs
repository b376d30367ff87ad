using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Orv.OrvMGSDK;
using Orv.Scripting;
using EngineDebug = Orv.Engine.Debug;

namespace Framework;

/// <summary>
/// Creates hot-fix objects by class name and calls their methods by name: inside the game's script domain once a
/// game called <see cref="Init"/> with it, otherwise among the classes compiled into the runtime.
/// </summary>
public partial class HotFixFunctionHelper
{
    private const string NAMESPACE = "HotFixCodeKZ.";

    private const BindingFlags kCreateFlags =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.CreateInstance | BindingFlags.DoNotWrapExceptions;

    private static ScriptDomain? _appDomain
    {
        get => RuntimeState.Current.HotFix.AppDomain;
        set => RuntimeState.Current.HotFix.AppDomain = value;
    }

    private static bool _useDll
    {
        get => RuntimeState.Current.HotFix.UseDll;
        set => RuntimeState.Current.HotFix.UseDll = value;
    }

    private static bool _appAssembliesLoaded
    {
        get => RuntimeState.Current.HotFix.AppAssembliesLoaded;
        set => RuntimeState.Current.HotFix.AppAssembliesLoaded = value;
    }

    public static void Init(ScriptDomain? appDomain, bool useDll)
    {
        _appDomain = appDomain;
        _useDll = useDll;
        RuntimeState.Current.HotFix.InvokeCache = null;
    }

    public static object? InstantiateObject(string clsName, object?[]? p)
    {
        string fullName = FullName(clsName);
        if (_useDll)
        {
            ScriptDomain domain = Domain;
            if (!domain.LoadedTypes.TryGetValue(fullName, out Type? type))
            {
                throw new TypeLoadException($"HotFixFunctionHelper: the script domain has no class {fullName}");
            }
            return domain.Instantiate(type, p);
        }
        // Unwrapped, as in the script branch: the caller sees the constructor's own error.
        return Activator.CreateInstance(HostType(fullName), kCreateFlags, null, p == null || p.Length == 0 ? null : p, null);
    }

    public static object? DoFunction(object? instance, string clsName, string methodName, object?[]? data)
    {
        HotFixState state = RuntimeState.Current.HotFix;
        if (state.InvokeCache is InvokeCache cache && ReferenceEquals(cache.Domain, state.AppDomain))
        {
            ref readonly Slot slot = ref cache.Find(clsName, methodName, data?.Length ?? 0);
            object? result = slot.Dispatch!(instance, data);
            // Refused: nothing of the game ran, so the slot still holds this call's site.
            return ReferenceEquals(result, InvokerCompiler.Refused) ? slot.Site!.Call(instance, data) : result;
        }
        if (state.UseDll)
        {
            return DoFunctionFirst(state, instance, clsName, methodName, data);
        }
        return DoFunctionCompiled(instance, clsName, methodName, data);
    }

    // The first call into this state of the domain, or any call into a disposed or empty one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object? DoFunctionFirst(HotFixState state, object? instance, string clsName, string methodName, object?[]? data)
    {
        ScriptDomain domain = state.AppDomain ?? throw NoDomain();
        if (InvokeCache.Create(state, domain) is { } cache)
        {
            return cache.Find(clsName, methodName, data?.Length ?? 0).Site!.Call(instance, data);
        }
        return domain.Invoke(FullName(clsName), methodName, instance, data);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object? DoFunctionCompiled(object? instance, string clsName, string methodName, object?[]? data)
    {
        string fullName = FullName(clsName);
        Type compiled = HostType(fullName);
        MethodInfo? found = compiled.GetMethod(methodName);
        if (found == null)
        {
            EngineDebug.LogError("can not find method " + fullName);
            return null;
        }
        return found.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, data, null);
    }

    public static void DoCoroutine(IEnumerator coroutine) => CoroutineHelper.instance.DoFunc("HotFix", coroutine, false);

    private static ScriptDomain Domain => _appDomain ?? throw NoDomain();

    private static InvalidOperationException NoDomain() => new("HotFixFunctionHelper: Init was called without a script domain");

    private static string FullName(string clsName) => clsName.Contains('.') ? clsName : NAMESPACE + clsName;

    /// <summary>The host's own type lookup: the runtime's assembly first, then the other host assemblies, then the
    /// app's assemblies not loaded yet (a game's server classes are referenced by the host but may be untouched).</summary>
    /// <exception cref="TypeLoadException">No host assembly has the class.</exception>
    internal static Type HostType(string fullName)
    {
        Type? type = typeof(HotFixFunctionHelper).Assembly.GetType(fullName) ?? LoadedHostType(fullName);
        if (type == null && LoadAppAssemblies())
        {
            type = LoadedHostType(fullName);
        }
        return type ?? throw new TypeLoadException($"HotFixFunctionHelper: the runtime has no class {fullName}");
    }

    private static Type? LoadedHostType(string fullName)
    {
        foreach (Assembly assembly in System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies)
        {
            if (assembly.GetType(fullName) is { } type)
            {
                return type;
            }
        }
        return null;
    }

    // Once per process: the managed assemblies of the app's own folder that the runtime lists as trusted, loaded into
    // the host context. True when anything new was loaded.
    private static bool LoadAppAssemblies()
    {
        if (_appAssembliesLoaded)
        {
            return false;
        }
        _appAssembliesLoaded = true;
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string list)
        {
            return false;
        }
        string baseDir = Path.GetFullPath(AppContext.BaseDirectory);
        var loaded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (Assembly assembly in System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies)
        {
            loaded.Add(assembly.GetName().Name ?? "");
        }
        bool any = false;
        foreach (string path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (!path.StartsWith(baseDir, StringComparison.Ordinal) || loaded.Contains(name))
            {
                continue;
            }
            try
            {
                System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
                any = true;
            }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException or FileNotFoundException)
            {
                // Not a loadable managed assembly: it cannot hold a server class either.
            }
        }
        return any;
    }
}
