namespace Orv.OrvMGSDK;

/// <summary>Version of the SDK command core.</summary>
public static class OrvMGSDKVersion
{
    public const string kVersion = "0.0.0.0";
    public const string kVersionAlias = "v0.0.0.0-tolua";
    public const string kVersionFileName = "v0.0.0.0";
}
