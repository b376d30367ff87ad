/*
 * Holds a component's type name and its fields as unparsed JSON; AddTo resolves the type, adds the
 * component and applies the fields, so a bad type or malformed JSON shows up there as a warning
 * and not in the constructor.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>One component of a <see cref="SceneObjectData"/>: its type name and field values as JSON.</summary>
public sealed class SceneComponentData
{
    /// <summary>Creates a component entry.</summary>
    public SceneComponentData(string typeName, string fieldsJson = "{}")
    {
        TypeName = typeName;
        FieldsJson = fieldsJson;
    }

    /// <summary>Full type name (or assembly-qualified name) of the component.</summary>
    public string TypeName { get; }

    /// <summary>A JSON object of field values.</summary>
    public string FieldsJson { get; }

    internal void AddTo(GameObject go, SceneBuild build)
    {
        var type = SceneData.ResolveType(TypeName);
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debug.LogWarning($"scene '{build.SceneName}': object '{go.name}' names unknown component type '{TypeName}'; skipped");
            return;
        }

        // The two transform types are never added as components, and their FieldsJson is not read.
        if (type == typeof(RectTransform))
        {
            go.UseRectTransform();
            return;
        }

        if (type == typeof(Transform))
        {
            return;
        }

        var component = go.AddComponent(type);
        if (FieldsJson == "{}")
        {
            return;
        }

        try
        {
            var fields = JsonNode.Parse(FieldsJson) as JsonObject
                ?? throw new ArgumentException("fields must be a JSON object");
            // Must run before the overwrite: it moves references and event wiring out of the JSON
            // into the build, which resolves them once all objects exist.
            build.TakeSpecialFields(component, fields);
            JsonUtility.FromJsonOverwrite(fields.ToJsonString(), component);
        }
        catch (Exception e) when (e is ArgumentException or JsonException)
        {
            // The component stays on the object, and references already handed to the build are
            // still resolved.
            Debug.LogWarning($"scene '{build.SceneName}': fields of {TypeName} on '{go.name}' not applied: {e.Message}");
        }
    }
}
