namespace Orv.Engine;

/// <summary>Lets a world's scene loader find scenes of every loaded bundle by name, newest bundle first.</summary>
internal sealed class BundleSceneSource : ISceneSource
{
    public static readonly BundleSceneSource Instance = new();

    public SceneData? FindScene(string sceneName)
    {
        foreach (var bundle in AssetBundle.LoadedNewestFirst())
        {
            var data = bundle.FindScene(sceneName);
            if (data != null)
            {
                return data;
            }
        }

        return null;
    }
}
