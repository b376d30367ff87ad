using Orv.Engine;
using Orv.Engine.Hosting;

namespace Orv.Runtime.Tests.Framework;

/// <summary>An entered world with a log capture and scripted input, for the scene and UI helper tests.</summary>
internal sealed class UiWorld : IDisposable
{
    private readonly World.Scope _scope;

    public UiWorld()
    {
        SceneManager.ResetBuildScenesForTests();
        World = new World("ui-test") { RethrowExceptions = true };
        _scope = World.Enter();
        Log = MemoryLogSink.Install();
        Input.AttachTo(World);
    }

    public World World { get; }

    public MemoryLogSink Log { get; }

    public ScriptedInput Input { get; } = new();

    /// <summary>The window point (origin top-left) of a screen point (origin bottom-left).</summary>
    public static Vector2 Window(Vector2 screen) => new(screen.x, Screen.height - screen.y);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(0.02f);
        }
    }

    /// <summary>An overlay canvas with one element of <paramref name="size"/> at the screen's centre.</summary>
    public GameObject Element(string name, Vector2 size)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>().sizeDelta = size;
        go.AddComponent<Image>();
        return go;
    }

    public void Dispose()
    {
        Debug.RemoveSink(Log);
        _scope.Dispose();
        World.Dispose();
        SceneManager.ResetBuildScenesForTests();
    }
}
