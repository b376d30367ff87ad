using System.Text;

namespace Orv.Engine;

/// <summary>An object template asset: a scene document with one root object. It is not a scene object itself;
/// <see cref="Instantiate(Transform?)"/> creates a live copy in the current world.</summary>
/// <remarks>Belongs to no world, so loading a template creates nothing in a scene and no lifecycle callback runs
/// until it is instantiated. Destroying the template leaves objects made from it alone.</remarks>
public sealed class GameObjectTemplate : Object
{
    private SceneData? _data;

    /// <summary>Creates a template from a document that has exactly one root object.</summary>
    public GameObjectTemplate(SceneData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Objects.Count != 1)
        {
            throw new ArgumentException($"a template has exactly one root object, not {data.Objects.Count}", nameof(data));
        }

        _data = data;
        name = data.Objects[0].Name;
    }

    /// <summary>The document; none once destroyed.</summary>
    public SceneData? data => _data;

    /// <summary>Creates the template's object (with its subtree) in the current world, under <paramref name="parent"/>
    /// if given; the copy is named like the root with "(Clone)" appended.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var doc = _data ?? throw new InvalidOperationException($"template '{name}' is destroyed");
        var go = doc.InstantiateInto(World.Current, parent)[0];
        go.name = doc.Objects[0].Name + "(Clone)";
        return go;
    }

    /// <summary>As <see cref="Instantiate(Transform?)"/>, then places the copy at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(parent);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>Parses template bytes (UTF-8 JSON); throws <see cref="FormatException"/> on bad input.</summary>
    internal static SceneData ParseDocument(byte[] utf8)
    {
        var data = SceneData.Parse(utf8);
        if (data.Objects.Count != 1)
        {
            throw new FormatException($"a template has exactly one root object, not {data.Objects.Count}");
        }

        return data;
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed() => _data = null;
}
