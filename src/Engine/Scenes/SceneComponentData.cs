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

    internal static SceneComponentData Capture(Component c)
    {
        var type = c.GetType();
        // JsonUtility leaves out fields that hold engine objects; those are not part of a document.
        var json = JsonUtility.ToJson(c);
        return new SceneComponentData(type.FullName ?? type.Name, json);
    }

    internal void AddTo(GameObject go, string sceneName)
    {
        var type = SceneData.ResolveType(TypeName);
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debug.LogWarning($"scene '{sceneName}': object '{go.name}' names unknown component type '{TypeName}'; skipped");
            return;
        }

        if (type == typeof(Transform))
        {
            return;
        }

        var component = go.AddComponent(type);
        if (FieldsJson != "{}")
        {
            try
            {
                JsonUtility.FromJsonOverwrite(FieldsJson, component);
            }
            catch (ArgumentException e)
            {
                Debug.LogWarning($"scene '{sceneName}': fields of {TypeName} on '{go.name}' not applied: {e.Message}");
            }
        }
    }
}
