namespace Orv.Engine;

/// <summary>A scene registered by the app under a build index: a scene document or a builder.</summary>
internal sealed class BuildScene
{
    public BuildScene(int index, string name, SceneData? data, Action? builder)
    {
        Index = index;
        Name = name;
        Data = data;
        Builder = builder;
    }

    public int Index { get; }

    public string Name { get; }

    public SceneData? Data { get; }

    public Action? Builder { get; }
}
