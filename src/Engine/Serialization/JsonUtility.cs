using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Orv.Engine;

/// <summary>JSON for plain records. Keys are field names, output is compact and in field order (base class first).
/// Written fields: public instance fields and non-public ones marked <see cref="SerializeFieldAttribute"/>, except
/// readonly and [NonSerialized] ones; properties are not written. Supported field types: bool, integers, float,
/// double, string, enums (as numbers), arrays and <see cref="List{T}"/> of those, and nested classes and structs.
/// Fields of other types (dictionaries, engine objects, delegates...) are skipped.</summary>
/// <remarks>Reflection info is cached per type in a <see cref="ConditionalWeakTable{TKey,TValue}"/> so game types
/// loaded into a collectible context can still unload.</remarks>
public static class JsonUtility
{
    // Deeper nesting is written as "{}": it keeps self-referencing types (a node with a node field) finite.
    private const int MaxDepth = 10;

    // The metadata flag [NonSerialized] compiles to; the named enum member is marked obsolete.
    private const int NotSerializedFlag = 0x0080;

    private static readonly ConditionalWeakTable<Type, Shape> Shapes = new();
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 256 };

    /// <summary>Writes the serialised fields of <paramref name="obj"/> as a JSON object; "" for null. A null nested
    /// class is written as an object of its defaults, a null string as "", a null array or list as [].
    /// <paramref name="prettyPrint"/> indents with four spaces.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null)
            return string.Empty;
        var type = obj.GetType();
        if (!IsRecordType(type))
            throw new ArgumentException($"JsonUtility.ToJson needs a class or struct with fields, not {TypeName(type)}.", nameof(obj));
        var writer = new Writer(prettyPrint);
        WriteObject(writer, obj, ShapeOf(type), 0);
        return writer.ToString();
    }

    /// <summary>Reads a new <typeparamref name="T"/> from a JSON object (see <see cref="FromJson(string, Type)"/>).</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>Reads a new instance of <paramref name="type"/> from a JSON object. Keys match field names in any
    /// order; unknown keys are ignored; fields without a key keep the value construction gave them. Throws
    /// <see cref="ArgumentException"/> for malformed or empty JSON, a top-level value that is not an object, or a
    /// value of the wrong type for a field.</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsRecordType(type))
            throw new ArgumentException($"JsonUtility.FromJson cannot create {TypeName(type)}: it needs a class or struct with fields.", nameof(type));
        if (IsEngineObject(type))
            throw new ArgumentException($"JsonUtility.FromJson cannot create a new {TypeName(type)}; use FromJsonOverwrite on an existing one.", nameof(type));
        var shape = ShapeOf(type);
        using var document = Parse(json);
        var target = shape.Create();
        ReadObject(document.RootElement, target, shape, TypeName(type));
        return target;
    }

    /// <summary>Sets the fields of <paramref name="objectToOverwrite"/> that the JSON names; the others keep their
    /// values. Nested objects are overwritten in place. On an error (thrown as <see cref="ArgumentException"/>)
    /// fields read before it stay set.</summary>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        var type = objectToOverwrite.GetType();
        if (!IsRecordType(type))
            throw new ArgumentException($"JsonUtility.FromJsonOverwrite needs a class or struct with fields, not {TypeName(type)}.", nameof(objectToOverwrite));
        using var document = Parse(json);
        ReadObject(document.RootElement, objectToOverwrite, ShapeOf(type), TypeName(type));
    }

    // ---- type model ----

    private enum Kind
    {
        Unsupported,
        Bool,
        Integer,
        Single,
        Double,
        String,
        Enum,
        Array,
        List,
        Record,
    }

    private sealed class Member(FieldInfo field, Kind kind, Type? elementType, Kind elementKind)
    {
        public readonly FieldInfo Field = field;
        public readonly Kind Kind = kind;
        public readonly Type? ElementType = elementType;
        public readonly Kind ElementKind = elementKind;

        public string Name => Field.Name;
    }

    private sealed class Shape
    {
        private readonly Type _type;
        private readonly ConstructorInfo? _constructor;

        public Shape(Type type)
        {
            _type = type;
            _constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            Members = CollectMembers(type);
            ByName = new Dictionary<string, Member>(Members.Length, StringComparer.Ordinal);
            foreach (var member in Members)
                ByName[member.Name] = member;
        }

        public Member[] Members { get; }

        public Dictionary<string, Member> ByName { get; }

        public object Create()
        {
            if (_constructor is not null)
                return _constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, [], null);
            if (_type.IsValueType)
                return Activator.CreateInstance(_type)!;
            return RuntimeHelpers.GetUninitializedObject(_type);
        }
    }

    private static Shape ShapeOf(Type type) => Shapes.GetValue(type, static t => new Shape(t));

    private static Member[] CollectMembers(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var members = new List<Member>();
        foreach (var declaring in chain)
        {
            var fields = declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in fields)
            {
                if (field.IsInitOnly || field.IsLiteral || ((int)field.Attributes & NotSerializedFlag) != 0)
                    continue;
                if (!field.IsPublic && !field.IsDefined(typeof(SerializeFieldAttribute), inherit: false))
                    continue;
                var kind = Classify(field.FieldType);
                if (kind == Kind.Unsupported)
                    continue;
                var elementType = kind switch
                {
                    Kind.Array => field.FieldType.GetElementType(),
                    Kind.List => field.FieldType.GetGenericArguments()[0],
                    _ => null,
                };
                var member = new Member(field, kind, elementType, elementType is null ? Kind.Unsupported : Classify(elementType));
                // A field hiding a base field of the same name takes the base one's place.
                var hidden = members.FindIndex(m => m.Name == field.Name);
                if (hidden >= 0)
                    members[hidden] = member;
                else
                    members.Add(member);
            }
        }
        return [.. members];
    }

    private static Kind Classify(Type type)
    {
        if (type == typeof(bool))
            return Kind.Bool;
        if (type == typeof(float))
            return Kind.Single;
        if (type == typeof(double))
            return Kind.Double;
        if (type == typeof(string))
            return Kind.String;
        if (type.IsEnum)
            return Kind.Enum;
        if (IsIntegerType(type))
            return Kind.Integer;
        if (type.IsSZArray)
            return Classify(type.GetElementType()!) == Kind.Unsupported ? Kind.Unsupported : Kind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Classify(type.GetGenericArguments()[0]) == Kind.Unsupported ? Kind.Unsupported : Kind.List;
        if (IsRecordType(type) && !IsEngineObject(type))
            return Kind.Record;
        return Kind.Unsupported;
    }

    private static bool IsIntegerType(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(uint) || type == typeof(ulong)
        || type == typeof(short) || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte)
        || type == typeof(char);

    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsArray || type.IsPointer || type.IsByRef || type.IsInterface
            || type.IsAbstract || type.ContainsGenericParameters || type == typeof(string))
            return false;
        if (typeof(Delegate).IsAssignableFrom(type) || Nullable.GetUnderlyingType(type) is not null)
            return false;
        // Library types (DateTime, Dictionary, Guid...) have no fields worth writing.
        var ns = type.Namespace;
        return ns is null || !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));
    }

    private static bool IsEngineObject(Type type)
    {
        var engine = typeof(JsonUtility).Assembly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.Assembly == engine && t.FullName == "Orv.Engine.Object")
                return true;
        }
        return false;
    }

    // ---- writing ----

    private sealed class Writer(bool pretty)
    {
        private readonly StringBuilder _text = new();
        private int _indent;

        public StringBuilder Text => _text;

        public void Open(char bracket)
        {
            _text.Append(bracket);
            _indent++;
        }

        public void Close(char bracket, bool hadItems)
        {
            _indent--;
            if (hadItems)
                NewLine();
            _text.Append(bracket);
        }

        public void BeginItem(bool first)
        {
            if (!first)
                _text.Append(',');
            NewLine();
        }

        public void Key(string name)
        {
            WriteString(_text, name);
            _text.Append(pretty ? ": " : ":");
        }

        public override string ToString() => _text.ToString();

        private void NewLine()
        {
            if (!pretty)
                return;
            _text.Append('\n');
            _text.Append(' ', _indent * 4);
        }
    }

    private static void WriteObject(Writer writer, object obj, Shape shape, int depth)
    {
        writer.Open('{');
        if (depth >= MaxDepth)
        {
            writer.Close('}', false);
            return;
        }
        var first = true;
        foreach (var member in shape.Members)
        {
            writer.BeginItem(first);
            first = false;
            writer.Key(member.Name);
            WriteValue(writer, member.Field.GetValue(obj), member.Field.FieldType, member.Kind, member.ElementType, member.ElementKind, depth);
        }
        writer.Close('}', !first);
    }

    private static void WriteValue(Writer writer, object? value, Type type, Kind kind, Type? elementType, Kind elementKind, int depth)
    {
        var text = writer.Text;
        switch (kind)
        {
            case Kind.Bool:
                text.Append((bool)value! ? "true" : "false");
                break;
            case Kind.Integer:
                if (value is char c)
                    text.Append((int)c);
                else
                    text.Append(((IFormattable)value!).ToString(null, CultureInfo.InvariantCulture));
                break;
            case Kind.Single:
                var single = (float)value!;
                WriteFloating(text, single, float.IsFinite(single) ? single.ToString("R", CultureInfo.InvariantCulture) : null);
                break;
            case Kind.Double:
                var number = (double)value!;
                WriteFloating(text, number, double.IsFinite(number) ? number.ToString("R", CultureInfo.InvariantCulture) : null);
                break;
            case Kind.String:
                WriteString(text, (string?)value ?? string.Empty);
                break;
            case Kind.Enum:
                text.Append(Type.GetTypeCode(Enum.GetUnderlyingType(type)) == TypeCode.UInt64
                    ? Convert.ToUInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
                    : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case Kind.Array:
            case Kind.List:
                WriteSequence(writer, (IList?)value, elementType!, elementKind, depth);
                break;
            case Kind.Record:
                var shape = ShapeOf(type);
                WriteObject(writer, value ?? shape.Create(), shape, depth + 1);
                break;
        }
    }

    private static void WriteSequence(Writer writer, IList? items, Type elementType, Kind elementKind, int depth)
    {
        writer.Open('[');
        var count = items?.Count ?? 0;
        Type? innerElement = null;
        var innerKind = Kind.Unsupported;
        if (elementKind is Kind.Array or Kind.List)
        {
            innerElement = elementKind == Kind.Array ? elementType.GetElementType() : elementType.GetGenericArguments()[0];
            innerKind = Classify(innerElement!);
        }
        for (var i = 0; i < count; i++)
        {
            writer.BeginItem(i == 0);
            WriteValue(writer, items![i], elementType, elementKind, innerElement, innerKind, depth + 1);
        }
        writer.Close(']', count > 0);
    }

    private static void WriteFloating(StringBuilder text, double value, string? finite)
    {
        if (finite is not null)
            text.Append(finite);
        else
            text.Append(double.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"");
    }

    private static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var ch in value)
        {
            switch (ch)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (ch < ' ' || char.IsSurrogate(ch))
                        text.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        text.Append(ch);
                    break;
            }
        }
        text.Append('"');
    }

    // ---- reading ----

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

    private static void ReadObject(JsonElement element, object target, Shape shape, string path)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (!shape.ByName.TryGetValue(property.Name, out var member))
                continue;
            var field = member.Field;
            var existing = member.Kind == Kind.Record ? field.GetValue(target) : null;
            var value = ReadValue(property.Value, field.FieldType, member.Kind, member.ElementType, member.ElementKind, existing, path + "." + member.Name);
            field.SetValue(target, value);
        }
    }

    private static object? ReadValue(JsonElement value, Type type, Kind kind, Type? elementType, Kind elementKind, object? existing, string path)
    {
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
                if (value.ValueKind == JsonValueKind.String
                    && Enum.TryParse(type, ReadString(value), ignoreCase: false, out var named))
                    return named;
                if (value.ValueKind != JsonValueKind.Number)
                    throw WrongType(path, $"a number ({TypeName(type)})", value);
                return Enum.ToObject(type, ReadInteger(value, Enum.GetUnderlyingType(type), path));
            case Kind.Array:
            case Kind.List:
                return ReadSequence(value, type, kind, elementType!, elementKind, path);
            case Kind.Record:
                if (value.ValueKind != JsonValueKind.Object)
                    throw WrongType(path, $"an object ({TypeName(type)})", value);
                var shape = ShapeOf(type);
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

    private static string TypeName(Type type) => type.FullName ?? type.Name;
}
