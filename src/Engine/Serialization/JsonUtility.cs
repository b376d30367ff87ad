namespace Orv.Engine;

/// <summary>JSON for plain records. Keys are field names, output is compact and in field order (base class first).
/// Written fields: public instance fields and non-public ones marked <see cref="SerializeFieldAttribute"/>, except
/// readonly and [NonSerialized] ones; properties are not written. Supported field types: bool, integers, float,
/// double, string, enums (as numbers), arrays and <see cref="List{T}"/> of those, and nested classes and structs.
/// Fields of other types (dictionaries, engine objects, delegates...) are skipped.</summary>
/// <remarks>Reflection info is cached per type in a <see cref="System.Runtime.CompilerServices.ConditionalWeakTable{TKey,TValue}"/>
/// so game types loaded into a collectible context can still unload. The type model, writing and reading live in
/// JsonUtility.Shape.cs, JsonUtility.Write.cs and JsonUtility.Read.cs.</remarks>
public static partial class JsonUtility
{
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

    private static string TypeName(Type type) => type.FullName ?? type.Name;
}
