using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>A scene or object template as a JSON document: objects, their hierarchy and their components by type
/// name with public (and <see cref="SerializeFieldAttribute"/>) field values.</summary>
/// <remarks>Shape: <c>{"name":"Level","objects":[{"name":"Cube","active":true,"layer":0,"tag":"Untagged",
/// "position":[0,0,0],"euler":[0,0,0],"scale":[1,1,1],"components":[{"type":"Orv.Engine.MeshRenderer",
/// "fields":{"mesh":0}}],"children":[...]}]}</c>. Missing keys take their defaults. An object may carry an
/// <c>"id"</c> that fields of other components reference (<c>{"ref":"id"}</c>, <c>{"template":"name"}</c>, event call lists) and a
/// <c>"rect"</c> that gives it a <see cref="RectTransform"/>. References resolve once every object of the document
/// exists, before any creation callback runs.</remarks>
public sealed class SceneData
{
    /// <summary>Creates an empty document.</summary>
    public SceneData(string name = "")
    {
        Name = name;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; set; }

    /// <summary>Finds templates by name for <c>{"template":...}</c> references: the bundle the document came from.</summary>
    internal Func<string, GameObjectTemplate?>? TemplateSource { get; set; }

    /// <summary>Root objects.</summary>
    public List<SceneObjectData> Objects { get; } = new();

    /// <summary>Parses a document; throws <see cref="FormatException"/> with a one-line reason on bad input.</summary>
    public static SceneData Parse(string json) => Read(JsonDocuments.ParseObject(json, "scene document"));

    /// <summary>Parses a UTF-8 document in place, without a text copy of it; errors as <see cref="Parse(string)"/>.</summary>
    public static SceneData Parse(ReadOnlyMemory<byte> utf8) => JsonDocuments.ReadObject(utf8, "scene document", Read);

    private static SceneData Read(JsonObject obj)
    {
        var data = new SceneData(ReadString(obj, "name", string.Empty));
        if (obj["objects"] is JsonArray objects)
        {
            foreach (var node in objects)
            {
                data.Objects.Add(SceneObjectData.Read(node as JsonObject ?? throw new FormatException("each object must be a JSON object")));
            }
        }

        CheckIds(data.Objects, new HashSet<string>(StringComparer.Ordinal));
        return data;
    }

    /// <summary>Reads a document from a file.</summary>
    public static SceneData Load(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Writes the document as JSON.</summary>
    public string ToJson(bool indented = false)
    {
        var objects = new JsonArray();
        foreach (var o in Objects)
        {
            objects.Add(o.Write());
        }

        var root = new JsonObject { ["name"] = Name, ["objects"] = objects };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });
    }

    /// <summary>Captures a loaded scene's objects.</summary>
    public static SceneData Capture(Scene scene)
    {
        var data = new SceneData(scene.name);
        data.Objects.AddRange(SceneCapture.Capture(scene.GetRootGameObjects()));
        return data;
    }

    /// <summary>A template of one object and its subtree.</summary>
    public static SceneData FromObject(GameObject go)
    {
        var data = new SceneData(go.name);
        data.Objects.AddRange(SceneCapture.Capture([go]));
        return data;
    }

    /// <summary>Creates the document's objects in the current world (under <paramref name="parent"/> if given) and
    /// returns the root objects. Creation callbacks run once the whole subtree exists.</summary>
    public GameObject[] Instantiate(Transform? parent = null) => InstantiateInto(World.Current, parent);

    internal GameObject[] InstantiateInto(World world, Transform? parent)
    {
        var build = new SceneBuild(Name, TemplateSource);
        var roots = new GameObject[Objects.Count];
        for (var i = 0; i < Objects.Count; i++)
        {
            roots[i] = Objects[i].Create(world, parent, build);
        }

        build.Finish();
        return roots;
    }

    private static void CheckIds(List<SceneObjectData> objects, HashSet<string> seen)
    {
        foreach (var o in objects)
        {
            if (o.Id != null && !seen.Add(o.Id))
            {
                throw new FormatException($"object '{o.Name}': id '{o.Id}' is used twice in the document");
            }

            CheckIds(o.Children, seen);
        }
    }

    internal static string ReadString(JsonObject obj, string key, string fallback)
        => obj[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    internal static Type? ResolveType(string typeName)
    {
        var t = Type.GetType(typeName, throwOnError: false);
        if (t != null)
        {
            return t;
        }

        // Newest assemblies first, so a freshly loaded game's types win over stale names.
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        for (var i = assemblies.Length - 1; i >= 0; i--)
        {
            if (assemblies[i].IsDynamic)
            {
                continue;
            }

            try
            {
                t = assemblies[i].GetType(typeName, throwOnError: false);
            }
            catch (BadImageFormatException)
            {
                t = null;
            }

            if (t != null)
            {
                return t;
            }
        }

        return null;
    }

    internal static IEnumerable<FieldInfo> SerializedFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Object) && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }

                if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null)
                {
                    yield return f;
                }
            }
        }
    }
}
