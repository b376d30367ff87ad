using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>The payload of "a2ms-notify-load-game"; its JSON is what the game's entry method receives.</summary>
public sealed class LoadGameModel
{
    [SerializeField] private long mgId;
    [SerializeField] private int unityFrameworkType = global::Orv.OrvMGSDK.UnityFrameworkType.kTypeTolua;
    [SerializeField] private string gamePath = "";

    public LoadGameModel(long mgId, int unityFrameworkType, string gamePath)
    {
        this.mgId = mgId;
        this.unityFrameworkType = unityFrameworkType;
        this.gamePath = gamePath ?? "";
    }

    // Used by the reader, so absent keys keep the declared values.
    private LoadGameModel()
    {
    }

    public long MgId => mgId;

    public int UnityFrameworkType => unityFrameworkType;

    public string GamePath => gamePath;

    public string ToJson() => ProtocolJson.Write(this);

    internal static LoadGameModel? FromJson(string? json)
    {
        LoadGameModel? model = ProtocolJson.Read<LoadGameModel>(json);
        if (model != null)
        {
            // A JSON null counts as no value.
            model.gamePath ??= "";
        }
        return model;
    }
}
