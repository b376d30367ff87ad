namespace Orv.Engine;

/// <summary>Creates objects that show a built-in shape.</summary>
public static class Primitives
{
    /// <summary>Creates an object in the current world with a <see cref="MeshRenderer"/> of <paramref name="type"/>,
    /// named <paramref name="name"/> or after the shape.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshRenderer>().mesh = type;
        return go;
    }
}
