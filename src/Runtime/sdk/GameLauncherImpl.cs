/*
 * Forwards load and destroy commands to the shared hot-fix launcher and keeps the outcome of the
 * latest load for the host to read through ILoadOutcome.
 */
using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>The launcher the entry component creates: picks the concrete launcher by framework type and hands every
/// destroy to the hot-fix launcher.</summary>
public sealed class GameLauncherImpl : IGameLauncher, ILoadOutcome
{
    private const string kTag = "GameLauncherImpl";

    private IGameLauncher mGameLauncher;
    private string? loadFailure;

    public GameLauncherImpl()
    {
        // Set before any load, so a destroy that comes first still reaches a launcher.
        mGameLauncher = ILRuntimeGameLauncher.Instance();
    }

    string? ILoadOutcome.LoadFailure => loadFailure;

    public void LoadGame(LoadGameModel model, GameObject gameObject)
    {
        loadFailure = null;
        OrvLogger.DebugFormat(kTag, "LoadGame MgId = {0} GamePath = {1} UnityFrameworkType = {2}",
            model.MgId, model.GamePath, model.UnityFrameworkType);
        if (model.UnityFrameworkType == UnityFrameworkType.kTypeILRuntime)
        {
            mGameLauncher = ILRuntimeGameLauncher.Instance();
            mGameLauncher.LoadGame(model, gameObject);
            // Copied after the call returns, since the inner launcher records a refused load
            // instead of throwing; null means it recorded none.
            loadFailure = (mGameLauncher as ILoadOutcome)?.LoadFailure;
            return;
        }
        // An unsupported type leaves mGameLauncher alone, so a game loaded earlier can still be
        // destroyed.
        OrvLogger.ErrorFormat(kTag, "LoadGame not support UnityFrameworkType = {0}", model.UnityFrameworkType);
        loadFailure = RetCode.kFailNotImplementJson;
    }

    public void DestroyGame(DestroyGameModel model)
    {
        OrvLogger.DebugFormat(kTag, "DestroyGame MgId = {0} GamePath = {1}", model.MgId, model.GamePath);
        mGameLauncher.DestroyGame(model);
    }
}
