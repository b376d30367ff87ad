namespace Orv.Host;

/// <summary>The game directories in the host's games folder: one subfolder per game.</summary>
internal static class GameFolders
{
    /// <summary>The subfolder names of <paramref name="gamesFolder"/>, sorted; empty when it does not exist.</summary>
    public static IReadOnlyList<string> List(string gamesFolder)
    {
        try
        {
            if (!Directory.Exists(gamesFolder))
            {
                return [];
            }

            return [.. Directory.GetDirectories(gamesFolder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The full path of the game <paramref name="nameOrPath"/>: a folder name inside the games folder, or a
    /// path of its own.</summary>
    public static string Resolve(string gamesFolder, string nameOrPath) =>
        Path.GetFullPath(Path.IsPathRooted(nameOrPath) || nameOrPath.Contains(Path.DirectorySeparatorChar) || nameOrPath.Contains('/')
            ? nameOrPath
            : Path.Combine(gamesFolder, nameOrPath));
}
