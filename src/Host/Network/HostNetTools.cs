using System.Text;
using System.Text.Json;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Diagnostics;
using Orv.Networking.Simulation;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Orv.Host.Network;

/// <summary>The host's network tools for one game world: the conditions simulator it gives the game's transport
/// (only when asked for), a snapshot of the network figures once a second, and those written as JSON lines.</summary>
internal sealed class HostNetTools : IDisposable
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private StreamWriter? _stats;
    private World? _world;
    private double _nextSample;

    /// <param name="simulator">The conditions for the game's transport; none leaves it untouched.</param>
    /// <param name="userPresets">The settings' own presets, offered beside the built-in ones.</param>
    public HostNetTools(NetworkSimulator? simulator, IReadOnlyDictionary<string, NetworkConditions> userPresets)
    {
        Simulator = simulator;
        UserPresets = userPresets;
    }

    public NetworkSimulator? Simulator { get; }

    public IReadOnlyDictionary<string, NetworkConditions> UserPresets { get; }

    public NetworkStatsSampler Sampler { get; } = new();

    /// <summary>Raised after each snapshot.</summary>
    public event Action<NetworkStatsSnapshot>? Sampled;

    /// <summary>Writes every snapshot to <paramref name="path"/> as a JSON line (the file is replaced); a one-line
    /// reason when it cannot be opened.</summary>
    public string? WriteStatsTo(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            _stats = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = false };
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--net-stats: cannot write {path}: {e.Message}";
        }
    }

    /// <summary>Gives the world's network manager the simulator and samples the world's sides once a second.</summary>
    public void Attach(World world)
    {
        Detach();
        _world = world;
        NetworkWorld.Of(world).simulator = Simulator;
        world.FrameEnded += OnFrameEnded;
    }

    public void Dispose()
    {
        Detach();
        _stats?.Dispose();
        _stats = null;
    }

    /// <summary>The JSON line of one snapshot.</summary>
    public static string ToJsonLine(NetworkStatsSnapshot snapshot) => JsonSerializer.Serialize(snapshot, JsonOptions);

    private void Detach()
    {
        if (_world is { } world)
        {
            world.FrameEnded -= OnFrameEnded;
            _world = null;
        }
    }

    private void OnFrameEnded()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _nextSample || _world is not { IsDisposed: false } world)
        {
            return;
        }

        _nextSample = Math.Max(_nextSample + 1, now + 0.5);
        var snapshot = Sampler.Sample(NetworkWorld.Of(world), Math.Round(now, 3));
        if (_stats is { } stats)
        {
            try
            {
                stats.Write(ToJsonLine(snapshot));
                stats.Write('\n');
                stats.Flush();
            }
            catch (IOException e)
            {
                Debug.LogError($"orv-host: --net-stats stopped: {e.Message}");
                stats.Dispose();
                _stats = null;
            }
        }

        Sampled?.Invoke(snapshot);
    }
}
