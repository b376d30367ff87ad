using System.Collections;
using System.Reflection;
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

    private static ScriptDomain? _appDomain;
    private static bool _useDll;

    public static void Init(ScriptDomain? appDomain, bool useDll)
    {
        _appDomain = appDomain;
        _useDll = useDll;
        InvokeCache.Forget();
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
        return Activator.CreateInstance(CompiledType(fullName), kCreateFlags, null, p == null || p.Length == 0 ? null : p, null);
    }

    public static object? DoFunction(object? instance, string clsName, string methodName, object?[]? data)
    {
        if (_useDll)
        {
            ScriptDomain domain = Domain;
            if (InvokeCache.For(domain) is { } cache)
            {
                return cache.Site(clsName, methodName, data?.Length ?? 0).Call(instance, data);
            }
            return domain.Invoke(FullName(clsName), methodName, instance, data);
        }
        string fullName = FullName(clsName);
        Type compiled = CompiledType(fullName);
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
        InvokeCache.Forget();
    }

    private static ScriptDomain Domain =>
        _appDomain ?? throw new InvalidOperationException("HotFixFunctionHelper: Init was called without a script domain");

    private static string FullName(string clsName) => clsName.Contains('.') ? clsName : NAMESPACE + clsName;

    // The host's own type lookup: the runtime's assembly first, then the other host assemblies.
    private static Type CompiledType(string fullName)
    {
        Type? type = typeof(HotFixFunctionHelper).Assembly.GetType(fullName);
        if (type == null)
        {
            foreach (Assembly assembly in System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies)
            {
                type = assembly.GetType(fullName);
                if (type != null)
                {
                    break;
                }
            }
        }
        return type ?? throw new TypeLoadException($"HotFixFunctionHelper: the runtime has no class {fullName}");
    }
}
