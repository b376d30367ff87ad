using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>A result record offered to games; the runtime itself neither writes nor reads it.</summary>
public sealed class DataJsonModel
{
    [SerializeField] private int ret_code;
    [SerializeField] private string ret_msg;

    public DataJsonModel()
    {
        ret_code = 0;
        ret_msg = "";
    }

    public int RetCode => ret_code;

    public string RetMsg => ret_msg;

    public string ToJson() => ProtocolJson.Write(this);
}
