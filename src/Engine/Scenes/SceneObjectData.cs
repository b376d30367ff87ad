/*
 * Turns one object of a scene document, with its components and nested children, into JSON and
 * back, and builds live objects from it. Read, Write and Create each recurse through the children,
 * so one call covers a whole subtree. Create hands every object and its wanted active flag to a
 * shared SceneBuild, which finishes the wiring after the tree exists. Broken structure stops a
 * read with a FormatException, while a bad active flag, layer or vector falls back to a default.
 */
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>One object of a <see cref="SceneData"/> document.</summary>
public sealed class SceneObjectData
{
    /// <summary>Object name.</summary>
    public string Name { get; set; } = "GameObject";

    /// <summary>The object's local id, which references inside the document name; none when nothing refers to it.</summary>
    public string? Id { get; set; }

    /// <summary>The object's rectangle transform, for UI objects; none keeps a plain transform.</summary>
    public SceneRectData? Rect { get; set; }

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
        // A missing or null id leaves Id null, but a number or an empty text throws, so a
        // reference can't end up pointing at an unusable id.
        if (obj["id"] is JsonValue idValue)
        {
            data.Id = idValue.TryGetValue<string>(out var id) && id.Length > 0
                ? id
                : throw new FormatException($"object '{data.Name}': id must be a non-empty string");
        }

        // JSON null comes back as a C# null here, so "rect": null counts as absent; any other
        // value that is not an object throws.
        if (obj["rect"] is { } rect)
        {
            data.Rect = SceneRectData.Read(rect as JsonObject ?? throw new FormatException($"object '{data.Name}': rect must be a JSON object"), data.Name);
        }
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

                // The fields stay as JSON text and are not interpreted here; a component without
                // fields gets an empty object, so FieldsJson can be parsed again in Write.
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
            // Parsing the text gives a new node on each call, which is needed because a JSON node
            // can have only one parent.
            comps.Add(new JsonObject { ["type"] = c.TypeName, ["fields"] = JsonNode.Parse(c.FieldsJson) });
        }

        var children = new JsonArray();
        foreach (var c in Children)
        {
            children.Add(c.Write());
        }

        var obj = new JsonObject { ["name"] = Name };
        // A null id is left out, as is a null rect below, and Read turns the missing key back into
        // null.
        if (Id != null)
        {
            obj["id"] = Id;
        }

        obj["active"] = Active;
        obj["layer"] = Layer;
        obj["tag"] = Tag;
        obj["position"] = WriteVector(Position);
        obj["euler"] = WriteVector(Euler);
        obj["scale"] = WriteVector(Scale);
        if (Rect != null)
        {
            obj["rect"] = Rect.Write();
        }

        obj["components"] = comps;
        obj["children"] = children;
        return obj;
    }

    /// <summary>The object's own values, without components or children.</summary>
    internal static SceneObjectData CaptureShape(GameObject go)
    {
        var t = go.transform;
        // Id stays null and both lists stay empty, so the caller has to fill them if the document
        // needs them.
        return new SceneObjectData
        {
            Name = go.name,
            Active = go.activeSelf,
            Layer = go.layer,
            Tag = go.tag,
            Position = t.localPosition,
            Euler = t.localEulerAngles,
            Scale = t.localScale,
            Rect = t is RectTransform rt ? SceneRectData.Capture(rt) : null,
        };
    }

    /// <summary>Builds the object and its subtree inactive; <see cref="SceneBuild.Finish"/> resolves references and
    /// activates them.</summary>
    internal GameObject Create(World world, Transform? parent, SceneBuild build)
    {
        // Built inactive so creation callbacks run only once the whole document exists and is wired.
        var go = new GameObject(Name, world, activeSelf: false) { layer = Layer, tag = Tag };
        if (parent != null)
        {
            // Passing false keeps the local values instead of the world pose; the assignments
            // below are then relative to this parent.
            go.transform.SetParent(parent, false);
        }

        go.transform.localPosition = Position;
        go.transform.localEulerAngles = Euler;
        go.transform.localScale = Scale;
        // Runs after the plain transform values, so what the rectangle sets is written last.
        Rect?.ApplyTo(go);
        build.AddObject(this, go);
        foreach (var c in Components)
        {
            c.AddTo(go, build);
        }

        foreach (var child in Children)
        {
            child.Create(world, go.transform, build);
        }

        // The object itself is still inactive, so its wanted flag is only recorded here. Children
        // register first: for a parent P with one child C the order is C, then P.
        build.AddActivation(go, Active);
        return go;
    }

    /// <summary>
    /// Lenient by design of its checks: [1, 2] has the wrong length and gives the fallback, while
    /// [1, "a", 3] has the right length and gives (1, 0, 3).
    /// </summary>
    private static Vector3 ReadVector(JsonNode? node, Vector3 fallback)
    {
        if (node is not JsonArray a || a.Count != 3)
        {
            return fallback;
        }

        return new Vector3(Num(a[0]), Num(a[1]), Num(a[2]));
    }

    /// <summary>
    /// Reads as double and narrows to float; null, text or a nested node becomes 0 instead of an
    /// error.
    /// </summary>
    private static float Num(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : 0f;

    private static JsonArray WriteVector(Vector3 v) => SceneValues.Write(v);
}
