/*
 * Starts servers, players and bots as separate processes and checks them from outside, through
 * their output, log, exit code, health port and calls to a sidecar. The tests follow one pattern:
 * start the server, wait for its listening line to learn the game port, let a player join, then
 * act. Each step waits for a log line, a scrape or a sidecar call that proves the step before it
 * took effect, because the processes share no clock. The helpers at the end build the command
 * lines, poll, and parse what comes back.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>A dedicated server as an orchestrator meets it, each a real process on loopback: probed and scraped on
/// its health port with a real HTTP client, drained by signals while Arena players are told, logging JSON lines,
/// and reporting its lifecycle to a stand-in for the Agones sidecar.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class DedicatedServerOrchestrationTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;
    private const string Secret = "zz-super-secret-42";
    /// <summary>
    /// Limits a single wait, not a whole test; the Timeout on a test covers all its waits together.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact(Timeout = 180_000)]
    public async Task The_health_port_answers_probes_and_a_scrape_and_the_log_is_json_lines_with_secrets_masked()
    {
        using var data = new TempFolder();
        // The secret reaches the server only through this settings file, so wherever it shows up
        // in the log, the server has written it.
        var settings = SettingsWithSecret(data);
        var healthPort = FakeAgonesSidecar.FreePort();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{healthPort}/"), Timeout = TimeSpan.FromSeconds(20) };
        using var server = StartServer(["--health-port", $"{healthPort}", "--log-format", "json", "--settings", settings]);
        // The server was started with port 0 and lets the system choose; the second group of the
        // line holds the real number.
        var port = server.WaitForOutput(ArenaLog.Listening, Wait).Groups[2].Value;

        Assert.Equal((HttpStatusCode.OK, "ok"), await Get(http, "healthz"));
        Assert.Equal((HttpStatusCode.OK, "ready"), await Get(http, "readyz"));
        // An unknown path gives 404, while a known path with the wrong method gives 405.
        Assert.Equal(HttpStatusCode.NotFound, (await Get(http, "status")).Code);
        using (var post = await http.PostAsync("healthz", new StringContent("")))
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        }

        using var bot = Player("bot", port, seed: 21, data);
        bot.WaitForOutput(@"^orv-host play: Arena joined", Wait);
        // The player count may trail the join that the bot reports, so it is polled and not read
        // once.
        var scrape = await ScrapeUntil(http, s => s.Value("orv_server_players") == 1);

        Assert.Equal("histogram", scrape.TypeOf("orv_server_frame_seconds"));
        // Prometheus buckets are cumulative: a bucket counts all values up to its bound, so counts
        // can't fall from one to the next, and the last, with an infinite bound, equals the total.
        // Counts of 3, 8 and 10 need a total of 10.
        var buckets = scrape.Buckets("orv_server_frame_seconds");
        Assert.True(buckets.Count > 2 && double.IsPositiveInfinity(buckets[^1].Le));
        Assert.True(buckets.Zip(buckets.Skip(1)).All(p => p.First.Count <= p.Second.Count), "bucket counts are cumulative");
        Assert.Equal(scrape.Value("orv_server_frame_seconds_count"), buckets[^1].Count);
        Assert.True(scrape.Value("orv_server_frame_seconds_count") > 10);
        Assert.Equal(1, scrape.Value("orv_server_connections"));
        Assert.Equal(0, scrape.Value("orv_server_draining"));
        Assert.Equal(0, scrape.Value("orv_server_logins_refused_total"));
        // A joined bot causes traffic both ways, so these counters must have moved.
        foreach (var moved in new[] { "received_bytes", "sent_bytes", "received_messages", "sent_messages" })
        {
            Assert.True(scrape.Value($"orv_server_{moved}_total") > 0, moved);
        }

        // One well-behaved player should hit no limit, so nothing may be dropped or refused.
        foreach (var dropped in new[] { "budget_dropped_messages", "budget_dropped_datagrams", "budget_dropped_bytes", "refused_connections" })
        {
            Assert.Equal(0, scrape.Value($"orv_server_{dropped}_total"));
        }

        Assert.True(scrape.Value("orv_managed_heap_bytes") > 0);
        // A .NET collection of generation 2 collects generation 0 as well, so the count for 0
        // can't be the lower one.
        Assert.True(scrape.Value("orv_gc_collections_total", ("generation", "0")) >= scrape.Value("orv_gc_collections_total", ("generation", "2")));

        // The bot goes first and the server last, so the log read below is complete and includes
        // the bot's whole visit.
        Assert.Equal(0, bot.Quit(Wait));
        Assert.Equal(0, server.Quit(Wait));

        var lines = server.Log.Select(ParseLogLine).ToList();
        Assert.NotEmpty(lines);
        Assert.Contains(lines, l => l.Text.StartsWith("orv-host: health checks on http://127.0.0.1:", StringComparison.Ordinal));
        // One player joined, so there is one such line, and its connection field must name the
        // same number as its text.
        var connected = Assert.Single(lines, l => l.Text.Contains(") connected from ", StringComparison.Ordinal));
        Assert.Contains($"connection({connected.Connection})", connected.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Log, l => l.Contains(Secret, StringComparison.Ordinal));
        // The absence of the secret alone would also hold if the settings were not logged; the
        // masked form proves that they were.
        Assert.Contains(lines, l => l.Text.Contains("zz****42", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the kind of player, the drain time in seconds and the reason expected in the
    /// server's last line. The second row names its 12 seconds twice, so change both together.
    /// </summary>
    public static TheoryData<bool, int, string> Drains => new()
    {
        // A bot leaves when told; a person's client (which found the server by discovery) stays and the drain time runs out.
        { true, 30, "SIGTERM; every player left" },
        { false, 12, "SIGTERM; 1 connections still open after 12 s" },
    };

    [Theory(Timeout = 180_000)]
    [MemberData(nameof(Drains))]
    public async Task A_sigterm_drains_the_players_are_told_no_one_new_gets_in_and_the_server_exits_0_within_the_limit(bool bot, int drainSeconds, string reason)
    {
        using var data = new TempFolder();
        var healthPort = FakeAgonesSidecar.FreePort();
        // Server and searching clients must be given the same discovery port.
        var discoveryPort = FreeUdpPort();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{healthPort}/"), Timeout = TimeSpan.FromSeconds(20) };
        using var server = GameProcess.Start("server", ["server", ArenaLog.Game, "--port", "0", "--address", "127.0.0.1", "--discovery-port", $"{discoveryPort}",
            "--health-port", $"{healthPort}", "--drain-seconds", $"{drainSeconds}"]);
        var port = server.WaitForOutput(ArenaLog.Listening, Wait).Groups[2].Value;
        using var player = bot ? Player("player", port, 31, data) : Discoverer("player", discoveryPort, data);
        player.WaitForOutput(@"^orv-host play: Arena joined", Wait);
        // The join is confirmed on both sides before the signal; otherwise the drain might begin
        // with no connection to tell, and the "1 connections" below would not match.
        server.WaitForLog(@"^Arena joined net=", Wait);

        var clock = Stopwatch.StartNew();
        server.Signal(SigTerm);
        server.WaitForLog(@"^orv-host: draining \(SIGTERM\): 1 connections told", Wait);
        player.WaitForLog($@"^Arena server notice: This server is closing within {drainSeconds} s", Wait);
        // Only the person's client keeps the server draining long enough for these checks; a bot's
        // leaving ends the drain early.
        if (!bot)
        {
            // Not ready but still healthy: an orchestrator then sends no new players, yet has no
            // reason to kill the process while people are on it.
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "draining"), await Get(http, "readyz"));
            Assert.Equal((HttpStatusCode.OK, "ok"), await Get(http, "healthz"));

            // Nobody new: a join by address is refused at the door, and a LAN search no longer finds the server.
            using var late = Player("late", port, 32, data);
            using var searcher = Discoverer("searcher", discoveryPort, data);
            server.WaitForLog(@"refused a connection from 127\.0\.0\.1: the server is closing", Wait);
            // The search must be under way before the silence that follows means something.
            searcher.WaitForLog(@"^Arena looking for servers on the LAN", Wait);
            // Null means still running. The four seconds also give the search time to find the
            // server if it still answered.
            Assert.Null(server.WaitForExit(TimeSpan.FromSeconds(4)));
            Assert.DoesNotContain(searcher.Log, l => l.StartsWith("Arena found ", StringComparison.Ordinal));
        }

        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(drainSeconds + 30)));
        // Measured from just before the signal, so time spent in the checks above counts as well.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(drainSeconds + 30));
        Assert.Contains($"orv-host server: Arena stopped ({reason})", server.Output);
        Assert.DoesNotContain(server.Log, l => l.StartsWith("script domain not collected", StringComparison.Ordinal));
        if (bot)
        {
            // The player's own log shows why it went: a bot leaves by itself, while a person's
            // client is still there when the server closes.
            player.WaitForLog(@"^Arena left the closing server$", Wait);
        }
        else
        {
            player.WaitForLog(@"^Arena the server at 127\.0\.0\.1:\d+ has closed$", Wait);
        }
    }

    [Fact(Timeout = 180_000)]
    public async Task A_second_sigint_exits_at_once_with_130()
    {
        // What follows blocks and awaits nothing; yielding first returns the task to the test
        // runner, so that the Timeout can run beside it.
        await Task.Yield();
        using var data = new TempFolder();
        using var server = StartServer(["--drain-seconds", "120"]);
        var port = server.WaitForOutput(ArenaLog.Listening, Wait).Groups[2].Value;
        // Without a seed the player is no bot and stays when told of the closing, which keeps the
        // drain open for the second signal.
        using var player = Player("player", port, seed: null, data);
        player.WaitForOutput(@"^orv-host play: Arena joined", Wait);
        server.WaitForLog(@"^Arena joined net=", Wait);

        server.Signal(SigInt);
        // The first signal must have started the drain, or the second would not count as a second
        // one.
        server.WaitForLog(@"^orv-host: draining \(SIGINT\)", Wait);
        // By shell convention an exit caused by a signal is 128 plus its number, so SIGINT gives
        // 130.
        server.Signal(SigInt);

        // Far below the drain's two minutes: the loop is not waited for.
        Assert.Equal(130, server.WaitForExit(TimeSpan.FromSeconds(30)));
        // The line of an orderly stop must be missing, as the second signal skips that path.
        Assert.DoesNotContain(server.Output, l => l.Contains(" stopped (", StringComparison.Ordinal));
    }

    [Fact(Timeout = 180_000)]
    public async Task The_agones_sidecar_hears_ready_labels_health_and_shutdown_in_order_even_when_it_starts_late()
    {
        await Task.Yield();
        using var data = new TempFolder();
        // Created but not started: the server gets the port number while nothing answers there
        // yet.
        using var sidecar = new FakeAgonesSidecar(FakeAgonesSidecar.FreePort());
        using var server = StartServer(["--orchestrator", "agones"], new Dictionary<string, string> { ["AGONES_SDK_HTTP_PORT"] = $"{sidecar.Port}" });
        var port = server.WaitForOutput(ArenaLog.Listening, Wait).Groups[2].Value;

        // The sidecar comes up after the server listens: the calls so far were refused and are retried.
        server.WaitForLog(@"^Warning: orv-host: the Agones sidecar at http://localhost:\d+/ did not take POST /ready", Wait);
        sidecar.Start();
        // Zero players must be reported before the bot starts; otherwise the count might go
        // straight to 1 and the sequence checked below would lack its first entry.
        WaitFor(() => Labels(sidecar).Contains(("players", "0")), "players=0");

        using var bot = Player("bot", port, seed: 41, data);
        WaitFor(() => Labels(sidecar).Contains(("players", "1")), "players=1");
        // Two pings show that health is reported repeatedly and not once at the start.
        WaitFor(() => sidecar.Calls.Count(c => c.Path == "/health") >= 2, "two health pings");
        server.Signal(SigTerm);
        Assert.Equal(0, server.WaitForExit(Wait));

        var calls = sidecar.Calls;
        // Health pings run on their own timing and may fall between the other calls, so they are
        // taken out before the order is checked.
        var lifecycle = calls.Where(c => c.Path != "/health").ToList();
        Assert.Equal(("POST", "/ready", "{}"), lifecycle[0]);
        Assert.Equal(("POST", "/shutdown", "{}"), lifecycle[^1]);
        // Retries while the sidecar was down must not lead to a second ready once it is up.
        Assert.Single(lifecycle, c => c.Path == "/ready");
        Assert.Single(lifecycle, c => c.Path == "/shutdown");
        var labels = lifecycle[1..^1];
        Assert.All(labels, c => Assert.Equal(("PUT", "/metadata/label"), (c.Method, c.Path)));
        var values = labels.Select(c => Label(c.Body)).ToList();
        Assert.Equal(("game", "Arena"), values[0]);
        // No player, the bot joined, the bot left during the drain. The inner Single fails if a
        // label other than players comes after the game's name.
        Assert.Equal(["0", "1", "0"], values.Skip(1).Select(v => Assert.Single(new[] { v }, x => x.Key == "players").Value).ToList());

        var health = calls.Where(c => c.Path == "/health").ToList();
        Assert.True(health.Count >= 2, $"{health.Count} health pings");
        Assert.All(health, c => Assert.Equal(("POST", "{}"), (c.Method, c.Body)));
    }

    /// <summary>
    /// Port 0 lets the system choose a free game port, so callers read it from the listening line.
    /// </summary>
    private static GameProcess StartServer(IReadOnlyList<string> extra, IReadOnlyDictionary<string, string>? environment = null) =>
        GameProcess.Start("server", ["server", ArenaLog.Game, "--port", "0", "--address", "127.0.0.1", "--discovery-port", "0", .. extra], environment: environment);

    /// <summary>
    /// Joins by address. A seed adds --bot, null leaves it out, and the data folder is named after
    /// the process so that players in one test don't share one.
    /// </summary>
    private static GameProcess Player(string name, string port, int? seed, TempFolder data) =>
        GameProcess.Start(name, ["play", ArenaLog.Game, "--connect", "127.0.0.1:" + port, "--headless",
            .. seed is { } s ? new[] { "--bot", s.ToString(CultureInfo.InvariantCulture) } : [],
            "--data-dir", Path.Combine(data.Path, name)]);

    /// <summary>
    /// Is given no game port or address to connect to and has to find the server through discovery;
    /// it is never a bot.
    /// </summary>
    private static GameProcess Discoverer(string name, int discoveryPort, TempFolder data) =>
        GameProcess.Start(name, ["play", ArenaLog.Game, "--discover", "--discovery-address", "127.0.0.1", "--discovery-port", $"{discoveryPort}",
            "--headless", "--data-dir", Path.Combine(data.Path, name)]);

    /// <summary>
    /// Binding to port 0 makes the system pick a free port; the socket is closed on return so that
    /// the server can bind the same number.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Copies the app's own host.json and adds the secret as a token in gameCfg, which must exist
    /// there. The games folder is written as a full path, so it does not depend on where the copy
    /// lies.
    /// </summary>
    private static string SettingsWithSecret(TempFolder data)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(HostProcess.AppDirectory, "host.json")))!.AsObject();
        root["gamesFolder"] = Path.Combine(HostProcess.AppDirectory, "games");
        root["gameCfg"]!["token"] = Secret;
        var path = Path.Combine(data.Path, "host.json");
        File.WriteAllText(path, root.ToJsonString());
        return path;
    }

    private static async Task<(HttpStatusCode Code, string Text)> Get(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return (response.StatusCode, (await response.Content.ReadAsStringAsync()).Trim());
    }

    /// <summary>
    /// Scrapes until the condition holds. When the time runs out it returns the last scrape and
    /// does not fail, so the caller's own asserts report what is wrong.
    /// </summary>
    private static async Task<PrometheusText> ScrapeUntil(HttpClient http, Func<PrometheusText, bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using var response = await http.GetAsync("metrics");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.StartsWith("text/plain; version=0.0.4", response.Content.Headers.ContentType?.ToString(), StringComparison.Ordinal);
            var scrape = PrometheusText.Parse(await response.Content.ReadAsStringAsync());
            if (done(scrape) || clock.Elapsed > Wait)
            {
                return scrape;
            }

            await Task.Delay(200);
        }
    }

    /// <summary>
    /// Fails on a line that is not a JSON object with a UTC time, a known level and a text;
    /// connection is optional and gives null when absent.
    /// </summary>
    private static (string Text, int? Connection) ParseLogLine(string line)
    {
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        // RoundtripKind keeps the zone mark; without it a UTC time would be converted to local
        // time and the check below would fail.
        var time = DateTime.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.Contains(root.GetProperty("level").GetString(), new[] { "info", "warning", "error" });
        return (root.GetProperty("text").GetString()!, root.TryGetProperty("connection", out var c) ? c.GetInt32() : null);
    }

    private static List<(string Key, string Value)> Labels(FakeAgonesSidecar sidecar) =>
        [.. sidecar.Calls.Where(c => c.Path == "/metadata/label").Select(c => Label(c.Body))];

    /// <summary>
    /// The body must hold exactly key and value, in that order; an extra field fails the test.
    /// </summary>
    private static (string Key, string Value) Label(string body)
    {
        var o = JsonNode.Parse(body)!.AsObject();
        Assert.Equal(["key", "value"], o.Select(p => p.Key).ToArray());
        return (o["key"]!.GetValue<string>(), o["value"]!.GetValue<string>());
    }

    /// <summary>
    /// Polls every 100 ms and fails with the given description once Wait has passed. The condition
    /// is tested before the clock, so one that already holds returns at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Wait, $"no {what} within {Wait.TotalSeconds:F0} s");
            Thread.Sleep(100);
        }
    }
}
