using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>The host's answer to one game-to-app command, matched by <c>ctx_id</c>.</summary>
public sealed class GameCustomCommandCallbackModel
{
    [SerializeField] private long ctx_id;
    [SerializeField] private bool is_success;
    [SerializeField] private string state = "";
    [SerializeField] private string data_json = "";

    public GameCustomCommandCallbackModel(long ctxId, bool isSuccess, string state, string dataJson)
    {
        ctx_id = ctxId;
        is_success = isSuccess;
        this.state = state ?? "";
        data_json = dataJson ?? "";
    }

    // Used by the reader, so absent keys keep the declared values.
    private GameCustomCommandCallbackModel()
    {
    }

    public long CtxId => ctx_id;

    public bool IsSuccess => is_success;

    public string State => state;

    public string DataJson => data_json;

    public string ToJson() => ProtocolJson.Write(this);

    internal static GameCustomCommandCallbackModel? FromJson(string? json)
    {
        GameCustomCommandCallbackModel? model = ProtocolJson.Read<GameCustomCommandCallbackModel>(json);
        if (model != null)
        {
            // A JSON null counts as no value.
            model.state ??= "";
            model.data_json ??= "";
        }
        return model;
    }
}
