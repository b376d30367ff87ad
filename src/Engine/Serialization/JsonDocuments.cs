using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>Reads the engine's own JSON documents (scene documents, bundle manifests).</summary>
internal static class JsonDocuments
{
    /// <summary>The top-level object of <paramref name="json"/>; a <see cref="FormatException"/> with a one-line
    /// reason naming <paramref name="what"/> when the text is not JSON or not an object.</summary>
    public static JsonObject ParseObject(string json, string what)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what} is not valid JSON ({e.Message})");
        }

        return root as JsonObject ?? throw new FormatException($"{what} is not a JSON object");
    }
}
