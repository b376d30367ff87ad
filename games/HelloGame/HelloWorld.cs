using System.Collections;
using Framework;
using Orv.Engine;
using Orv.OrvCPP;
using Orv.OrvMGSDK;
using Orv.Scripting;

namespace HelloGame;

/// Builds the sample scene and talks to the host: login, configuration, load progress and state.
public static class HelloWorld
{
    public const string DestroyCompleted = "m2as-game-destroy-completed";
    public const string BundleFile = "hello.bundle";
    public const string ArenaScene = "HelloArena";
    public const string LogoAsset = "logo";

    /// <summary>
    /// Null until BuildScene makes the panel and again after Stop; Show then only stores its text.
    /// </summary>
    private static StatusHud? hud;

    // Lines shown before the panel exists (answers can beat the arena scene) are kept and replayed.
    private static readonly Dictionary<int, string> shown = new();

    public static string LoginAnswer { get; private set; } = "";

    public static string ConfigAnswer { get; private set; } = "";

    public static int Pulses { get; private set; }

    public static void Start(string json, ScriptDomain domain)
    {
        HotFixFunctionHelper.Init(domain, true);
        GameContext.Read(json);
        shown.Clear();
        LoginAnswer = "";
        ConfigAnswer = "";
        Pulses = 0;

        OrvMGSDK.setOnNotifyDestroyGame(data => Debug.Log("HelloGame destroy requested " + data));
        OrvMGSDK.setOnPauseGame(_ => Time.timeScale = 0f);
        OrvMGSDK.setOnResumeGame(_ => Time.timeScale = 1f);
        OrvMGSDK.setOnNotifyNetStatus(data => Show(3, "net: " + data));
        OrvMGSDK.setOnUpdateCode(_ => Show(4, "code: updated by the host"));
        OrvMGSDK.setOnStateChange((state, data) => Show(5, state + " " + data));

        OrvMGSDK.notifyGameLoadStarted(null);
        OrvMGSDK.login((ok, data) =>
        {
            // The answer carries the login code: the game keeps it but never shows it.
            LoginAnswer = (ok ? "ok " : "failed ") + data;
            Show(1, "login: " + (ok ? "ok, code received" : "failed"));
        });
        OrvMGSDK.getGameCfg((ok, data) =>
        {
            ConfigAnswer = (ok ? "ok " : "failed ") + data;
            Show(2, "config: " + (ok ? "ok" : "failed"));
        });

        var bundle = GameContext.GamePath + "/" + BundleFile;
        if (File.Exists(bundle))
        {
            // The arena scene replaces the scenes now loaded; the game's own objects go into it once it is there.
            ResourceManager.LoadAsyncScene(null, bundle, ArenaScene, result =>
            {
                BuildScene(result == enLoadResult.Success ? "bundle arena" : "arena failed: " + result);
                ResourceManager.LoadAsync(null, bundle, LogoAsset, (r, asset) => ApplyLogo(r, asset as Texture2D));
            });
        }
        else
        {
            BuildScene("built-in arena");
            AddFloor();
            FinishLoading();
        }
    }

    private static void ApplyLogo(enLoadResult result, Texture2D? logo)
    {
        if (result == enLoadResult.Success && logo)
        {
            // The shapes take the logo's two colours, so the texture from the bundle is visible in the scene.
            Tint(PrimitiveType.Box, logo!.GetPixel(0, 0));
            Tint(PrimitiveType.Cylinder, logo.GetPixel(logo.width - 1, 0));
            Show(7, "logo: " + logo.width + "x" + logo.height + " from bundle");
        }
        else
        {
            Show(7, "logo: " + result);
        }

        FinishLoading();
    }

    private static void FinishLoading()
    {
        OrvMGSDK.notifyGameLoadCompleted(null);
        OrvMGSDK.notifyGameStarted("{\"game\":\"HelloGame\"}", null);
        HotFixFunctionHelper.DoCoroutine(Pulse());
    }

    private static void Tint(PrimitiveType type, Color color)
    {
        // Relies on the names AddShape gives, such as "HelloGame Box"; a shape that is not found
        // is skipped.
        var shape = GameObject.Find("HelloGame " + type);
        if (shape)
        {
            shape!.GetComponent<MeshRenderer>()!.color = color;
        }
    }

