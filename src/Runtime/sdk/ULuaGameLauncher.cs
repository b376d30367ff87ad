using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>Launcher for uLua games: only logs; never selected by framework type, installable with SetGameLauncher.</summary>
public sealed class ULuaGameLauncher : IGameLauncher
{
    private const string kTag = "ULuaGameLauncher";

    public void LoadGame(LoadGameModel model, GameObject gameObject) =>
        OrvLogger.DebugFormat(kTag, "LoadGame MgId = {0} GamePath = {1}", model.MgId, model.GamePath);

    public void DestroyGame(DestroyGameModel model) => OrvLogger.DebugFormat(kTag, "DestroyGame");
}
