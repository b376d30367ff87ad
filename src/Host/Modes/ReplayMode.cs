/*
 * Repeats a recorded client session offline and compares it with the recording. Run reads the
 * arguments and opens the file; Replay then rebuilds the recorded conditions (role, random seed,
 * tick rate) from the header and lets the SessionReplayer drive a HeadlessGameLoop through its
 * callbacks. The seed and the data folder are process-wide settings, so they must be set before
 * the loop runs. Success needs both a clean loop and a recorded stop.
 */
using System.Globalization;
using Orv.Engine;
using Orv.Host.Replay;

namespace Orv.Host.Modes;

/// <summary><c>orv-host replay FILE</c>: plays a recorded client session back without any network, as fast as it
/// runs, and checks that the world reaches the recorded checksum in every frame; the first difference ends it.</summary>
internal static class ReplayMode
{
    public const string Usage = """
        usage: orv-host replay FILE [options]
          FILE                   a recording made by orv-host play ... --headless --record FILE
          --game GAME            replay with this game (a name in the games folder or a game directory) instead of
                                 the one named in the recording
          --settings FILE        read this settings file instead of host.json beside the executable
        """;

    public static int Run(IReadOnlyList<string> args)
    {
        var reader = new ModeArguments("replay", args);
        if (reader.Help)
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }

        var file = reader.Game();
        string? game = null;
        string? settings = null;
        while (reader.NextOption() is { } option)
        {
            switch (option)
            {
                case "--game":
                    game = reader.Text(option, "a game");
                    break;
                case "--settings":
                    settings = Path.GetFullPath(reader.Text(option, "a file name"));
                    break;
                default:
                    reader.Unknown(option);
                    break;
            }
        }

        // Asked only if nothing else went wrong, so that an earlier and more precise reason is the
        // one shown.
        if (reader.Error == null && string.IsNullOrEmpty(file))
        {
            reader.Fail("replay needs the recording's FILE");
        }

        if (reader.Error != null)
        {
            Console.Error.WriteLine($"orv-host replay: {reader.Error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Owned here, so the replayer stays open for the whole of Replay, whichever way that
        // returns.
        using var replayer = SessionReplayer.Open(file!, out var error);
        if (replayer == null)
        {
            Console.Error.WriteLine($"orv-host replay: {error}");
            return 2;
        }

        return Replay(replayer, file!, game, settings);
    }

    /// <summary>
    /// Returns 0 for a full match, 2 when session or game cannot be set up, 1 for a recording
    /// without a stop, and otherwise the loop's own code.
    /// </summary>
    private static int Replay(SessionReplayer replayer, string file, string? game, string? settings)
    {
        var header = replayer.Header;
        // The header holds no discovery settings, so the defaults fill those fields. The bot seed
        // is passed on, as the recorded walk depends on it.
        var role = new NetworkRole(header.Mode, header.Address, header.Port, NetworkRole.DefaultDiscoveryPort, NetworkRole.DefaultDiscoveryAddress, header.Bot);
        var data = Directory.CreateTempSubdirectory("orv-replay-");
        try
        {
            // The player's preferences start empty and stay out of the user's own.
            Application.persistentDataPath = data.FullName;
            var session = ModeSession.Start(settings, role, "replay", new Network.NetToolArguments());
            if (session == null)
            {
                return 2;
            }

            var gamePath = ModeSession.FindGame(session, game ?? header.Game, "replay");
            if (gamePath == null)
            {
                return 2;
            }

            var build = RecordingHeader.BuildOf(gamePath);
            // Only a warning: a changed game may still match, and finding the first frame that
            // differs is a use of its own.
            if (build != header.Build)
            {
                Console.Error.WriteLine($"orv-host replay: the game's build differs from the recording's (recorded {header.Build}, here {build}); replaying to find the first frame it changes");
            }

            World.DefaultRandomSeed = header.Seed;
            // Unpaced, so frames do not wait for the wall clock; the tick rate still comes from
            // the recording.
            var loop = new HeadlessGameLoop(session, gamePath, header.TickRate) { Paced = false };
            loop.Attached = replayer.Attach;
            // The time step of each frame is supplied by the replayer and not measured, since a
            // different step would lead to a different world.
            loop.DeltaOf = replayer.BeginFrame;
            loop.Frame = (_, frame) =>
            {
                // Tested before the end of the recording, so that a mismatch in the very last
                // frame is reported and not hidden by a normal stop.
                if (replayer.Failure is { } failure)
                {
                    return failure;
                }

                // With a recorded stop at frame 600, the stop is requested in frame 600. Finished
                // covers a recording that runs out without one, and the Stopping test avoids
                // asking again.
                if (!frame.Stopping && (replayer.Finished || replayer.StopFrame == frame.Frame))
                {
                    loop.RequestStop("end of the recording");
                }

                return null;
            };
            var (code, loopFailure) = loop.Run();
            if (code != 0)
            {
                Console.Error.WriteLine($"orv-host replay: {file}: {loopFailure}");
                return code;
            }

            // Every frame up to here may have matched, but without a recorded stop the session's
            // end was not compared, so this is no success.
            if (replayer.StopFrame == null)
            {
                Console.Error.WriteLine($"orv-host replay: {file}: the recording ended before the session's stop");
                return 1;
            }

            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"orv-host replay: {file}: {replayer.Matched} frames, every checksum identical"));
            return 0;
        }
        finally
        {
            // The seed is static; cleared so that worlds created later in this process are not
            // seeded by the recording.
            World.DefaultRandomSeed = null;
            // A temporary folder that cannot be removed, say because a file is still open, must
            // not replace the result of the replay.
            try
            {
                data.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
