using System.Reflection;
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>One instantiation of a scene document: the objects by their local ids, the references and event
/// wiring waiting for every object to exist, and the objects to activate once they are resolved.</summary>
/// <remarks>Reference forms in a component's fields: <c>{"ref":"id"}</c> (the object, its transform or its first
/// component of the field's type), <c>{"ref":"id","component":"Type.Name"}</c>, <c>{"template":"name"}</c> (a
/// template of the same bundle), <c>null</c>; an event field takes a list of
/// <c>{"ref":"id","component":"Type.Name","method":"Name"}</c>. A reference that cannot be resolved is one error line
/// naming the field, and the field stays none.</remarks>
internal sealed class SceneBuild
{
    private readonly Dictionary<string, GameObject> _ids = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();
    private readonly List<(GameObject Go, bool Active)> _activation = new();
    private readonly Func<string, GameObjectTemplate?>? _templates;

    public SceneBuild(string sceneName, Func<string, GameObjectTemplate?>? templates)
    {
        SceneName = sceneName;
        _templates = templates;
    }

    public string SceneName { get; }

    public void AddObject(SceneObjectData data, GameObject go)
    {
        if (data.Id is { Length: > 0 } id)
        {
            _ids[id] = go;
        }
    }

    /// <summary>Children are added before their parent, so activating in this order matches building bottom-up.</summary>
    public void AddActivation(GameObject go, bool active) => _activation.Add((go, active));

    /// <summary>Takes the fields that hold references or event wiring out of <paramref name="fields"/> (to be
    /// resolved later) and expands vector, colour and rect arrays in place.</summary>
    public void TakeSpecialFields(Component component, JsonObject fields)
    {
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in SceneData.SerializedFields(component.GetType()))
        {
            byName[f.Name] = f;
        }

        foreach (var (key, node) in fields.ToArray())
        {
            if (!byName.TryGetValue(key, out var field))
            {
                continue;
            }

            if (typeof(Object).IsAssignableFrom(field.FieldType) || typeof(EngineEventBase).IsAssignableFrom(field.FieldType))
            {
                fields.Remove(key);
                _pending.Add(new Pending(component, field, node?.DeepClone()));
            }
            else if (SceneValues.ExpandShorthand(field.FieldType, node) is { } expanded)
            {
                fields[key] = expanded;
            }
        }
    }

    /// <summary>Resolves every waiting reference, then activates the objects.</summary>
    public void Finish()
    {
        foreach (var p in _pending)
        {
            if (p.Component.IsDestroyed)
            {
                continue;
            }

            if (typeof(EngineEventBase).IsAssignableFrom(p.Field.FieldType))
            {
                Wire(p);
            }
            else
            {
                Assign(p);
            }
        }

        foreach (var (go, active) in _activation)
        {
            if (active && go)
            {
                go.SetActive(true);
            }
        }
    }

    private void Assign(Pending p)
    {
        if (p.Node == null)
        {
            p.Field.SetValue(p.Component, null);
            return;
        }

        if (p.Node is not JsonObject node)
        {
            Fail(p, "a reference is {\"ref\":id}, {\"template\":name} or null");
            return;
        }

        if (node["template"] is JsonValue tv && tv.TryGetValue<string>(out var templateName))
        {
            AssignTemplate(p, templateName);
            return;
        }

        if (Target(p, node, p.Field.FieldType) is { } target)
        {
            p.Field.SetValue(p.Component, target);
        }
    }

    private void AssignTemplate(Pending p, string templateName)
    {
        if (!p.Field.FieldType.IsAssignableFrom(typeof(GameObjectTemplate)))
        {
            Fail(p, $"a template cannot go into a field of type {p.Field.FieldType.Name}");
            return;
        }

        var template = _templates?.Invoke(templateName);
        if (!template)
        {
            Fail(p, _templates == null
                ? $"template '{templateName}' needs a document loaded from a bundle"
                : $"no template '{templateName}' in the bundle");
            return;
        }

        p.Field.SetValue(p.Component, template);
    }

    private void Wire(Pending p)
    {
        if (p.Field.GetValue(p.Component) is not EngineEventBase ev)
        {
            Fail(p, "the event field holds no event");
            return;
        }

        if (p.Node is not JsonArray calls)
        {
            if (p.Node is not null and not JsonObject)
            {
                Fail(p, "event wiring is a list of {\"ref\":id,\"component\":type,\"method\":name}");
            }

            return;
        }

        foreach (var node in calls)
        {
            if (node is not JsonObject call || call["method"] is not JsonValue mv || !mv.TryGetValue<string>(out var methodName))
            {
                Fail(p, "each call needs a target \"ref\" and a \"method\"");
                continue;
            }

            if (Target(p, call, typeof(Component)) is not Component target)
            {
                continue;
            }

            var method = ev.FindPersistentMethod(target.GetType(), methodName);
            if (method == null)
            {
                var args = string.Join(", ", ev.ArgumentTypes.Select(t => t.Name));
                Fail(p, $"{target.GetType().Name} has no method '{methodName}' taking " + (args.Length == 0 ? "no arguments" : $"() or ({args})"));
                continue;
            }

            ev.AddPersistentCall(target, method);
        }
    }

    /// <summary>The object, transform or component a <c>{"ref":...}</c> names, fitting <paramref name="wanted"/>.</summary>
    private Object? Target(Pending p, JsonObject node, Type wanted)
    {
        if (node["ref"] is not JsonValue rv || !rv.TryGetValue<string>(out var id))
        {
            Fail(p, "a reference needs \"ref\" (an object id of the document)");
            return null;
        }

        if (!_ids.TryGetValue(id, out var go) || !go)
        {
            Fail(p, $"no object with id '{id}' in the document");
            return null;
        }

        var typeName = node["component"] is JsonValue cv && cv.TryGetValue<string>(out var s) ? s : null;
        if (typeName == null)
        {
            if (wanted.IsAssignableFrom(typeof(GameObject)))
            {
                return go;
            }

            if (wanted == typeof(RectTransform))
            {
                return go.UseRectTransform();
            }

            if (go.GetComponent(wanted) is { } c)
            {
                return c;
            }

            Fail(p, $"object '{go.name}' (id '{id}') has no {wanted.Name}");
            return null;
        }

        var named = go.GetComponent(typeName);
        if (named == null || !wanted.IsInstanceOfType(named))
        {
            Fail(p, named == null
                ? $"object '{go.name}' (id '{id}') has no component {typeName}"
                : $"component {typeName} does not fit a field of type {wanted.Name}");
            return null;
        }

        return named;
    }

    private void Fail(Pending p, string reason)
        => Debug.LogError($"scene '{SceneName}': object '{p.Component.name}': field {p.Component.GetType().Name}.{p.Field.Name}: {reason}");

    private readonly record struct Pending(Component Component, FieldInfo Field, JsonNode? Node);
}
