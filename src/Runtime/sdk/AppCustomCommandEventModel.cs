using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>An app-to-game command, as the host passes it to <c>OnAppCustomCommandEvent</c>.</summary>
public sealed class AppCustomCommandEventModel
{
    [SerializeField] private long ctx_id;
    [SerializeField] private string state = "";
    [SerializeField] private string data_json = "";

    public AppCustomCommandEventModel(long ctxId, string state, string dataJson)
    {
        ctx_id = ctxId;
        this.state = state ?? "";
        data_json = dataJson ?? "";
    }

    // Used by the reader, so absent keys keep the declared values.
    private AppCustomCommandEventModel()
    {
    }

    public long CtxId => ctx_id;

    public string State => state;

    public string DataJson => data_json;

    public string ToJson() => ProtocolJson.Write(this);

    internal static AppCustomCommandEventModel? FromJson(string? json)
    {
        AppCustomCommandEventModel? model = ProtocolJson.Read<AppCustomCommandEventModel>(json);
        if (model != null)
        {
            // A JSON null counts as no value.
            model.state ??= "";
            model.data_json ??= "";
        }
        return model;
    }
}
