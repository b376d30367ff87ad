namespace Orv.OrvMGSDK;

/// <summary>Values of <c>unityFrameworkType</c>: how a game is built.</summary>
public static class UnityFrameworkType
{
    public const int kTypeTolua = 1;
    public const int kTypeXlua = 2;
    public const int kTypeSlua = 3;
    public const int kTypeILRuntime = 4;
}
