namespace Orv.Networking;

/// <summary>How an in-memory link misbehaves; every draw comes from <see cref="Seed"/>, so a trial replays exactly.</summary>
public sealed record MemoryLinkOptions
{
    /// <summary>One-way delay in seconds.</summary>
    public float Latency { get; init; }

    /// <summary>Extra one-way delay, uniform in [0, Jitter] seconds, drawn per datagram.</summary>
    public float Jitter { get; init; }

    /// <summary>Chance in [0, 1] that a datagram is lost (reliable ones are resent).</summary>
    public double Loss { get; init; }

    /// <summary>Chance in [0, 1] that a datagram arrives twice (reliable copies are dropped on arrival).</summary>
    public double Duplication { get; init; }

    /// <summary>Seed of the link's draws.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Largest datagram; larger unreliable ones are dropped, larger reliable ones travel whole.</summary>
    public int Mtu { get; init; } = 1200;

    /// <summary>Seconds before a lost reliable datagram is sent again.</summary>
    public float ResendDelay { get; init; } = 0.1f;

    /// <summary>Seconds a client waits for a server that is not there.</summary>
    public float ConnectTimeout { get; init; } = 5f;
}
