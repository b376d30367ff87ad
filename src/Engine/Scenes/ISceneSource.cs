namespace Orv.Engine;

/// <summary>Something that can supply scenes by name beyond the build scenes (a loaded asset bundle).</summary>
internal interface ISceneSource
{
    /// <summary>The scene document named <paramref name="sceneName"/>, or none.</summary>
    SceneData? FindScene(string sceneName);
}
