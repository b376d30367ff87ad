using Orv.Engine;
using Framework;
using Orv.OrvCPP;
using Orv.OrvMGSDK;
using Orv.Scripting;

// The entry type's lower-case name is the launcher's contract.
#pragma warning disable CS8981

/// The game's entry type: the launcher calls Main after loading and Quit on destroy.
public static class main
{
    public const string BundleFile = "game.bundle";
    public const string SceneName = "OrvGameScene";

    public static void Main(string json, ScriptDomain domain)
    {
        Debug.Log("OrvGame Main");
        HotFixFunctionHelper.Init(domain, true);
        GameContext.Read(json);
        OrvMGSDK.notifyGameLoadStarted(null);
        var bundle = GameContext.GamePath + "/" + BundleFile;
        if (File.Exists(bundle))
        {
            ResourceManager.LoadAsyncScene(null, bundle, SceneName, result =>
            {
                Debug.Log("OrvGame scene: " + result);
                OrvGame.Painter.Build();
            });
        }
        else
        {
            Debug.Log("OrvGame scene: no " + BundleFile);
            OrvGame.Painter.Build();
        }
    }

    public static void Quit(string json)
    {
        Debug.Log("OrvGame Quit");
        OrvMGSDK.notifyGameStateChange("m2as-game-destroy-completed", "{}", null);
    }
}
