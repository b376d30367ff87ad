namespace Orv.OrvMGSDK;

public sealed partial class ILRuntimeGameLauncher
{
    // Destroy step 6: the resource manager unloads every bundle of the game keyed by currentMGID.
    private static void UnloadGameResources() => ResourceManager.UnLoadAll();
}
