using Orv.Engine;

namespace Orv.OrvMGSDK;

/// <summary>Reads inbound host records; text that is not a record of the type yields none.</summary>
internal static class ProtocolJson
{
    internal static T? Read<T>(string? json)
        where T : class
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        try
        {
            return JsonUtility.FromJson<T>(json);
        }
        catch (ArgumentException)
        {
            // Malformed JSON, a non-object top level and wrong value types all land here.
            return null;
        }
    }

    internal static string Write(object record) => JsonUtility.ToJson(record);
}
