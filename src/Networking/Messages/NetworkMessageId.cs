namespace Orv.Networking;

/// <summary>The stable 16-bit id of a message type, taken from its full name, so every process agrees on it.</summary>
public static class NetworkMessageId
{
    /// <summary>The id of <typeparamref name="T"/> (computed once per type).</summary>
    public static ushort Of<T>() => IdOf<T>.Value;

    /// <summary>The id of <paramref name="type"/>: FNV-1a over the UTF-8 full name, folded to 16 bits.</summary>
    public static ushort Of(Type type) => OfName(NameOf(type));

    /// <summary>The id a type of this full name gets.</summary>
    public static ushort OfName(string fullName)
    {
        var hash = Fnv1a.Hash(fullName);
        return (ushort)((hash >> 16) ^ (hash & 0xFFFF));
    }

    // A value only, no reference: it does not keep a script domain's type alive.
    private static class IdOf<T>
    {
        public static readonly ushort Value = Of(typeof(T));
    }

    /// <summary>The name the id is taken from: namespace, declaring types and name ("A.B+Outer+Inner"), generic
    /// arguments by the same rule, never an assembly name or version.</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsGenericType)
        {
            return type.FullName ?? type.Name;
        }

        var definition = type.GetGenericTypeDefinition().FullName ?? type.Name;
        return $"{definition}[{string.Join(",", type.GetGenericArguments().Select(NameOf))}]";
    }
}
