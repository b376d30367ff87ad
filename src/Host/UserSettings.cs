using System.Globalization;
using System.Text.Json;
using Orv.Engine;
using Orv.Engine.Hosting;

namespace Orv.Host;

/// <summary>What the window remembers for its user between runs: its size and whether the panels show. Kept apart
/// from <c>host.json</c> (the app's answers), in the user's own settings folder, written atomically.</summary>
internal sealed record UserSettings
{
    public const string FileName = "user.json";

    /// <summary>Names a settings file other than the user's own (tests, several profiles).</summary>
    public const string PathVariable = "ORV_HOST_USER_SETTINGS";

    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const int MaxSide = 16384;

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public bool PanelsShown { get; init; } = true;

    /// <summary>The file named by <see cref="PathVariable"/>, else <c>orv-host/user.json</c> in the user's settings folder.</summary>
    public static string DefaultPath
    {
        get
        {
            var named = Environment.GetEnvironmentVariable(PathVariable);
            if (!string.IsNullOrWhiteSpace(named))
            {
                return Path.GetFullPath(named);
            }

            var folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(folder.Length > 0 ? folder : AppContext.BaseDirectory, "orv-host", FileName);
        }
    }

    /// <summary>Reads <paramref name="path"/>; a missing file gives the defaults, a bad one the defaults and a one-line
    /// <paramref name="warning"/> (the window must open anyway). Sizes are kept within bounds.</summary>
    public static UserSettings Load(string path, out string? warning)
    {
        warning = null;
        if (!File.Exists(path))
        {
            return new UserSettings();
        }

        var text = HostFile.ReadText(path, out var reason, maxBytes: 64 * 1024);
        if (text == null)
        {
            warning = $"{path}: cannot be read ({reason}); using the default window";
            return new UserSettings();
        }

        try
        {
            using var doc = JsonDocument.Parse(text, JsonText.ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                warning = $"{path}: not a JSON object; using the default window";
                return new UserSettings();
            }

            var s = new UserSettings();
            return s with
            {
                WindowWidth = Size(root, "windowWidth", s.WindowWidth, MinWidth),
                WindowHeight = Size(root, "windowHeight", s.WindowHeight, MinHeight),
                PanelsShown = root.TryGetProperty("panelsShown", out var p) && p.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? p.GetBoolean()
                    : s.PanelsShown,
            };
        }
        catch (JsonException)
        {
            warning = $"{path}: not valid JSON; using the default window";
            return new UserSettings();
        }
    }

    /// <summary>Writes the settings to <paramref name="path"/> so that a reader sees the old file or the new one whole.</summary>
    public void Save(string path)
    {
        var json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"windowWidth\":{WindowWidth},\"windowHeight\":{WindowHeight},\"panelsShown\":{(PanelsShown ? "true" : "false")}}}\n");
        AtomicFile.Write(path, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>A size kept within bounds (a window of the whole monitor or a sliver is no size to come back to).</summary>
    public UserSettings WithSize(int width, int height) => this with
    {
        WindowWidth = Math.Clamp(width, MinWidth, MaxSide),
        WindowHeight = Math.Clamp(height, MinHeight, MaxSide),
    };

    private static int Size(JsonElement root, string key, int fallback, int min) =>
        root.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v)
            ? Math.Clamp(v, min, MaxSide)
            : fallback;
}
