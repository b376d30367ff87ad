/*
 * Turns live objects into document data in two passes over the same roots. Shape first walks every
 * subtree and maps each object to its data; Fill then walks again and adds the components, so a
 * reference to an object met later in the walk still finds its entry. Reference decides whether a
 * target lies inside the captured set and hands out its id, both for plain fields and, through
 * Calls, for event wiring.
 */
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>Capturing live objects into a document: references and event wiring that point inside the captured
/// objects are written with local ids (given only to objects something refers to); those pointing outside are left
/// out, as they cannot be expressed in the document.</summary>
internal sealed class SceneCapture
{
    /// <summary>
    /// Keyed by identity, so the lookup does not depend on any equality the objects define.
    /// </summary>
    private readonly Dictionary<GameObject, SceneObjectData> _objects = new(ReferenceEqualityComparer.Instance);
    private int _nextId;

    public static List<SceneObjectData> Capture(IEnumerable<GameObject> roots)
    {
        var capture = new SceneCapture();
        var rootsList = roots.ToList();
        // ToList is needed here: a lazy Select would not run Shape until the result was read, and
        // Fill would find no entries.
        var result = rootsList.Select(capture.Shape).ToList();
        foreach (var root in rootsList)
        {
            capture.Fill(root);
        }

        return result;
    }

    /// <summary>The object data without components, so every captured object has an entry before any reference is
    /// written.</summary>
    private SceneObjectData Shape(GameObject go)
    {
        var data = SceneObjectData.CaptureShape(go);
        _objects[go] = data;
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            data.Children.Add(Shape(t.GetChild(i).gameObject));
        }

        return data;
    }

    private void Fill(GameObject go)
    {
        var data = _objects[go];
        foreach (var c in go.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            data.Components.Add(CaptureComponent(c));
        }

        for (var i = 0; i < go.transform.childCount; i++)
        {
            Fill(go.transform.GetChild(i).gameObject);
        }
    }

    private SceneComponentData CaptureComponent(Component c)
    {
        var type = c.GetType();
        var fields = JsonNode.Parse(JsonUtility.ToJson(c)) as JsonObject ?? new JsonObject();
        foreach (var f in SceneData.SerializedFields(type))
        {
            var value = f.GetValue(c);
            if (typeof(EngineEventBase).IsAssignableFrom(f.FieldType))
            {
                // Whatever ToJson wrote for an event is dropped; the field returns only as a call
                // list, and stays absent when no call points inside the capture.
                fields.Remove(f.Name);
                if (value is EngineEventBase ev && Calls(ev) is { } calls)
                {
                    fields[f.Name] = calls;
                }
            }
            else if (typeof(Object).IsAssignableFrom(f.FieldType) && value is Object target && Reference(target, f.FieldType) is { } reference)
            {
                fields[f.Name] = reference;
            }
        }

        return new SceneComponentData(type.FullName ?? type.Name, fields.ToJsonString());
    }

    private JsonArray? Calls(EngineEventBase ev)
    {
        var calls = new JsonArray();
        for (var i = 0; i < ev.GetPersistentEventCount(); i++)
        {
            var target = ev.GetPersistentTarget(i);
            if (target && Reference(target, typeof(Component)) is { } call)
            {
                // Set even where Reference left it out, so each call names the exact type its
                // method is looked up on.
                call["component"] = target.GetType().FullName;
                call["method"] = ev.GetPersistentMethodName(i);
                calls.Add(call);
            }
        }

        // Null rather than an empty array tells the caller to leave the field out.
        return calls.Count == 0 ? null : calls;
    }

    private JsonObject? Reference(Object target, Type fieldType)
    {
        var go = target switch
        {
            GameObject g => g,
            Component comp when !comp.IsDestroyed => comp.gameObject,
            _ => null,
        };
        if (go == null || go.IsDestroyed || !_objects.TryGetValue(go, out var data))
        {
            return null;
        }

        // An id is given on first reference and then reused: the first object referred to becomes
        // "o1", the next "o2", and a later reference to the first writes "o1" again.
        data.Id ??= "o" + (++_nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var reference = new JsonObject { ["ref"] = data.Id };
        // A bare ref loads as the object's first component fitting the field type, so the type
        // name is added only when that lookup would give a different component than the target.
        if (target is Component c and not Transform && !ReferenceEquals(go.GetComponent(fieldType), c))
        {
            reference["component"] = c.GetType().FullName;
        }

        return reference;
    }
}
