/*
 * Runs a dedicated server as a child process and joins it from a client world in the test process,
 * so login, scene change and refusal happen over real UDP sockets. Each test starts a ServerChild,
 * whose Start blocks until the child prints its port, then builds a client for that port and
 * drives it with StepUntil, because the client world advances only when stepped. The client world
 * is disposed before the child is told to stop, and exit code 0 is the last thing checked.
 * Messages caught by MemoryLogSink are used only as the text of a timeout failure.
 */
using System.Diagnostics;
using Orv.Engine;
using Orv.Networking.ServerProcess;
using Xunit.Abstractions;

namespace Orv.Networking.Tests.Manager;

/// <summary>A dedicated server in its own process (tests/Networking.ServerProcess) and a client here, over UDP on loopback.</summary>
public sealed class ServerProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// The body blocks, and xUnit can enforce a timeout only on a test whose task is still pending,
    /// so the work goes to Task.Run. The waits inside, 30 s of stepping and 20 s for the stop, add
    /// up to less than the 60 s here.
    /// </summary>
    [Fact(Timeout = 60_000)]
    public Task A_client_joins_a_server_in_another_process_authenticates_and_follows_its_scene_change() => Task.Run(() =>
    {
        using var server = ServerChild.Start("let me in");
        using var log = MemoryLogSink.Install();
        var world = new World("process-client") { RethrowExceptions = true };
        try
        {
            var transport = new LiteNetLibTransport(new LiteNetLibTransportOptions { Address = "127.0.0.1", Port = server.Port });
            var client = ServerProgram.CreateManager<RecordingManager>(world, transport, "let me in");
            client.World = world;
            client.networkAddress = "127.0.0.1";
            client.StartClient();
            // A join is complete only when the scene callback has run, the local player exists and
            // the scene's door object is spawned. They may come true in different frames, so the
            // asserts below wait for the three together.
            StepUntil(world, () => client.Calls.Contains($"ClientSceneChanged {ServerProgram.ArenaScene}")
                && client.client?.localPlayer is not null
                && client.client.spawned.Values.Any(i => i.sceneId == ServerProgram.DoorSceneId), log);

            Assert.True(client.client!.connection!.isAuthenticated);
            // Only the first three calls are compared, so callbacks that follow the scene change
            // are free to vary.
            Assert.Equal(["StartClient", "ClientConnect", $"ClientChangeScene {ServerProgram.ArenaScene}"], client.Calls.Take(3));
            using (world.Enter())
            {
                Assert.Equal(ServerProgram.ArenaScene, SceneManager.GetActiveScene().name);
            }

            client.StopClient();
        }
        finally
        {
            world.Dispose();
        }

        Assert.Equal(0, server.Stop());
    });

    [Fact(Timeout = 60_000)]
    public Task A_client_with_the_wrong_password_is_refused_by_the_other_process() => Task.Run(() =>
    {
        using var server = ServerChild.Start("let me in");
        using var log = MemoryLogSink.Install();
        var world = new World("process-intruder") { RethrowExceptions = true };
        try
        {
            var transport = new LiteNetLibTransport(new LiteNetLibTransportOptions { Address = "127.0.0.1", Port = server.Port });
            var client = ServerProgram.CreateManager<RecordingManager>(world, transport, "guess");
            client.World = world;
            client.networkAddress = "127.0.0.1";
            client.StartClient();
            // A missing client alone would not prove a refusal, so this latch remembers that a
            // connection was once open. The wait ends when it has been open and the manager has
            // since dropped its client.
            var opened = false;
            StepUntil(world, () => (opened |= client.client?.isConnected == true) && client.client is null, log);
            Assert.DoesNotContain("ClientConnect", client.Calls);
        }
        finally
        {
            world.Dispose();
        }

        Assert.Equal(0, server.Stop());
    });

    [Fact(Timeout = 60_000)]
    public Task Strangers_sending_ids_they_may_not_send_before_login_cost_the_other_process_few_lines_and_a_player_still_joins() => Task.Run(() =>
    {
        using var server = ServerChild.Start("let me in");
        // Each peer index maps to its own loopback address, with 1 + i as the last byte, so the
        // server sees different sources and none is the address the player uses later.
        using var peers = new Transports.HostilePeers(server.Port, 20, i => new System.Net.IPAddress([127, 0, 3, (byte)(1 + i)]));
        var unknown = Transports.HostilePeers.Batch(Transports.HostilePeers.Unknown(0xBEEF, 4));
        // Taken after startup, so the lines the server logs while starting stay out of the
        // difference.
        var before = server.Lines;

        peers.Run(2, reconnect: true, tick: p => { p.Send(unknown); peers.Sent(); }).GetAwaiter().GetResult();
        // Log lines reach this process asynchronously. The pause lets late ones arrive before the
        // single count, which is taken before the player joins so that its lines are not charged
        // to the peers.
        Thread.Sleep(1500);
        var lines = server.Lines - before;

        using var log = MemoryLogSink.Install();
        var world = new World("process-player") { RethrowExceptions = true };
        try
        {
            var transport = new LiteNetLibTransport(new LiteNetLibTransportOptions { Address = "127.0.0.1", Port = server.Port });
            var client = ServerProgram.CreateManager<RecordingManager>(world, transport, "let me in");
            client.World = world;
            client.networkAddress = "127.0.0.1";
            client.StartClient();
            StepUntil(world, () => client.client?.connection?.isAuthenticated == true && client.client.localPlayer is not null, log);
            client.StopClient();
        }
        finally
        {
            world.Dispose();
        }

        // Written before the asserts, so the figures are in the test output even when a limit is
        // broken.
        output.WriteLine($"dedicated server: {peers.Connects} hostile connections, {peers.Datagrams} UDP datagrams, {lines} log lines ({(double)lines / Math.Max(1, peers.Datagrams):0.0000} per datagram)");
        Assert.True(peers.Connects >= 40, $"{peers.Connects} connections of 20 peers that reconnect on every drop");
        // The budget is a fixed 30 lines plus one per 20 datagrams: 2000 datagrams allow 30 + 100
        // = 130 lines.
        Assert.True(lines <= 30 + 0.05 * peers.Datagrams, $"{lines} lines for {peers.Datagrams} hostile datagrams");
        Assert.Equal(0, server.Stop());
    });

    // The other process runs in real time: frames are stepped until the condition holds or 30 s have passed.
    private static void StepUntil(World world, Func<bool> done, MemoryLogSink log)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out:\n" + string.Join("\n", log.Messages));
            var now = clock.Elapsed;
            // Each step lasts as long as the real time since the previous one. The floor of 0.0001
            // s keeps the step positive when two clock readings are equal or nearly so.
            world.Step(Math.Max(1e-4f, (float)(now - last).TotalSeconds));
            last = now;
            Thread.Yield();
        }
    }

    private sealed class ServerChild : IDisposable
    {
        private readonly Process _process;

        /// <summary>
        /// Raised on the threads that deliver the child's error output and read by the test thread,
        /// hence the Interlocked and Volatile access.
        /// </summary>
        private int _lines;

        private ServerChild(Process process, int port)
        {
            _process = process;
            Port = port;
            // Attached before reading begins so that no line is missed. A null Data marks the end
            // of the stream and is not counted.
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    Interlocked.Increment(ref _lines);
                }
            };
            _process.BeginErrorReadLine();
        }

        public int Port { get; }

        /// <summary>Lines the other process has logged so far (its log goes to its standard error).</summary>
        public int Lines => Volatile.Read(ref _lines);

        public static ServerChild Start(string password)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Orv.Networking.ServerProcess.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { dll, "--password", password, "--seconds", "50" })
            {
                // Arguments added one by one are escaped by the runtime, so a password with spaces
                // still arrives as a single argument.
                info.ArgumentList.Add(arg);
            }

            var process = Process.Start(info)!;
            // Blocks until the child prints a line or closes its output. In the second case null
            // becomes an empty string, and the assert below fails instead of the parsing.
            var line = process.StandardOutput.ReadLine() ?? "";
            Assert.StartsWith("listening ", line, StringComparison.Ordinal);
            return new ServerChild(process, int.Parse(line["listening ".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>Closes its input (its signal to stop) and returns its exit code.</summary>
        public int Stop()
        {
            _process.StandardInput.Close();
            Assert.True(_process.WaitForExit(20_000), "the server process did not stop");
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // After a successful Stop the child has exited and only the handle is released. When a
            // test failed earlier the child still runs, and disposing a Process does not end it,
            // so it is killed first.
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5_000);
            }

            _process.Dispose();
        }
    }
}
