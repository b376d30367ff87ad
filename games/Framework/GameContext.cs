using Orv.Engine;

namespace Orv.OrvCPP;

/// The load record a game was started with, as its scripts see it.
public static class GameContext
{
    public static long MgId { get; private set; }

    public static string GamePath { get; private set; } = "";

    /// Reads the launcher's load record JSON; a text that is no record leaves the defaults.
    public static void Read(string loadJson)
    {
        try
        {
            var record = JsonUtility.FromJson<LoadRecord>(loadJson);
            MgId = record.mgId;
            GamePath = record.gamePath ?? "";
        }
        catch (ArgumentException)
        {
            MgId = 0;
            GamePath = "";
        }
    }

    private sealed class LoadRecord
    {
        public long mgId = 0;
        public string? gamePath = null;
    }
}
