using Orv.Scripting;

namespace HelloGame;

/// Saves and restores <see cref="SaveData"/> as protobuf bytes.
public static class SaveStore
{
    public static byte[] Write(string player, int bestScore, int[] recent)
    {
        using var stream = new MemoryStream();
        ScriptProtobuf.Serialize(stream, new SaveData { Player = player, BestScore = bestScore, Recent = [.. recent] });
        return stream.ToArray();
    }

    /// Reads by type name, so the object is made by the runtime's create-instance hook.
    public static string Read(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        var data = (SaveData?)ScriptProtobuf.Deserialize(stream, typeof(SaveData).FullName!);
        return data is null ? "none" : $"{data.Player}:{data.BestScore}:{string.Join(",", data.Recent)}";
    }
}
