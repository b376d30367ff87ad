using System.Globalization;
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>Numbers, vectors, colours and rectangles in scene documents: written as arrays, read from arrays or
/// from objects of their fields.</summary>
internal static class SceneValues
{
    /// <summary>The array shapes a field may use: vectors [x, y(, z)], colours [r, g, b(, a)], rects [x, y, w, h].</summary>
    public static JsonObject? ExpandShorthand(Type fieldType, JsonNode? node)
    {
        if (node is not JsonArray)
        {
            return null;
        }

        if (fieldType == typeof(Vector2) && ReadNumbers(node, 2) is { } v2)
        {
            return new JsonObject { ["x"] = v2[0], ["y"] = v2[1] };
        }

        if (fieldType == typeof(Vector3) && ReadNumbers(node, 3) is { } v3)
        {
            return new JsonObject { ["x"] = v3[0], ["y"] = v3[1], ["z"] = v3[2] };
        }

        if (fieldType == typeof(Color) && (ReadNumbers(node, 4) ?? ReadNumbers(node, 3)) is { } c)
        {
            return new JsonObject { ["r"] = c[0], ["g"] = c[1], ["b"] = c[2], ["a"] = c.Length > 3 ? c[3] : 1f };
        }

        if (fieldType == typeof(Rect) && ReadNumbers(node, 4) is { } r)
        {
            return new JsonObject { ["x"] = r[0], ["y"] = r[1], ["width"] = r[2], ["height"] = r[3] };
        }

        return null;
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers, or none.</summary>
    public static float[]? ReadNumbers(JsonNode? node, int count)
    {
        if (node is not JsonArray a || a.Count != count)
        {
            return null;
        }

        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue<double>(out var d))
            {
                return null;
            }

            result[i] = (float)d;
        }

        return result;
    }

    public static JsonArray Write(Vector2 v) => new(Number(v.x), Number(v.y));

    public static JsonArray Write(Vector3 v) => new(Number(v.x), Number(v.y), Number(v.z));

    /// <summary>The shortest text that reads back as the same single-precision value; JSON has no infinities or
    /// NaN, so those are written as 0.</summary>
    public static JsonValue Number(float f)
        => JsonValue.Create(float.IsFinite(f) ? double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : 0d);
}
