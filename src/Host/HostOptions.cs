using System.Globalization;

namespace Orv.Host;

/// <summary>The parsed command line of <c>orv-host</c>.</summary>
internal sealed record HostOptions
{
    public const string Usage = """
        usage: orv-host [--frames N] [--screenshot FILE] [--headless]
          (no verb)            open the window on the built-in scene
          --frames N           quit after N frames
          --screenshot FILE    write a PNG of the last frame (window only)
          --headless           run the same without a window
        """;

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    /// <summary>Parses <paramref name="args"/>; on bad input returns none and a one-line reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--frames":
                    if (!TryValue(args, ref i, out var n) || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var path) || path.Length == 0)
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }

                    options = options with { ScreenshotPath = Path.GetFullPath(path) };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }

        return options;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }

        value = string.Empty;
        return false;
    }
}
