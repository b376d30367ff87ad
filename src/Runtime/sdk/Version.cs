namespace Orv.OrvCPP;

/// <summary>Version of the game framework assembly contract.</summary>
public static class Version
{
    public const string kVersion = "0.0.0.0";
    public const string kVersionAlias = "v-0.0.0.0";
    public const string kVersionFileName = "v0.0.0.0";
}
