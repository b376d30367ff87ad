namespace Orv.OrvMGSDK;

/// <summary>Result texts sent as acknowledgements and handed to game callbacks on refusal.</summary>
public static class RetCode
{
    public const int kSuccess = 0;
    public const int kFail = -1;

    public const string kSuccessJson = "{\"retCode\":0, \"retMsg\":\"success\"}";
    public const string kFailNotImplementJson = "{\"retCode\":-1, \"retMsg\":\"not implement\"}";
    public const string kFailInvalidParams = "{\"retCode\":-1, \"retMsg\":\"params invalid\"}";
    public const string kFailGameHasDestroyed = "{\"retCode\":-1, \"retMsg\":\"Game has destroyed\"}";
}
