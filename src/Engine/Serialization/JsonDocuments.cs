using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>Reads the engine's own JSON documents (scene documents, bundle manifests, bundle sources).</summary>
internal static class JsonDocuments
{
    // A repeated key would otherwise surface later as an ArgumentException from whichever lookup touches it.
    private static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false };

    /// <summary>The top-level object of <paramref name="json"/>; a <see cref="FormatException"/> with a one-line
    /// reason naming <paramref name="what"/> when the text is not JSON, not an object, repeats a key or holds a string
    /// that is not valid UTF-16 (a lone surrogate escape).</summary>
    public static JsonObject ParseObject(string json, string what)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: Options);
            // Strings decode lazily; decode every one now so no later read can throw.
            DecodeStrings(root);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what} is not valid JSON ({e.Message})");
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"{what} holds invalid text ({e.Message})");
        }

        return root as JsonObject ?? throw new FormatException($"{what} is not a JSON object");
    }

    /// <summary>The top-level object of the UTF-8 document <paramref name="utf8"/>, read in place (no text copy of it
    /// is made), handed to <paramref name="read"/> while the document lives; errors as <see cref="ParseObject(string, string)"/>,
    /// and bytes that are not UTF-8 are refused too.</summary>
    public static T ReadObject<T>(ReadOnlyMemory<byte> utf8, string what, Func<JsonObject, T> read)
    {
        if (utf8.Span.StartsWith("\xEF\xBB\xBF"u8))
        {
            utf8 = utf8[3..];
        }
        JsonDocument document;
        JsonObject? root;
        try
        {
            document = JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what} is not valid JSON ({e.Message})");
        }
        using (document)
        {
            try
            {
                root = document.RootElement.ValueKind == JsonValueKind.Object ? JsonObject.Create(document.RootElement) : null;
                DecodeStrings(root);
            }
            catch (InvalidOperationException e)
            {
                throw new FormatException($"{what} holds invalid text ({e.Message})");
            }
            return read(root ?? throw new FormatException($"{what} is not a JSON object"));
        }
    }

    private static void DecodeStrings(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, value) in obj)
                {
                    DecodeStrings(value);
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    DecodeStrings(item);
                }

                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                _ = value.GetValue<string>();
                break;
        }
    }
}
