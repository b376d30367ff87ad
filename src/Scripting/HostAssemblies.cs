/*
 * Decides where a script load context resolves a dependency: a yes makes it defer to the default
 * context, a no sends it to its domain's own assemblies.
 */
using System.Runtime.Loader;

namespace Orv.Scripting;

/// <summary>Tells whether a simple assembly name belongs to the host (default context or the platform list).</summary>
internal static class HostAssemblies
{
    private static readonly Lazy<HashSet<string>> s_platform = new(ReadPlatformNames);

    public static bool IsHost(string simpleName)
    {
        if (s_platform.Value.Contains(simpleName))
        {
            return true;
        }

        // The platform set is read once, so this live walk catches host assemblies outside it,
        // including ones loaded later.
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static HashSet<string> ReadPlatformNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
        {
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                // A path ending in System.Runtime.dll adds "System.Runtime", matching the simple
                // names callers pass.
                names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }

        return names;
    }
}
