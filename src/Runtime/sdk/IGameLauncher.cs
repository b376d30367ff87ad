using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>Receives the load and destroy commands of the host, after the game-to-app channel was reset.</summary>
public interface IGameLauncher
{
    /// <param name="gameObject">The entry component's scene object, usable as the game's anchor.</param>
    void LoadGame(LoadGameModel model, GameObject gameObject);

    void DestroyGame(DestroyGameModel model);
}
