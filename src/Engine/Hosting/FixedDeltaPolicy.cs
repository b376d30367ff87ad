namespace Orv.Engine.Hosting;

/// <summary>The same delta every frame: repeatable runs, tests and servers.</summary>
public sealed class FixedDeltaPolicy : IDeltaPolicy
{
    /// <summary>Creates a policy of <paramref name="seconds"/> per frame.</summary>
    public FixedDeltaPolicy(float seconds) => Seconds = seconds;

    /// <summary>Seconds per frame.</summary>
    public float Seconds { get; set; }

    /// <inheritdoc/>
    public float NextDeltaTime() => Seconds;
}
