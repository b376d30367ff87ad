using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Orv.Engine.Hosting;

namespace Orv.Engine;

/// <summary>Persistent string, int and float preferences kept in one JSON file, by default
/// <c>prefs.json</c> in <see cref="Application.persistentDataPath"/>. The file is read on first use; changes reach
/// the disk on <see cref="Save"/> (also run when the app quits), written atomically. Values set but never saved are
/// lost on restart. A corrupt or unreadable file is reported once as a warning and read as empty.</summary>
public static class PlayerPrefs
{
    private const string FileName = "prefs.json";

    private enum ValueKind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Value(ValueKind Kind, string Text, int Int, float Float);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _loaded;
    private static bool _dirty;

    /// <summary>The file in use (the default one until <see cref="UseFile"/> is called).</summary>
    public static string FilePath
    {
        get
        {
            lock (Gate)
                return CurrentPath();
        }
    }

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none
    /// or the key holds another type.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return TryGet(key, ValueKind.String, out var value) ? value.Text : defaultValue;
    }

    /// <summary>Stores a string (null is stored as "").</summary>
    public static void SetString(string key, string value) => Set(key, new Value(ValueKind.String, value ?? string.Empty, 0, 0f));

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return TryGet(key, ValueKind.Int, out var value) ? value.Int : defaultValue;
    }

    /// <summary>Stores an int.</summary>
    public static void SetInt(string key, int value) => Set(key, new Value(ValueKind.Int, string.Empty, value, 0f));

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return TryGet(key, ValueKind.Float, out var value) ? value.Float : defaultValue;
    }

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Value(ValueKind.Float, string.Empty, 0, value));

    /// <summary>Whether a value of any type is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Remove(key))
                _dirty = true;
        }
    }

    /// <summary>Removes every value.</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Count > 0)
                _dirty = true;
            Values.Clear();
        }
    }

    /// <summary>Writes unsaved changes to the file: a temporary file in the same folder, flushed to disk, then moved
    /// over the old one, so a crash leaves either the old file or the new one. A failure is logged, not thrown.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (!_dirty)
                return;
            var path = CurrentPath();
            try
            {
                WriteAtomically(path, Serialize());
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"PlayerPrefs: could not save {path}: {e.Message}");
            }
        }
    }

    /// <summary>Switches to another preferences file (the host app's choice, or a test's). Unsaved changes to the
    /// previous file are discarded; the new file is read on next use.</summary>
    public static void UseFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (Gate)
        {
            _path = Path.GetFullPath(path);
            Unload();
        }
    }

    /// <summary>Saves on quit, without reading the file just to write it back.</summary>
    internal static void SaveIfLoaded()
    {
        lock (Gate)
        {
            if (_loaded)
                Save();
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _path = null;
            Unload();
        }
    }

    private static void Unload()
    {
        Values.Clear();
        _loaded = false;
        _dirty = false;
    }

    private static string CurrentPath() => _path ??= Path.Combine(Application.persistentDataPath, FileName);

    private static bool TryGet(string key, ValueKind kind, out Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return Values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private static void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            Values[key] = value;
            _dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        var path = CurrentPath();
        string text;
        try
        {
            if (!File.Exists(path))
                return;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"PlayerPrefs: could not read {path} ({e.Message}); starting with no preferences.");
            return;
        }

        try
        {
            Deserialize(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Values.Clear();
            Debug.LogWarning($"PlayerPrefs: {path} is corrupt ({OneLine(e.Message)}); starting with no preferences.");
        }
    }

    // File layout: {"strings":{"k":"v"},"ints":{"k":1},"floats":{"k":0.5}}, keys sorted for stable diffs.
    private static void Deserialize(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not ("strings" or "ints" or "floats"))
                continue; // written by a later version: skipped rather than treated as damage
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"\"{section.Name}\" is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "strings":
                        Values[entry.Name] = new Value(ValueKind.String, entry.Value.GetString() ?? string.Empty, 0, 0f);
                        break;
                    case "ints":
                        Values[entry.Name] = new Value(ValueKind.Int, string.Empty, entry.Value.GetInt32(), 0f);
                        break;
                    case "floats":
                        Values[entry.Name] = new Value(ValueKind.Float, string.Empty, 0, ReadFloat(entry.Value));
                        break;
                }
            }
        }
    }

    private static float ReadFloat(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var other => throw new FormatException($"\"{other}\" is not a float"),
        },
        _ => element.GetSingle(),
    };

    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            WriteSection(json, "strings", ValueKind.String, (w, v) => w.WriteStringValue(v.Text));
            WriteSection(json, "ints", ValueKind.Int, (w, v) => w.WriteNumberValue(v.Int));
            WriteSection(json, "floats", ValueKind.Float, static (w, v) =>
            {
                if (float.IsFinite(v.Float))
                    w.WriteRawValue(v.Float.ToString("R", CultureInfo.InvariantCulture));
                else
                    w.WriteStringValue(float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
            });
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter json, string name, ValueKind kind, Action<Utf8JsonWriter, Value> write)
    {
        json.WriteStartObject(name);
        foreach (var pair in Values.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json.WritePropertyName(pair.Key);
            write(json, pair.Value);
        }
        json.WriteEndObject();
    }

    // A fixed temp name: a temp file left by an interrupted save is simply overwritten by the next one.
    private static void WriteAtomically(string path, byte[] content)
        => AtomicFile.Write(path, stream => stream.Write(content), path + ".tmp");

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
