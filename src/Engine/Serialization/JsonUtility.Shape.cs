/*
 * Works out by reflection which fields of a type take part in JSON and how each is converted.
 * ShapeOf hands out a cached Shape, whose constructor runs CollectMembers to filter the fields and
 * ask Classify for a Kind, then keeps the result as an ordered array for writing and a lookup by
 * name for reading. Classify does not look into a record's fields; the record's own Shape is built
 * when reading or writing reaches it, which lets a type refer to itself.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orv.Engine;

public static partial class JsonUtility
{
    // The metadata flag [NonSerialized] compiles to; the named enum member is marked obsolete.
    private const int NotSerializedFlag = 0x0080;

    // Weak keys: a game type in here does not keep its collectible context alive.
    private static readonly ConditionalWeakTable<Type, Shape> Shapes = new();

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

    /// <summary>
    /// Keeps the reflection results for one field. ElementType is null and ElementKind is
    /// Unsupported unless the field is an array or a list.
    /// </summary>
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
            // DoNotWrapExceptions lets an exception from the constructor reach the caller as it
            // is, not inside a TargetInvocationException.
            if (_constructor is not null)
                return _constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, [], null);
            if (_type.IsValueType)
                return Activator.CreateInstance(_type)!;
            // A class that has just constructors with parameters is made without running one, so
            // its field initialisers do not run either and the fields start as zero or null.
            return RuntimeHelpers.GetUninitializedObject(_type);
        }
    }

    /// <summary>
    /// A Shape refers back to its Type, but the table does not count a value's reference to its own
    /// key as keeping that key alive.
    /// </summary>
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
            // DeclaredOnly takes each class's own fields once, including private base fields,
            // which GetFields on the derived type would not return.
            var fields = declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Reflection promises no field order; metadata tokens follow the declarations and keep
            // the output stable.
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
                // With int id in a base class and a new string id below it, the string is written
                // at the base field's position, and names stay unique for ByName.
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
        // Matches one-dimensional arrays; int[,] falls through and IsRecordType rejects it. A
        // sequence is supported just when its elements are.
        if (type.IsSZArray)
            return Classify(type.GetElementType()!) == Kind.Unsupported ? Kind.Unsupported : Kind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Classify(type.GetGenericArguments()[0]) == Kind.Unsupported ? Kind.Unsupported : Kind.List;
        // Engine objects pass IsRecordType, so FromJsonOverwrite can take one at the top level,
        // but as field types they are excluded here.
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
        // The dot keeps a namespace such as Systems from being taken for a library one; types
        // without a namespace are accepted.
        return ns is null || !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));
    }

    private static bool IsEngineObject(Type type)
    {
        var engine = typeof(JsonUtility).Assembly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            // The class is found by its name as text, so renaming it without changing this string
            // would make engine objects count as ordinary records.
            if (t.Assembly == engine && t.FullName == "Orv.Engine.Object")
                return true;
        }
        return false;
    }
}
