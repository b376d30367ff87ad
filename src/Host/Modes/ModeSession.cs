using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host.Modes;

/// <summary>The set-up the network verbs share: settings with the game's network role in its configuration, the
/// host session, and finding the game.</summary>
internal static class ModeSession
{
    /// <summary>The session, answering the game from the settings and giving it <paramref name="role"/>; none (with a
    /// line on standard error) for a bad settings file. Log lines go to standard error, masked, as text or through
    /// <paramref name="logSink"/>.</summary>
    public static HostSession? Start(string? settingsPath, NetworkRole role, string verb, Network.NetToolArguments net, bool window = false, bool sample = false, ILogSink? logSink = null)
    {
        var warnings = new List<string>();
        var settings = HostSettings.Load(settingsPath ?? HostSettings.DefaultPath, mustExist: settingsPath != null, warnings, out var error);
        if (settings == null)
        {
            Console.Error.WriteLine($"orv-host {verb}: {error}");
            return null;
        }

        var tools = net.Create(settings, window, out error, sample);
        if (error != null)
        {
            Console.Error.WriteLine($"orv-host {verb}: {error}");
            return null;
        }

        var session = HostSession.Start(settings, autoAnswer: true);
        session.Role = role;
        session.NetTools = tools;
        MaskingLogSink.InstallOnStandardError(session.Secrets, inner: logSink);
        foreach (var warning in warnings)
        {
            Debug.LogWarning($"orv-host {verb}: {warning}");
        }

        return session;
    }

    /// <summary>The game directory of <paramref name="game"/> (a name in the games folder or a directory); none,
    /// with a line on standard error, when it holds no game.</summary>
    public static string? FindGame(HostSession session, string game, string verb)
    {
        var path = GameFolders.Resolve(session.Settings.GamesFolderPath, game);
        if (Directory.Exists(path) && File.Exists(Path.Combine(path, "main.dll.bytes")))
        {
            return path;
        }

        var known = GameFolders.List(session.Settings.GamesFolderPath);
        Console.Error.WriteLine($"orv-host {verb}: no game at {path}" + (known.Count > 0 ? $" (games: {string.Join(", ", known)})" : ""));
        return null;
    }
}
