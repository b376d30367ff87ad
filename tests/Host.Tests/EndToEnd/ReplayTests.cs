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
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    private readonly RecordedSession _session;

    public ReplayTests(RecordedSession session) => _session = session;

    [Fact(Timeout = 300_000)]
    public async Task The_recorded_client_replays_to_the_same_checksum_in_every_frame()
    {
        await Task.Yield();
        var path = _session.Path;

        var (code, output, log) = HostProcess.Run("replay", path, "--game", ArenaLog.Game);

        Assert.True(code == 0, log);
        var matched = Regex.Match(output, @"^orv-host replay: .+: (\d+) frames, every checksum identical$", RegexOptions.Multiline);
        Assert.True(matched.Success, output + log);
        // The whole session up to its stop: the joins, both bots' walks and rests.
        Assert.Equal(_session.StopFrame, long.Parse(matched.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("Arena bot 21 rests", log, StringComparison.Ordinal);
        Assert.DoesNotContain("differs from the recording", log, StringComparison.Ordinal);
    }

    [Fact(Timeout = 300_000)]
    public async Task Another_build_of_the_game_is_stopped_at_the_first_frame_it_differs_in()
    {
        await Task.Yield();
        using var games = new TempFolder();
        var variant = Path.Combine(games.Path, "ArenaVariant");
        Directory.CreateDirectory(variant);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "games", "ArenaVariant")))
        {
            File.Copy(file, Path.Combine(variant, Path.GetFileName(file)));
        }

        var bundle = HostProcess.Run("bundle", Path.Combine(NativeHost.RepositoryRoot, "games", "Arena", "Bundles"), Path.Combine(variant, "arena.bundle"));
        Assert.True(bundle.ExitCode == 0, bundle.Err);

        var (code, output, log) = HostProcess.Run("replay", _session.Path, "--game", variant);

        Assert.Equal(1, code);
        Assert.Contains("orv-host replay: the game's build differs from the recording's", log, StringComparison.Ordinal);
        // The variant names the players' objects otherwise; all else, up to the first player's arrival, is alike.
        var failure = Regex.Match(log, @"^orv-host replay: .+: frame (\d+): object 'Body (.+)' exists only in the replay$", RegexOptions.Multiline);
        Assert.True(failure.Success, output + log);
        Assert.Equal(_session.FirstPlayerFrame, long.Parse(failure.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("Player " + failure.Groups[2].Value, _session.FirstPlayers);
    }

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
                break;
            case "only its first bytes":
                bytes = bytes[..12];
                break;
            case "a header that would start a server":
                bytes = HeaderOnly(new RecordingHeader("Arena", "0", 1, 60, "server", "0.0.0.0", 7777, null));
                break;
            case "a header naming a game outside the games folder":
                bytes = HeaderOnly(new RecordingHeader(Path.GetDirectoryName(ArenaLog.Game)!, "0", 1, 60, "client", "127.0.0.1", 7777, null));
                break;
            default:
                bytes = "{\"game\":\"Arena\"}\n"u8.ToArray();
                break;
        }

        File.WriteAllBytes(path, bytes);

        var (code, _, log) = HostProcess.Run("replay", path, "--game", ArenaLog.Game);

        Assert.NotEqual(0, code);
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("orv-host replay:", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
    }

    private static byte[] HeaderOnly(RecordingHeader header)
    {
        using var file = new MemoryStream();
        file.Write(RecordingHeader.Magic);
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
        private readonly TempFolder _folder = new();

        public RecordedSession()
        {
            Path = System.IO.Path.Combine(_folder.Path, "a.orvrec");
            using var server = GameProcess.Start("server", ["server", ArenaLog.Game, "--port", "0", "--address", "127.0.0.1", "--discovery-port", "0", "--net-sim", "poor-mobile"]);
            var port = server.WaitForOutput(ArenaLog.Listening, Wait).Groups[2].Value;
            using var a = Player("A", port, 21, "--record", Path);
            using var b = Player("B", port, 22);
            a.WaitForLog(@"^Arena bot 21 rests$", Wait);
            b.WaitForLog(@"^Arena bot 22 rests$", Wait);
            a.WaitForLog(@"^Arena scores: .+, .+$", Wait);
            Assert.Equal(0, a.Quit(Wait));
            Assert.Contains(a.Output, l => l.StartsWith("orv-host play: recorded ", StringComparison.Ordinal) && l.EndsWith(Path, StringComparison.Ordinal));
            // Written in one piece: nothing but the recording is left beside it.
            Assert.Equal([Path], Directory.GetFiles(_folder.Path).Where(f => f.EndsWith(".orvrec", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal)));

            using var replayer = SessionReplayer.Open(Path, out var error) ?? throw new InvalidOperationException(error);
            for (long frame = 1; !replayer.Finished; frame++)
            {
                replayer.BeginFrame(frame);
                Assert.Null(replayer.Failure);
                if (FirstPlayers.Count == 0 && replayer.Objects.Where(o => o.StartsWith("Player ", StringComparison.Ordinal)).ToList() is { Count: > 0 } players)
                {
                    FirstPlayerFrame = frame;
                    FirstPlayers = players;
                }
            }

            StopFrame = replayer.StopFrame ?? throw new InvalidOperationException("the recording has no stop");
            Assert.NotEmpty(FirstPlayers);
        }

        public string Path { get; }

        /// <summary>The frame after which A left.</summary>
        public long StopFrame { get; }

        /// <summary>The first frame with a named player object in it, and those objects.</summary>
        public long FirstPlayerFrame { get; }

        public IReadOnlyList<string> FirstPlayers { get; } = [];

        public void Dispose() => _folder.Dispose();

        private GameProcess Player(string name, string port, int seed, params string[] extra) =>
            GameProcess.Start(name, ["play", ArenaLog.Game, "--connect", "127.0.0.1:" + port, "--headless", "--bot", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", System.IO.Path.Combine(_folder.Path, name), "--net-sim", "poor-mobile", .. extra]);
    }
}
