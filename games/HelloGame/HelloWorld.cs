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

    private static StatusHud? hud;

    public static string LoginAnswer { get; private set; } = "";

    public static string ConfigAnswer { get; private set; } = "";

    public static int Pulses { get; private set; }

    public static void Start(string json, ScriptDomain domain)
    {
        HotFixFunctionHelper.Init(domain, true);
        GameContext.Read(json);
        LoginAnswer = "";
        ConfigAnswer = "";
        Pulses = 0;

        OrvMGSDK.setOnNotifyDestroyGame(data => Debug.Log("HelloGame destroy requested " + data));
        OrvMGSDK.setOnPauseGame(_ => Time.timeScale = 0f);
        OrvMGSDK.setOnResumeGame(_ => Time.timeScale = 1f);
        OrvMGSDK.setOnNotifyNetStatus(data => Show(3, "net: " + data));
        OrvMGSDK.setOnUpdateCode(data => Show(4, "code: " + data));
        OrvMGSDK.setOnStateChange((state, data) => Show(5, state + " " + data));

        OrvMGSDK.notifyGameLoadStarted(null);
        BuildScene();
        OrvMGSDK.login((ok, data) =>
        {
            LoginAnswer = (ok ? "ok " : "failed ") + data;
            Show(1, "login: " + LoginAnswer);
        });
        OrvMGSDK.getGameCfg((ok, data) =>
        {
            ConfigAnswer = (ok ? "ok " : "failed ") + data;
            Show(2, "config: " + ConfigAnswer);
        });
        OrvMGSDK.notifyGameLoadCompleted(null);
        OrvMGSDK.notifyGameStarted("{\"game\":\"HelloGame\"}", null);
        HotFixFunctionHelper.DoCoroutine(Pulse());
    }

    public static void Stop()
    {
        hud = null;
        // No callback: after this the channel refuses requests, and a stored callback would outlive the game.
        OrvMGSDK.notifyGameStateChange(DestroyCompleted, "{}", null);
    }

    private static void BuildScene()
    {
        var camera = new GameObject("HelloGame Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().backgroundColor = new Color(0.08f, 0.1f, 0.16f, 1f);
        camera.transform.position = new Vector3(0f, 2f, -8f);
        camera.transform.LookAt(Vector3.zero);

        var light = new GameObject("HelloGame Light");
        light.AddComponent<Light>().intensity = 1.1f;
        light.transform.rotation = Quaternion.Euler(50f, -30f, 0f);

        var floor = Primitives.Create(PrimitiveType.Plane, "HelloGame Floor");
        floor.transform.position = new Vector3(0f, -1.5f, 0f);
        floor.GetComponent<MeshRenderer>()!.color = new Color(0.25f, 0.3f, 0.35f, 1f);

        AddShape(PrimitiveType.Box, new Vector3(-2.5f, 0f, 0f), Color.red, 0f);
        AddShape(PrimitiveType.Sphere, new Vector3(0f, 0f, 0f), Color.yellow, 1f);
        AddShape(PrimitiveType.Cylinder, new Vector3(2.5f, 0f, 0f), Color.cyan, 2f);

        var panel = new GameObject("HelloGame Hud");
        hud = panel.AddComponent<StatusHud>();
        hud.title = "HelloGame (game " + GameContext.MgId + ")";
        Show(0, "directory: " + GameContext.GamePath);
        Show(1, "login: waiting for the host");
        Show(2, "config: waiting for the host");
    }

    private static void AddShape(PrimitiveType type, Vector3 position, Color color, float phase)
    {
        var shape = Primitives.Create(type, "HelloGame " + type);
        shape.transform.position = position;
        shape.GetComponent<MeshRenderer>()!.color = color;
        shape.AddComponent<Spinner>().degreesPerSecond = new Vector3(20f, 60f + 30f * phase, 0f);
        var bobber = shape.AddComponent<Bobber>();
        bobber.phase = phase;
    }

    private static void Show(int line, string text)
    {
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
