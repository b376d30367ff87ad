using System.Globalization;
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>One object of a <see cref="SceneData"/> document.</summary>
public sealed class SceneObjectData
{
    /// <summary>Object name.</summary>
    public string Name { get; set; } = "GameObject";

    /// <summary>Own active flag.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Layer index.</summary>
    public int Layer { get; set; }

    /// <summary>Tag text.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Local position.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 Euler { get; set; }

    /// <summary>Local scale.</summary>
    public Vector3 Scale { get; set; } = Vector3.one;

    /// <summary>Components in order (the transform is implicit).</summary>
    public List<SceneComponentData> Components { get; } = new();

    /// <summary>Child objects in sibling order.</summary>
    public List<SceneObjectData> Children { get; } = new();

    internal static SceneObjectData Read(JsonObject obj)
    {
        var data = new SceneObjectData
        {
            Name = SceneData.ReadString(obj, "name", "GameObject"),
            Active = obj["active"] is JsonValue a && a.TryGetValue<bool>(out var active) ? active : true,
            Layer = obj["layer"] is JsonValue l && l.TryGetValue<int>(out var layer) ? layer : 0,
            Tag = SceneData.ReadString(obj, "tag", "Untagged"),
            Position = ReadVector(obj["position"], Vector3.zero),
            Euler = ReadVector(obj["euler"], Vector3.zero),
            Scale = ReadVector(obj["scale"], Vector3.one),
        };
        if (obj["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JsonObject co)
                {
                    throw new FormatException($"object '{data.Name}': each component must be a JSON object");
                }

                var type = SceneData.ReadString(co, "type", string.Empty);
                if (type.Length == 0)
                {
                    throw new FormatException($"object '{data.Name}': a component has no type");
                }

                data.Components.Add(new SceneComponentData(type, co["fields"]?.ToJsonString() ?? "{}"));
            }
        }

        if (obj["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                data.Children.Add(Read(child as JsonObject ?? throw new FormatException($"object '{data.Name}': each child must be a JSON object")));
            }
        }

        return data;
    }

    internal JsonObject Write()
    {
        var comps = new JsonArray();
        foreach (var c in Components)
        {
            comps.Add(new JsonObject { ["type"] = c.TypeName, ["fields"] = JsonNode.Parse(c.FieldsJson) });
        }

        var children = new JsonArray();
        foreach (var c in Children)
        {
            children.Add(c.Write());
        }

        return new JsonObject
        {
            ["name"] = Name,
            ["active"] = Active,
            ["layer"] = Layer,
            ["tag"] = Tag,
            ["position"] = WriteVector(Position),
            ["euler"] = WriteVector(Euler),
            ["scale"] = WriteVector(Scale),
            ["components"] = comps,
            ["children"] = children,
        };
    }

    internal static SceneObjectData Capture(GameObject go)
    {
        var t = go.transform;
        var data = new SceneObjectData
        {
            Name = go.name,
            Active = go.activeSelf,
            Layer = go.layer,
            Tag = go.tag,
            Position = t.localPosition,
            Euler = t.localEulerAngles,
            Scale = t.localScale,
        };
        foreach (var c in go.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            data.Components.Add(SceneComponentData.Capture(c));
        }

        for (var i = 0; i < t.childCount; i++)
        {
            data.Children.Add(Capture(t.GetChild(i).gameObject));
        }

        return data;
    }

    internal GameObject Create(World world, Transform? parent, string sceneName)
    {
        // Built inactive so creation callbacks run only once the whole subtree exists.
        var go = new GameObject(Name, world, activeSelf: false) { layer = Layer, tag = Tag };
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }

        go.transform.localPosition = Position;
        go.transform.localEulerAngles = Euler;
        go.transform.localScale = Scale;
        foreach (var c in Components)
        {
            c.AddTo(go, sceneName);
        }

        foreach (var child in Children)
        {
            child.Create(world, go.transform, sceneName);
        }

        if (Active)
        {
            go.SetActive(true);
        }

        return go;
    }

    private static Vector3 ReadVector(JsonNode? node, Vector3 fallback)
    {
        if (node is not JsonArray a || a.Count != 3)
        {
            return fallback;
        }

        return new Vector3(Num(a[0]), Num(a[1]), Num(a[2]));
    }

    private static float Num(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : 0f;

    private static JsonArray WriteVector(Vector3 v)
        => new(JsonValue.Create(Round(v.x)), JsonValue.Create(Round(v.y)), JsonValue.Create(Round(v.z)));

    private static double Round(float f) => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
