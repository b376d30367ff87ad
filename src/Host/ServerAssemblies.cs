using System.Reflection;
using System.Runtime.Loader;

namespace Orv.Host;

/// <summary>Loads assemblies holding a game's server classes into the host, where the runtime looks up the classes a
/// scene names.</summary>
internal static class ServerAssemblies
{
    /// <summary>Loads each of <paramref name="paths"/> (an assembly already loaded under its name is kept); on failure
    /// false and one line naming the file.</summary>
    public static bool Load(IEnumerable<string> paths, out string? error)
    {
        error = null;
        foreach (var path in paths)
        {
            if (!File.Exists(path))
            {
                error = $"server assembly not found: {path}";
                return false;
            }

            try
            {
                var name = AssemblyLoadContext.GetAssemblyName(path);
                if (AssemblyLoadContext.Default.Assemblies.Any(a => AssemblyName.ReferenceMatchesDefinition(a.GetName(), name)))
                {
                    continue;
                }

                AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException or UnauthorizedAccessException)
            {
                error = $"cannot load server assembly {path}: {e.Message}";
                return false;
            }
        }

        return true;
    }
}
