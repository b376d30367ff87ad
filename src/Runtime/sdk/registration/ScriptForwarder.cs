using Orv.Scripting;

namespace Orv.OrvMGSDK;

/// <summary>Calls methods of one script object by name, trying the plain name and then the interface-qualified one,
/// for the adaptor objects that stand for script objects on the host side.</summary>
internal sealed class ScriptForwarder
{
    private readonly ScriptDomain domain;
    private readonly Dictionary<string, ScriptMethod?> found = new(StringComparer.Ordinal);

    internal ScriptForwarder(ScriptDomain domain, object instance)
    {
        this.domain = domain;
        Instance = instance;
    }

    internal object Instance { get; }

    internal bool Has(string name, string qualifiedName, int paramCount) => Find(name, qualifiedName, paramCount) != null;

    /// <summary>Invokes the method and returns its result; a method the script class lacks gives null.</summary>
    internal object? Call(string name, string qualifiedName, params object?[] args)
    {
        ScriptMethod? method = Find(name, qualifiedName, args.Length);
        return method == null ? null : domain.Invoke(method, Instance, args);
    }

    private ScriptMethod? Find(string name, string qualifiedName, int paramCount)
    {
        string key = name + "/" + paramCount;
        if (!found.TryGetValue(key, out ScriptMethod? method))
        {
            Type type = Instance.GetType();
            method = domain.GetMethod(type, name, paramCount) ?? domain.GetMethod(type, qualifiedName, paramCount);
            found[key] = method;
        }
        return method;
    }
}
