using System.Reflection;
using System.Runtime.Loader;

namespace Orv.Scripting;

/// <summary>The collectible context behind a script domain; resolves the domain's own assemblies by simple name.</summary>
/// <remarks>Holds no assembly itself: a field of the context pointing at its own assembly is a known unload root.</remarks>
internal sealed class ScriptLoadContext : AssemblyLoadContext
{
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    public ScriptLoadContext(string name, ScriptDomain domain)
        : base(name, isCollectible: true)
    {
        Domain = domain;
    }

    /// <summary>The owning domain; cleared when it is disposed.</summary>
    public ScriptDomain? Domain { get; set; }

    public bool HasLoaded(string simpleName) => _names.Contains(simpleName);

    public void MarkLoaded(string simpleName) => _names.Add(simpleName);

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        // Host assemblies come from the default context (null defers to it), so script and host share host types.
        var name = assemblyName.Name;
        if (name is null || HostAssemblies.IsHost(name))
        {
            return null;
        }

        return Domain?.ResolveOwn(name);
    }
}
