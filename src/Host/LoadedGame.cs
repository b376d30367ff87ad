namespace Orv.Host;

/// <summary>The game the host last asked the runtime to load.</summary>
/// <param name="MgId">The game id the host chose.</param>
/// <param name="GamePath">The game directory's full path.</param>
internal sealed record LoadedGame(long MgId, string GamePath)
{
    /// <summary>The game directory's own name.</summary>
    public string Name => Path.GetFileName(GamePath.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
}
