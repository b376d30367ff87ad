/*
 * Checks that a recorded session replays to the state it was recorded with, and that a different
 * game build or a damaged file is reported at the right place. RecordedSession plays and records
 * one session for the whole class, then reads the file back to learn its stop frame and the first
 * frame with players; the tests compare the replay's output with those numbers. Variant supplies
 * the differing build and HeaderOnly the files with a bad header. The recording is shared, so
 * tests that need it damaged write a changed copy.
 */
using System.Text.RegularExpressions;
using Orv.Host.Replay;
using Orv.Host.Tests.Native;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>One Arena session recorded on real sockets (two bots and the server, every side under the poor-mobile
/// preset), then replayed without a network: by the same build, by another build of the game, and from damaged
/// copies of the file.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class ReplayTests : IClassFixture<ReplayTests.RecordedSession>
{
    /// <summary>
    /// Limits a single wait, not a test; the Timeout on each test covers the sum of its waits.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Shared by all tests of the class, so its file must stay as recorded.
    /// </summary>
    private readonly RecordedSession _session;

    public ReplayTests(RecordedSession session) => _session = session;

    [Fact(Timeout = 300_000)]
    public async Task The_recorded_client_replays_to_the_same_checksum_in_every_frame()
    {
        // Everything after this blocks on another process; the yield gives the runner its task
        // first, so that the Timeout can take effect.
        await Task.Yield();
        var path = _session.Path;

        var (code, output, log) = HostProcess.Run("replay", path, "--game", ArenaLog.Game);

        Assert.True(code == 0, log);
        // Multiline lets the anchors match one line within the whole output.
        var matched = Regex.Match(output, @"^orv-host replay: .+: (\d+) frames, every checksum identical$", RegexOptions.Multiline);
        Assert.True(matched.Success, output + log);
        // The whole session up to its stop: the joins, both bots' walks and rests.
        Assert.Equal(_session.StopFrame, long.Parse(matched.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        // This log is the replay's own, so the line shows that the game's bot code ran again.
        Assert.Contains("Arena bot 21 rests", log, StringComparison.Ordinal);
        Assert.DoesNotContain("differs from the recording", log, StringComparison.Ordinal);
    }

    [Fact(Timeout = 300_000)]
    public async Task Another_build_of_the_game_is_stopped_at_the_first_frame_it_differs_in()
    {
        await Task.Yield();
        using var games = new TempFolder();
        var variant = Variant(games.Path);

        var (code, output, log) = HostProcess.Run("replay", _session.Path, "--game", variant);

        Assert.Equal(1, code);
        // A different build is only announced; the replay still runs on until a frame really
        // differs.
        Assert.Contains("orv-host replay: the game's build differs from the recording's", log, StringComparison.Ordinal);
        // The variant names the players' objects otherwise; all else, up to the first player's arrival, is alike.
        var failure = Regex.Match(log, @"^orv-host replay: .+: frame (\d+): object 'Body (.+)' exists only in the replay$", RegexOptions.Multiline);
        Assert.True(failure.Success, output + log);
        Assert.Equal(_session.FirstPlayerFrame, long.Parse(failure.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        // The variant says "Body" where Arena says "Player", so the rest of the name, put after
        // "Player ", must be one of the recorded objects.
        Assert.Contains("Player " + failure.Groups[2].Value, _session.FirstPlayers);
    }

    [Fact(Timeout = 300_000)]
    public async Task In_the_window_the_replay_pauses_steps_and_seeks_back_to_the_same_checksums()
    {
        await Task.Yield();
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "replay.png");
        using var window = GameProcess.Start("replay", ["replay", _session.Path, "--game", ArenaLog.Game, "--window", "--paused", "--screenshot", shot]);
        using var keys = XTestKeys.Open();
        // A format string as well as a pattern: {0} takes the state's word, and the doubled braces
        // become the plain {16} that counts the checksum's digits.
        const string At = @"^orv-host replay: {0} at frame (\d+) of (\d+) \(checksum ([0-9a-f]{{16}})\)$";
        // How many state lines have been consumed. Said moves it on by one per call, so the calls
        // must follow the order in which the window logs its states.
        var said = 0;
        (long Frame, string Checksum) Said(string what)
        {
            // Each key's line in turn: the one after those seen so far.
            var any = string.Format(System.Globalization.CultureInfo.InvariantCulture, At, @"[\w ]+");
            var deadline = DateTime.UtcNow + Wait;
            // Ends on a new line, at the deadline or when the window has exited; the assertion
            // after it tells success from the other two.
            while (window.LogMatches(any).Count <= said && DateTime.UtcNow < deadline && !window.HasExited)
            {
                Thread.Sleep(50);
            }

            var lines = window.LogMatches(any);
            Assert.True(lines.Count > said, $"no line after {said} for {what}\n{window.Tail()}");
            // The next line is taken whatever its state and only then matched against the expected
            // word, so an unexpected state fails the test instead of being skipped.
            var m = System.Text.RegularExpressions.Regex.Match(lines[said++].Value, string.Format(System.Globalization.CultureInfo.InvariantCulture, At, what));
            Assert.True(m.Success, $"{lines[said - 1].Value} is not {what}");
            Assert.Equal(_session.StopFrame, long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
            return (long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[3].Value);
        }

        // Started with --paused, the window reports frame 0 before any key is pressed.
        Assert.Equal(0, Said("paused").Frame);
        keys.Press(XTestKeys.Space, 640, 360);
        Said("resumed");
        keys.Press(XTestKeys.Space, 640, 360);
        // Where the pause lands depends on timing, so the checks that follow are relative to this
        // frame.
        var paused = Said("paused");
        // Held while paused: a second later, one step is one frame on.
        Thread.Sleep(1000);
        keys.Press(XTestKeys.Right, 640, 360);
        var stepped = Said("stepped");
        Assert.Equal(paused.Frame + 1, stepped.Frame);

        keys.Press(XTestKeys.PageDown, 640, 360);
        var ahead = Said("seeked");
        // A seek goes 300 frames on, or to the stop frame if that is nearer: from frame 121 to 421
        // in a recording of at least 421 frames.
        Assert.Equal(Math.Min(_session.StopFrame, stepped.Frame + 5 * 60), ahead.Frame);
        keys.Press(XTestKeys.PageUp, 640, 360);
        var back = Said("seeked");
        Assert.True(stepped.Frame == back.Frame, $"{back.Frame}\n{window.Tail()}");
        // The same frame reached by stepping and by seeking back must give the same checksum, so
        // the seek has to restore the game's state and not just the frame number.
        Assert.Equal(stepped.Checksum, back.Checksum);

        // To the end fast-forwarded: several recorded frames per window frame, each checked.
        keys.Press(XTestKeys.F, 640, 360);
        // Switching to fast while paused moves no frame; the Space after it sets the replay going.
        Assert.Equal(back.Frame, Said("fast").Frame);
        keys.Press(XTestKeys.Space, 640, 360);
        window.WaitForLog(@"^orv-host replay: end of the recording, (\d+) frames, every checksum identical$", Wait);
        Assert.Equal(0, window.Quit(Wait));
        // The final line and the screenshot are looked for after the window has quit, when its
        // process can add nothing more.
        Assert.Contains(window.Output, l => l.EndsWith($": {_session.StopFrame} frames, every checksum identical", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), window.Tail());
    }

    [Fact(Timeout = 300_000)]
    public async Task In_the_window_another_build_stops_at_its_first_difference_under_a_banner()
    {
        await Task.Yield();
        using var folder = new TempFolder();
        var variant = Variant(folder.Path);
        var shot = Path.Combine(folder.Path, "mismatch.png");
        // Without --paused the replay runs by itself until it meets the difference.
        using var window = GameProcess.Start("replay", ["replay", _session.Path, "--game", variant, "--window", "--screenshot", shot]);

        var stopped = window.WaitForLog(@"^orv-host replay: stopped at a mismatch: frame (\d+): object 'Body .+' exists only in the replay$", Wait);
        Assert.Equal(_session.FirstPlayerFrame, long.Parse(stopped.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        // Stopping at a mismatch keeps the window open until it is told to quit, and the exit code
        // still reports the failure.
        Assert.Equal(1, window.Quit(Wait));
        Assert.Contains(window.Log, l => l.StartsWith("orv-host replay: ", StringComparison.Ordinal) && l.EndsWith(stopped.Value[(stopped.Value.IndexOf("frame ", StringComparison.Ordinal))..], StringComparison.Ordinal));
        Assert.True(File.Exists(shot), window.Tail());
    }

    /// <summary>
    /// Each case makes its own damaged file and expects a failing exit code, exactly one line from
    /// the host and no stack trace right under it. The second argument is text that line must
    /// contain.
    /// </summary>
    [Theory(Timeout = 300_000)]
    [InlineData("cut in the middle", "is truncated or damaged (at frame ")]
    // Flipped, the compressed stream may still decode: then the garbled frame is where the replay differs.
    [InlineData("one flipped byte in the middle", "")]
    [InlineData("only its first bytes", "is truncated or damaged")]
    [InlineData("no recording at all", "is not a session recording")]
    [InlineData("a header that would start a server", "the recording's header is damaged")]
    [InlineData("a header naming a game outside the games folder", "the recording's header is damaged")]
    public async Task A_damaged_recording_ends_with_one_line(string damage, string expected)
    {
        await Task.Yield();
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "damaged.orvrec");
        var bytes = File.ReadAllBytes(_session.Path);
        switch (damage)
        {
            case "cut in the middle":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "one flipped byte in the middle":
                bytes[bytes.Length / 2] ^= 0x5a;
                // XOR with a non-zero mask changes the byte whatever its value was.
                break;
            case "only its first bytes":
                bytes = bytes[..12];
                break;
            case "a header that would start a server":
                // The start of the file and its compression are well formed here, so it is the
                // header's content that has to be refused.
                bytes = HeaderOnly(new RecordingHeader("Arena", "0", 1, 60, "server", "0.0.0.0", 7777, null));
                break;
            case "a header naming a game outside the games folder":
                // A folder's path stands where the header above has the plain name "Arena".
                bytes = HeaderOnly(new RecordingHeader(Path.GetDirectoryName(ArenaLog.Game)!, "0", 1, 60, "client", "127.0.0.1", 7777, null));
                break;
            default:
                bytes = "{\"game\":\"Arena\"}\n"u8.ToArray();
                break;
        }

        // Written to this test's own folder, leaving the shared recording intact.
        File.WriteAllBytes(path, bytes);

        var (code, _, log) = HostProcess.Run("replay", path, "--game", ArenaLog.Game);

        Assert.NotEqual(0, code);
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("orv-host replay:", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        var all = log.Split('\n');
        // Index of the line after the host's. A missing host line would give 0, but the check for
        // a single line has already ruled that out.
        var after = Array.FindIndex(all, l => l.StartsWith("orv-host replay:", StringComparison.Ordinal)) + 1;
        Assert.False(after < all.Length && all[after].TrimStart().StartsWith("at ", StringComparison.Ordinal), log);

        // A flipped byte can still decode into frames the game acts on; an error the game logs then carries its
        // stack like any other, but the host's own line stands alone.
        if (damage != "one flipped byte in the middle")
        {
            Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
        }
    }

    /// <summary>A build of Arena whose players' objects are named otherwise, in <paramref name="folder"/>.</summary>
    private static string Variant(string folder)
    {
        // Copies the variant's built files and then adds a bundle packed from Arena's own Bundles
        // folder, so both builds use the same bundle sources. The caller's folder owns the result.
        var variant = Path.Combine(folder, "ArenaVariant");
        Directory.CreateDirectory(variant);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "games", "ArenaVariant")))
        {
            File.Copy(file, Path.Combine(variant, Path.GetFileName(file)));
        }

        var bundle = HostProcess.Run("bundle", Path.Combine(NativeHost.RepositoryRoot, "games", "Arena", "Bundles"), Path.Combine(variant, "arena.bundle"));
        Assert.True(bundle.ExitCode == 0, bundle.Err);
        return variant;
    }

    /// <summary>
    /// A recording with a header and no frames: the magic bytes uncompressed, then the header's
    /// JSON in a gzip stream.
    /// </summary>
    private static byte[] HeaderOnly(RecordingHeader header)
    {
        using var file = new MemoryStream();
        file.Write(RecordingHeader.Magic);
        // The gzip stream writes its last bytes when disposed, so this block has to end before the
        // array is taken; leaveOpen keeps the memory stream usable after it.
        using (var gzip = new BinaryWriter(new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)))
        {
            SessionRecorder.WriteText(gzip, header.ToJson(), int.MaxValue);
        }

        return file.ToArray();
    }

    /// <summary>Records player A's session once for the class: the server and player B under the poor-mobile preset
    /// too, A leaving once both bots rest.</summary>
    public sealed class RecordedSession : IDisposable
    {
        /// <summary>
        /// Holds the recording and both players' data folders for as long as the fixture lives.
        /// </summary>
        private readonly TempFolder _folder = new();

        /// <summary>
        /// Run once before the class's tests; an assertion or wait that fails here fails all of
        /// them.
        /// </summary>
        public RecordedSession()
        {
            // Set first, because player A gets it as its --record argument. The property hides
            // System.IO.Path within this class, hence the full name.
            Path = System.IO.Path.Combine(_folder.Path, "a.orvrec");
            using var server = GameProcess.Start("server", ["server", ArenaLog.Game, "--port", "0", "--address", "127.0.0.1", "--discovery-port", "0", "--net-sim", "poor-mobile"]);
            var port = server.WaitForOutput(ArenaLog.Listening, Wait).Groups[2].Value;
            using var a = Player("A", port, 21, "--record", Path);
            using var b = Player("B", port, 22);
            a.WaitForLog(@"^Arena bot 21 rests$", Wait);
            b.WaitForLog(@"^Arena bot 22 rests$", Wait);
            // Waited for before A leaves, so that the scores are part of the session too.
            a.WaitForLog(@"^Arena scores: .+, .+$", Wait);
            // A quits while the server and B are still running, so the recording ends with A's own
            // stop and not with a lost connection.
            Assert.Equal(0, a.Quit(Wait));
            Assert.Contains(a.Output, l => l.StartsWith("orv-host play: recorded ", StringComparison.Ordinal) && l.EndsWith(Path, StringComparison.Ordinal));
            // Written in one piece: nothing but the recording is left beside it.
            Assert.Equal([Path], Directory.GetFiles(_folder.Path).Where(f => f.EndsWith(".orvrec", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal)));

            // Open returns null for a file it cannot use, with the reason in error.
            using var replayer = SessionReplayer.Open(Path, out var error) ?? throw new InvalidOperationException(error);
            // Reads the recording without running the game. Frames count from 1 and are begun in
            // order until the replayer has finished; a failure in one of them fails the fixture.
            for (long frame = 1; !replayer.Finished; frame++)
            {
                replayer.BeginFrame(frame);
                Assert.Null(replayer.Failure);
                // Only the first frame with a player counts: an empty list does not match the
                // pattern, and once FirstPlayers is filled the search stops.
                if (FirstPlayers.Count == 0 && replayer.Objects.Where(o => o.StartsWith("Player ", StringComparison.Ordinal)).ToList() is { Count: > 0 } players)
                {
                    FirstPlayerFrame = frame;
                    FirstPlayers = players;
                }
            }

            // A recording without a stop frame is refused, since the tests compare their frame
            // counts with it.
            StopFrame = replayer.StopFrame ?? throw new InvalidOperationException("the recording has no stop");
            Assert.NotEmpty(FirstPlayers);
        }

        public string Path { get; }

        /// <summary>The frame after which A left.</summary>
        public long StopFrame { get; }

        /// <summary>The first frame with a named player object in it, and those objects.</summary>
        public long FirstPlayerFrame { get; }

        /// <summary>
        /// Starts empty, which the loop in the constructor reads as "not found yet".
        /// </summary>
        public IReadOnlyList<string> FirstPlayers { get; } = [];

        public void Dispose() => _folder.Dispose();

        /// <summary>
        /// As the server does, each player simulates the poor-mobile network on its own side;
        /// --record is passed for A alone, through extra.
        /// </summary>
        private GameProcess Player(string name, string port, int seed, params string[] extra) =>
            GameProcess.Start(name, ["play", ArenaLog.Game, "--connect", "127.0.0.1:" + port, "--headless", "--bot", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", System.IO.Path.Combine(_folder.Path, name), "--net-sim", "poor-mobile", .. extra]);
    }
}
