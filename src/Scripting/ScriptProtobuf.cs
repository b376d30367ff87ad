using ProtoBuf;
using ProtoBuf.Meta;

namespace Orv.Scripting;

/// <summary>protobuf serialisation that works for message classes of game scripts as well as host classes.</summary>
/// <remarks>Types are found through <see cref="ProtobufTypeHooks"/>; a script type is handled by its domain's
/// <see cref="ScriptDomain.ProtobufModel"/> (dropped on dispose, so unloading still works), a host type by
/// protobuf-net's default model.</remarks>
public static class ScriptProtobuf
{
    /// <summary>Writes <paramref name="message"/> under its real type (see <see cref="ProtobufTypeHooks.RealTypeOf"/>).</summary>
    public static void Serialize(Stream destination, object message)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(message);
        var type = ProtobufTypeHooks.RealTypeOf(message);
        ModelFor(type).SerializeWithLengthPrefix(destination, message, type, PrefixStyle.None, 0);
    }

    /// <summary>Reads a message of the named type: the create-instance hook makes the object, which is then filled.</summary>
    /// <returns>The message, or null when the hook knows no such type.</returns>
    /// <exception cref="InvalidOperationException">No create-instance hook is installed.</exception>
    public static object? Deserialize(Stream source, string typeName)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(typeName);
        var create = ProtobufTypeHooks.CreateInstance
            ?? throw new InvalidOperationException("No protobuf create-instance hook is installed.");
        var instance = create(typeName);
        if (instance is null)
        {
            return null;
        }

        var type = ProtobufTypeHooks.RealTypeOf(instance);
        return ModelFor(type).Deserialize(type, source, instance, null, -1);
    }

    /// <summary>Reads a message of <paramref name="type"/>.</summary>
    public static object Deserialize(Stream source, Type type)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(type);
        return ModelFor(type).Deserialize(type, source, null, null, -1);
    }

    /// <summary>Reads a message of <typeparamref name="T"/> (game code calls this for its own messages).</summary>
    public static T Deserialize<T>(Stream source) => (T)Deserialize(source, typeof(T));

    /// <summary>The model that handles <paramref name="type"/>.</summary>
    /// <exception cref="InvalidOperationException">The type belongs to a disposed or foreign domain.</exception>
    public static TypeModel ModelFor(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsCollectible)
        {
            return RuntimeTypeModel.Default;
        }

        var owner = ScriptDomain.FindOwner(type)
            ?? throw new InvalidOperationException($"{type.FullName} belongs to no live script domain.");
        return owner.ProtobufModel;
    }
}
