/*
 * Turns JSON text into field values on an object. Parse yields a document with an object at its
 * root, ReadObject matches its properties to a Shape's members, and ReadValue converts each value
 * by Kind, going through ReadSequence for arrays and lists and back through ReadObject for nested
 * records. The path grows along the recursion, as in Game.Player.items[2], and serves error
 * messages. A field is set as soon as its value is read. The document must stay undisposed until
 * reading ends, because the elements read from its buffers.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orv.Engine;

public static partial class JsonUtility
{
    /// <summary>
    /// Deeper nesting makes the parser throw, which also bounds the recursion of ReadObject and
    /// ReadValue.
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 256 };

    /// <summary>
    /// The caller owns the returned document and must dispose it. Null and blank text is refused
    /// before parsing.
    /// </summary>
    private static JsonDocument Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
            throw new ArgumentException("JsonUtility: the JSON text is empty.", nameof(json));
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new ArgumentException("JsonUtility: invalid JSON: " + OneLine(e.Message), nameof(json));
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new ArgumentException($"JsonUtility: the JSON must be an object, not {Describe(kind)}.", nameof(json));
        }
        return document;
    }

    /// <summary>
    /// Walks the JSON rather than the shape, so a field without a key is left untouched. A repeated
    /// key is applied again in order: for a number the last one wins, while
    /// {"a":{"x":1},"a":{"y":2}} merges into one record with x 1 and y 2.
    /// </summary>
    private static void ReadObject(JsonElement element, object target, Shape shape, string path)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (!shape.ByName.TryGetValue(property.Name, out var member))
                continue;
            var field = member.Field;
            // Records are filled in place, so they alone need the present value; arrays and lists
            // are replaced whole. For a struct field GetValue gives a boxed copy, and the SetValue
            // below is what stores the changes.
            var existing = member.Kind == Kind.Record ? field.GetValue(target) : null;
            var value = ReadValue(property.Value, field.FieldType, member.Kind, member.ElementType, member.ElementKind, existing, path + "." + member.Name);
            field.SetValue(target, value);
        }
    }

    private static object? ReadValue(JsonElement value, Type type, Kind kind, Type? elementType, Kind elementKind, object? existing, string path)
    {
        // Null clears a string, array, list or class. A value type goes on to the switch, where
        // null is reported as a wrong type.
        if (value.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return null;
        switch (kind)
        {
            case Kind.Bool:
                return value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw WrongType(path, "true or false", value),
                };
            case Kind.Integer:
                // A char comes as a one-character string or as its code, so "A" and 65 give the
                // same result; a longer string fails in ReadInteger.
                if (type == typeof(char) && value.ValueKind == JsonValueKind.String && ReadString(value) is { Length: 1 } one)
                    return one[0];
                return ReadInteger(value, type, path);
            case Kind.Single:
                return (float)ReadFloating(value, path, "a float");
            case Kind.Double:
                return ReadFloating(value, path, "a double");
            case Kind.String:
                if (value.ValueKind != JsonValueKind.String)
                    throw WrongType(path, "a string", value);
                return ReadString(value);
            case Kind.Enum:
                // Names match case-sensitively, and TryParse also takes numeric text such as "3".
                // A string it cannot parse falls through to the error below.
                if (value.ValueKind == JsonValueKind.String
                    && Enum.TryParse(type, ReadString(value), ignoreCase: false, out var named))
                    return named;
                if (value.ValueKind != JsonValueKind.Number)
                    throw WrongType(path, $"a number ({TypeName(type)})", value);
                // Reading as the underlying type checks the range: 300 is refused for a byte enum,
                // while a number without a named member is accepted.
                return Enum.ToObject(type, ReadInteger(value, Enum.GetUnderlyingType(type), path));
            case Kind.Array:
            case Kind.List:
                return ReadSequence(value, type, kind, elementType!, elementKind, path);
            case Kind.Record:
                if (value.ValueKind != JsonValueKind.Object)
                    throw WrongType(path, $"an object ({TypeName(type)})", value);
                var shape = ShapeOf(type);
                // A list item or a null field has nothing to fill, so a new object supplies the
                // values for missing keys.
                var target = existing ?? shape.Create();
                ReadObject(value, target, shape, path);
                return target;
            default:
                return existing;
        }
    }

    private static object ReadSequence(JsonElement value, Type type, Kind kind, Type elementType, Kind elementKind, string path)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw WrongType(path, "an array", value);
        // ReadValue is given one level of element type, so the next is found here: for int[][] the
        // items are int[] and innerElement is int.
        Type? innerElement = null;
        var innerKind = Kind.Unsupported;
        if (elementKind is Kind.Array or Kind.List)
        {
            innerElement = elementKind == Kind.Array ? elementType.GetElementType() : elementType.GetGenericArguments()[0];
            innerKind = Classify(innerElement!);
        }

        var count = value.GetArrayLength();
        IList result = kind == Kind.Array
            ? System.Array.CreateInstance(elementType, count)
            : (IList)Activator.CreateInstance(type)!;
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            var element = ReadValue(item, elementType, elementKind, innerElement, innerKind, null, path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]");
            if (kind == Kind.Array)
                result[index] = element;
            else
                result.Add(element);
            index++;
        }
        return result;
    }

    private static object ReadInteger(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw WrongType(path, $"an integer ({TypeName(type)})", value);
        try
        {
            // Tried first because values above long.MaxValue fail TryGetInt64. A -1 fails here, is
            // read as a long and then overflows in ChangeType, which gives the out-of-range error.
            if (type == typeof(ulong) && value.TryGetUInt64(out var unsigned))
                return unsigned;
            if (value.TryGetInt64(out var signed))
                return Convert.ChangeType(signed, type, CultureInfo.InvariantCulture);
            // Integral values written as 1.0 or 1e3 are accepted; fractions are not.
            if (decimal.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                && number == decimal.Truncate(number))
                return Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ArgumentException($"JsonUtility: '{path}' value {value.GetRawText()} is out of range for {TypeName(type)}.");
        }
        throw new ArgumentException($"JsonUtility: '{path}' expects an integer ({TypeName(type)}) but the JSON has {value.GetRawText()}.");
    }

    /// <summary>
    /// JSON has no literal for NaN or the infinities, so the three strings that WriteFloating emits
    /// are accepted; another string is a type error.
    /// </summary>
    private static double ReadFloating(JsonElement value, string path, string expected)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (ReadString(value))
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        if (value.ValueKind != JsonValueKind.Number)
            throw WrongType(path, expected, value);
        if (!value.TryGetDouble(out var number))
            throw new ArgumentException($"JsonUtility: '{path}' value {value.GetRawText()} is out of range for {expected}.");
        return number;
    }

    /// <summary>
    /// Callers check for a string first: GetString throws the same exception for a number, whose
    /// raw text would then go to Unescape.
    /// </summary>
    private static string ReadString(JsonElement value)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // Lone surrogates (which ToJson writes as \uXXXX) cannot go through UTF-8; decode the escapes directly.
            return Unescape(value.GetRawText());
        }
    }

    /// <summary>
    /// Takes the raw token with its quotes, which the loop bounds skip. The parser has already
    /// accepted it, so a backslash is followed by a complete escape.
    /// </summary>
    private static string Unescape(string raw)
    {
        var text = new StringBuilder(raw.Length);
        for (var i = 1; i < raw.Length - 1; i++)
        {
            var ch = raw[i];
            if (ch != '\\')
            {
                text.Append(ch);
                continue;
            }
            ch = raw[++i];
            switch (ch)
            {
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                case 't': text.Append('\t'); break;
                case 'b': text.Append('\b'); break;
                case 'f': text.Append('\f'); break;
                case 'u':
                    // i stands on the u with four digits after it; the loop's own i++ then steps
                    // past the last one.
                    text.Append((char)int.Parse(raw.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: text.Append(ch); break;
            }
        }
        return text.ToString();
    }

    private static ArgumentException WrongType(string path, string expected, JsonElement value) =>
        new($"JsonUtility: '{path}' expects {expected} but the JSON has {Describe(value.ValueKind)}.");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
