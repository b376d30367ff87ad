/*
 * Turns an object's fields into JSON text. WriteObject goes through a Shape's members in order and
 * WriteValue formats each by Kind, calling WriteSequence for arrays and lists and WriteObject
 * again for nested records, all appending to one Writer. The Writer places commas, line breaks and
 * indentation, provided that callers pair Open with Close and call BeginItem before each item. The
 * nesting depth travels along as an argument.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Orv.Engine;

public static partial class JsonUtility
{
    // Deeper nesting is written as "{}": it keeps self-referencing types (a node with a node field) finite.
    private const int MaxDepth = 10;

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

        /// <summary>
        /// The indent drops before the line break, so the bracket lines up with the line that
        /// opened it. Without items there is no break, which gives {} or [].
        /// </summary>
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

        /// <summary>
        /// Does nothing in compact mode, so the same calls serve both layouts.
        /// </summary>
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
        // The root has depth 0, so a node with a node field is written in full at depths 0 to 9
        // and as {} at 10. A list on the way costs two levels: one for the item and one for the
        // record in it.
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
                // Formatting a char would give the character itself, unquoted; its code is written
                // instead, so 'A' becomes 65.
                if (value is char c)
                    text.Append((int)c);
                else
                    text.Append(((IFormattable)value!).ToString(null, CultureInfo.InvariantCulture));
                break;
            case Kind.Single:
                var single = (float)value!;
                // The text is made from the float before it widens to double; 0.1f would otherwise
                // come out as 0.10000000149011612.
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
                // A ulong enum can hold values above long.MaxValue, on which ToInt64 would
                // overflow; the other underlying types fit a long.
                text.Append(Type.GetTypeCode(Enum.GetUnderlyingType(type)) == TypeCode.UInt64
                    ? Convert.ToUInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
                    : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case Kind.Array:
            case Kind.List:
                WriteSequence(writer, (IList?)value, elementType!, elementKind, depth);
                break;
            case Kind.Record:
                // The shape comes from the declared type, so a derived object in a base-typed
                // field is written with the base type's fields alone.
                var shape = ShapeOf(type);
                // Create stands in for null, so a null self-reference yields yet another object at
                // each level until the depth limit ends it.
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
        // Finds the next level of element type once for all items, as ReadSequence does.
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

    /// <summary>
    /// A null finite means NaN or an infinity, which go out as quoted strings that ReadFloating
    /// recognises.
    /// </summary>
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
}
