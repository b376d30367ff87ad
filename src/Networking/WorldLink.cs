using Orv.Engine;

namespace Orv.Networking;

/// <summary>Drives one network side from a world's frames: update at the frame's start on the real-time clock,
/// flush at its end, and the side entered in the world's <see cref="NetworkWorld"/>.</summary>
internal sealed class WorldLink
{
    private readonly Action<float> _update;
    private readonly Action _flush;
    private readonly Action<NetworkWorld, bool> _enter;

    /// <param name="update">The side's update.</param>
    /// <param name="flush">The side's flush.</param>
    /// <param name="enter">Enters (true) or removes (false) the side in a world's sides.</param>
    public WorldLink(Action<float> update, Action flush, Action<NetworkWorld, bool> enter)
    {
        _update = update;
        _flush = flush;
        _enter = enter;
    }

    public World? World { get; private set; }

    public void Attach(World world)
    {
        Detach();
        World = world;
        _enter(NetworkWorld.Of(world), true);
        world.FrameStarting += OnFrameStarting;
        world.FrameEnded += _flush;
    }

    public void Detach()
    {
        if (World is not { } world)
        {
            return;
        }

        world.FrameStarting -= OnFrameStarting;
        world.FrameEnded -= _flush;
        if (!world.IsDisposed)
        {
            _enter(NetworkWorld.Of(world), false);
        }

        World = null;
    }

    // A side stopped by another side's update in the same frame start (a host dropping its own client) is already
    // detached when the event's earlier snapshot reaches it.
    private void OnFrameStarting()
    {
        if (World is { } world)
        {
            _update(world.Clock.unscaledDeltaTime);
        }
    }
}
