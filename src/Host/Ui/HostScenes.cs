using Orv.Engine;
using Orv.Host.Demo;
using Orv.Host.Session;
using Orv.Host.Traffic;
using Entry = Orv.OrvMGSDK.OrvMGSDK;

namespace Orv.Host.Ui;

/// <summary>The host app's build scenes: the start scene (index 0) with the entry object and the simulated game, and
/// the two base scenes (1 and 2) the runtime reloads between games; and the window's panel world beside them.</summary>
internal static class HostScenes
{
    public const string StartScene = "Start";
    public const string BaseScene1 = "Base 1";
    public const string BaseScene2 = "Base 2";
    public const string HostObjectName = "Orv Host";
    public const string PanelsObjectName = "Host Panels";
    public const string DemoObjectName = "Host Demo";

    private static readonly object Gate = new();
    private static bool s_registered;

    /// <summary>Registers the three build scenes, once per process (build scenes are process-wide).</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (s_registered)
            {
                return;
            }

            if (SceneManager.sceneCountInBuildSettings != 0)
            {
                throw new InvalidOperationException("other build scenes are registered; the start scene must be build index 0");
            }

            SceneManager.AddBuildScene(StartScene, BuildStart);
            SceneManager.AddBuildScene(BaseScene1, () => BuildBase("base scene 1", new Color(0.06f, 0.1f, 0.28f), new Color(0.35f, 0.4f, 0.55f)));
            SceneManager.AddBuildScene(BaseScene2, () => BuildBase("base scene 2", new Color(0.26f, 0.07f, 0.12f), new Color(0.6f, 0.45f, 0.3f)));
            s_registered = true;
        }
    }

    /// <summary>A world showing the start scene.</summary>
    public static World CreateWorld(string name = "host")
    {
        EnsureRegistered();
        var world = new World(name);
        using (world.Enter())
        {
            SceneManager.LoadScene(0);
        }

        return world;
    }

    /// <summary>A world of its own for the window's panels, so the game's world holds only the game: it is drawn over
    /// the whole window while the game gets the viewport the panels leave. <paramref name="copy"/> puts text on the
    /// clipboard.</summary>
    public static World CreatePanelWorld(LogBook log, Action<string> copy, bool panelsShown = true)
    {
        var world = new World("host panels");
        using (world.Enter())
        {
            var panels = new GameObject(PanelsObjectName);
            panels.AddComponent<HostView>().PanelsShown = panelsShown;
            panels.AddComponent<HostPanel>();
            var side = panels.AddComponent<SidePanel>();
            side.Traffic = new TrafficPanel(copy);
            side.Log = new LogPanel(log);
            panels.AddComponent<FrameOverlay>();
            panels.AddComponent<BannerOverlay>();
        }

        return world;
    }

    private static void BuildStart()
    {
        var before = SceneManager.GetActiveScene().GetRootGameObjects().ToHashSet();
        var camera = DemoScene.Build();
        camera.gameObject.AddComponent<CameraShake>();
        DemoUi.Build();
        var demo = new GameObject(DemoObjectName).AddComponent<HostDemo>();
        demo.Parts.AddRange(SceneManager.GetActiveScene().GetRootGameObjects().Where(o => !before.Contains(o) && o != demo.gameObject));

        // A reload of the start scene must not make a second entry object or a second set of panels.
        if (GameObject.Find(HostSession.EntryObjectName) == null)
        {
            new GameObject(HostSession.EntryObjectName).AddComponent<Entry>();
        }

        if (GameObject.Find(HostObjectName) == null)
        {
            var host = new GameObject(HostObjectName);
            host.AddComponent<GameSimulator>();
            Orv.Engine.Object.DontDestroyOnLoad(host);
        }
    }

    private static void BuildBase(string label, Color backdrop, Color floor)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = backdrop;
        cam.transform.position = new Vector3(0f, 3f, -8f);
        cam.transform.LookAt(Vector3.zero);
        cam.AddComponent<CameraShake>();

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(45f, 20f, 0f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.GetComponent<MeshRenderer>()!.color = floor;

        new GameObject("Label").AddComponent<BaseSceneLabel>().text = label;
    }
}
