using Orv.Engine;

namespace Arena;

/// The host's game configuration as Arena reads it.
[Serializable]
public sealed class GameConfig
{
    public NetworkConfig network = new();

    /// The configuration in <paramref name="json"/>; the lobby's when it is none.
    public static GameConfig Read(string? json)
    {
        try
        {
            return string.IsNullOrEmpty(json) ? new GameConfig() : JsonUtility.FromJson<GameConfig>(json) ?? new GameConfig();
        }
        catch (ArgumentException)
        {
            return new GameConfig();
        }
    }
}