    public static void Stop()
    {
        hud = null;
        // No callback: after this the channel refuses requests, and a stored callback would outlive the game.
        OrvMGSDK.notifyGameStateChange(DestroyCompleted, "{}", null);
    }

    private static void BuildScene(string arena)
    {
        var camera = new GameObject("HelloGame Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().backgroundColor = new Color(0.08f, 0.1f, 0.16f, 1f);
        camera.transform.position = new Vector3(0f, 2f, -8f);
        camera.transform.LookAt(Vector3.zero);

        AddShape(PrimitiveType.Box, new Vector3(-2.5f, 0f, 0f), Color.red, 0f);
        AddShape(PrimitiveType.Sphere, new Vector3(0f, 0f, 0f), Color.yellow, 1f);
        AddShape(PrimitiveType.Cylinder, new Vector3(2.5f, 0f, 0f), Color.cyan, 2f);

        var panel = new GameObject("HelloGame Hud");
        hud = panel.AddComponent<StatusHud>();
        hud.title = "HelloGame (game " + GameContext.MgId + ")";
        foreach (var (line, text) in shown)
        {
            hud.Set(line, text);
        }

        // The folder's own name: the whole path is in the host's traffic and log, and would not fit a small view.
        Show(0, "folder: " + Path.GetFileName(GameContext.GamePath.TrimEnd('/')));
        if (!shown.ContainsKey(1))
        {
            Show(1, "login: waiting for the host");
        }

        if (!shown.ContainsKey(2))
        {
            Show(2, "config: waiting for the host");
        }
        Show(8, "scene: " + arena);
    }

    private static void AddFloor()
    {
        var light = new GameObject("HelloGame Light");
        light.AddComponent<Light>().intensity = 1.1f;
        light.transform.rotation = Quaternion.Euler(50f, -30f, 0f);

        var floor = Primitives.Create(PrimitiveType.Plane, "HelloGame Floor");
        floor.transform.position = new Vector3(0f, -1.5f, 0f);
        floor.GetComponent<MeshRenderer>()!.color = new Color(0.25f, 0.3f, 0.35f, 1f);
    }

    /// <summary>
    /// The phase sets both the turning rate and the bobbing offset, so the shapes move differently:
    /// phases 0, 1 and 2 turn at 60, 90 and 120 degrees per second about y.
    /// </summary>
    private static void AddShape(PrimitiveType type, Vector3 position, Color color, float phase)
    {
        var shape = Primitives.Create(type, "HelloGame " + type);
        // Bobber takes its rest point from the position it finds in its Start, so the shape is
        // placed before the component is added.
        shape.transform.position = position;
        shape.GetComponent<MeshRenderer>()!.color = color;
        shape.AddComponent<Spinner>().degreesPerSecond = new Vector3(20f, 60f + 30f * phase, 0f);
        var bobber = shape.AddComponent<Bobber>();
        bobber.phase = phase;
        if (type == PrimitiveType.Sphere)
        {
            Breathe(shape.transform, 1.3f);
        }
    }

    // An endless pair of tweens; the chain stops once the shape is gone.
    private static void Breathe(Transform shape, float to)
    {
        Tween.To(() => shape.localScale.x, v => shape.localScale = new Vector3(v, v, v), to, 1.5f)
            .SetEase(Ease.InOutQuad)
            .OnComplete(() =>
            {
                if (shape)
                {
                    // The target alternates: after growing to 1.3 the next tween returns to 1,
                    // then grows again, 1.5 seconds each way.
                    Breathe(shape, to > 1f ? 1f : 1.3f);
                }
            });
    }

    private static void Show(int line, string text)
    {
        // Stored even when the panel is there, since BuildScene checks these keys to tell which
        // answers have arrived.
        shown[line] = text;
        if (hud)
        {
            hud!.Set(line, text);
        }
    }

    // A routine on the "HotFix" host: it ends with the scene the game runs in.
    private static IEnumerator Pulse()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            Pulses++;
            Show(6, "pulse " + Pulses);
        }
    }
}
