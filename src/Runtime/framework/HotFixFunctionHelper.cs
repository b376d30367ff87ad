using System.Collections;
using System.Reflection;
using Orv.Scripting;
using EngineDebug = Orv.Engine.Debug;

namespace Framework;

/// <summary>
/// Creates hot-fix objects by class name and calls their methods by name: inside the game's script domain once a
/// game called <see cref="Init"/> with it, otherwise among the classes compiled into the runtime.
/// </summary>
public class HotFixFunctionHelper
{
    private const string NAMESPACE = "HotFixCodeKZ.";

    private const BindingFlags kCreateFlags =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.CreateInstance | BindingFlags.DoNotWrapExceptions;

    private static ScriptDomain? _appDomain;
    private static bool _useDll;
    private static bool _appAssembliesLoaded;

    // Resolved script methods of the current domain. Invisible to behaviour: it holds only method handles (which the
    // domain empties on dispose, so nothing of an unloaded game is pinned) and is dropped whenever the domain changes,
    // loads more assemblies or is disposed.
    private static InvokeCache? _cache;

    public static void Init(ScriptDomain? appDomain, bool useDll)
    {
        _appDomain = appDomain;
        _useDll = useDll;
        _cache = null;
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
        string fullName = FullName(clsName);
        if (_useDll)
        {
            ScriptDomain domain = Domain;
            if (InvokeCache.For(ref _cache, domain) is { } cache && cache.TryGet(fullName, methodName, data?.Length ?? 0, out ScriptMethod? method))
            {
                return method == null ? null : domain.Invoke(method, instance, data);
            }
            return domain.Invoke(fullName, methodName, instance, data);
        }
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

    internal static void ResetForTests()
    {
        _appDomain = null;
        _useDll = false;
        _cache = null;
    }

    private static ScriptDomain Domain =>
        _appDomain ?? throw new InvalidOperationException("HotFixFunctionHelper: Init was called without a script domain");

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

    /// <summary>Method handles of one domain by (class, method, argument count).</summary>
    private sealed class InvokeCache
    {
        private readonly ScriptDomain domain;
        private readonly int assemblyCount;
        private readonly Dictionary<(string, string, int), ScriptMethod?> methods = new();

        private InvokeCache(ScriptDomain domain)
        {
            this.domain = domain;
            assemblyCount = domain.Assemblies.Count;
        }

        /// <summary>The cache for <paramref name="domain"/> as it is now, made anew when anything changed; none for a
        /// disposed domain (the uncached path reports that).</summary>
        internal static InvokeCache? For(ref InvokeCache? cache, ScriptDomain domain)
        {
            if (domain.IsDisposed)
            {
                cache = null;
                return null;
            }
            if (cache == null || !ReferenceEquals(cache.domain, domain) || cache.assemblyCount != domain.Assemblies.Count)
            {
                cache = new InvokeCache(domain);
            }
            return cache;
        }

        /// <summary>The one method the domain would pick whatever the arguments; false when the choice depends on
        /// them (overloads of the same count), which the uncached path then makes.</summary>
        internal bool TryGet(string className, string methodName, int argCount, out ScriptMethod? method)
        {
            var key = (className, methodName, argCount);
            if (!methods.TryGetValue(key, out method))
            {
                method = Resolve(className, methodName, argCount, out bool unique);
                if (!unique)
                {
                    return false;
                }
                methods[key] = method;
            }
            return true;
        }

        private ScriptMethod? Resolve(string className, string methodName, int argCount, out bool unique)
        {
            Type? type = domain.FindType(className);
            if (type == null)
            {
                unique = true;
                return null;
            }
            ScriptMethod? method = domain.GetMethod(type, methodName, argCount);
            unique = method == null || (method.Name == methodName && CountDeclared(type, methodName, argCount) == 1);
            return method;
        }

        private int CountDeclared(Type type, string methodName, int argCount)
        {
            const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
                | BindingFlags.Instance | BindingFlags.Static;
            int count = 0;
            for (Type? t = type; t != null && domain.IsScriptType(t); t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(declared))
                {
                    if (m.Name == methodName && !m.IsGenericMethodDefinition && m.GetParameters().Length == argCount)
                    {
                        count++;
                    }
                }
            }
            return count;
        }
    }
}
