namespace Orv.Host;

/// <summary>A load that did not start its game, with the cause as the host explains it.</summary>
/// <param name="Game">The game the host asked for.</param>
/// <param name="Cause">One plain line: "folder not found: /games/x", "Main threw ...".</param>
internal sealed record LoadFailure(LoadedGame Game, string Cause)
{
    /// <summary>The banner's title.</summary>
    public string Title => $"game {Game.MgId} did not load ({Game.Name})";
}
