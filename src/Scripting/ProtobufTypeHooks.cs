namespace Orv.Scripting;

/// <summary>The two process-wide hooks through which protobuf serialisation creates and identifies message objects
/// whose classes live in game scripts.</summary>
/// <remarks>Installed by the runtime on each new domain; a later install replaces the earlier one.</remarks>
public static class ProtobufTypeHooks
{
    /// <summary>Creates a message object from a type's full name; null when no such type is known.</summary>
    public static Func<string, object?>? CreateInstance { get; private set; }

    /// <summary>Gives the type under which an object is (de)serialised.</summary>
    public static Func<object, Type>? GetRealType { get; private set; }

    /// <summary>Installs both hooks, replacing any installed before.</summary>
    public static void Install(Func<string, object?> createInstance, Func<object, Type> getRealType)
    {
        ArgumentNullException.ThrowIfNull(createInstance);
        ArgumentNullException.ThrowIfNull(getRealType);
        CreateInstance = createInstance;
        GetRealType = getRealType;
    }

    /// <summary>Removes both hooks.</summary>
    public static void Clear()
    {
        CreateInstance = null;
        GetRealType = null;
    }

    /// <summary>The real type of <paramref name="value"/>: the hook's answer, or the object's own type without a hook.</summary>
    public static Type RealTypeOf(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return GetRealType?.Invoke(value) ?? value.GetType();
    }
}
