using System.Reflection;

namespace Orv.Host.Session;

/// <summary>Why a load failed, in plain English for the person at the window: worked out from the game folder itself
/// and from the launcher's error line, whose text is fixed and names the game assembly whatever failed.</summary>
internal static class LoadCause
{
    /// <summary>The start of the launcher's error line for a game directory it could not load.</summary>
    public const string LauncherFailurePrefix = "加载热更DLL失败，请确保编译过热更DLL_";

    private const string SdkDll = "ORVCPP.dll.bytes";
    private const string GameDll = "main.dll.bytes";
    private const string Manifest = "game.manifest.json";

    /// <summary>The cause of a refused load of <paramref name="gamePath"/>, given the launcher's error
    /// <paramref name="launcherError"/> (its message part; none when it wrote none).</summary>
    public static string Refused(string gamePath, string? launcherError)
    {
        var path = gamePath.TrimEnd('/');
        if (File.Exists(path))
        {
            return $"not a folder: {path} is a file; give the game's folder";
        }

        if (!Directory.Exists(path))
        {
            return $"folder not found: {path}";
        }

        foreach (var name in new[] { SdkDll, GameDll })
        {
            if (!File.Exists(Path.Combine(path, name)))
            {
                return $"not a packed game: {path} has no {name} (building the game project packs it)";
            }
        }

        var message = launcherError ?? string.Empty;
        if (message.Contains("SHA-256 does not match", StringComparison.Ordinal))
        {
            return $"hash mismatch: {FileNamed(message)} is not the file the game was packed with; rebuild the game";
        }

        if (message.Contains(Manifest + " is missing", StringComparison.Ordinal))
        {
            return $"no integrity manifest: {path} has no {Manifest}; building the game project writes it";
        }

        if (message.Contains("not listed in", StringComparison.Ordinal))
        {
            return $"not in the manifest: {FileNamed(message)} is not listed in {Manifest}; rebuild the game";
        }

        // The files are there and match their hashes; one that is no PE image is no assembly, whatever the reader said.
        if (NotAssembly(path) is { } notAssembly)
        {
            return $"not an assembly: {notAssembly} is not a .NET assembly";
        }

        if (message.Contains("not an assembly", StringComparison.Ordinal) || message.Contains("no metadata", StringComparison.Ordinal)
            || message.Contains("is a module", StringComparison.Ordinal))
        {
            return "not an assembly: a game file is not a .NET assembly";
        }

        if (message.Contains("not a regular file", StringComparison.Ordinal))
        {
            return "not a regular file: " + message;
        }

        return message.Length > 0 ? "the runtime could not load it: " + message : "the runtime refused the load";
    }

    /// <summary>The cause when the game's entry method threw <paramref name="e"/>.</summary>
    public static string MainThrew(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        return $"Main threw {e.GetType().Name}: {e.Message}";
    }

    /// <summary>The message part of the launcher's error line, or none when <paramref name="line"/> is another line.</summary>
    public static string? LauncherMessage(string line)
    {
        if (!line.StartsWith(LauncherFailurePrefix, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = line[LauncherFailurePrefix.Length..];
        var end = rest.LastIndexOf("__", StringComparison.Ordinal);
        return end >= 0 ? rest[..end] : rest;
    }

    // "integrity check failed: main.dll.bytes (SHA-256 ...)" names the file first.
    private static string FileNamed(string message)
    {
        foreach (var name in new[] { SdkDll, "ORVCPP.pdb.bytes", GameDll, "main.pdb.bytes" })
        {
            if (message.Contains(name + " (", StringComparison.Ordinal))
            {
                return name;
            }
        }

        return "a game file";
    }

    // The first of the two assemblies whose bytes do not start as a PE image does.
    private static string? NotAssembly(string path)
    {
        foreach (var name in new[] { SdkDll, GameDll })
        {
            try
            {
                using var file = File.OpenRead(Path.Combine(path, name));
                if (file.ReadByte() != 'M' || file.ReadByte() != 'Z')
                {
                    return name;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return name;
            }
        }

        return null;
    }
}
