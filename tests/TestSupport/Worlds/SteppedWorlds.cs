using Orv.Engine;

namespace Orv.TestSupport.Worlds;

/// <summary>Worlds stepped together by hand, one frame of each in the order added, with a bounded wait for a
/// condition; the owner disposes the worlds.</summary>
public sealed class SteppedWorlds
{
    public const float Frame = 1f / 60f;

    private readonly List<World> _worlds = new();

    public IReadOnlyList<World> Worlds => _worlds;

    public World Add(World world)
    {
        _worlds.Add(world);
        return world;
    }

    public void Step(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            foreach (var world in _worlds)
            {
                world.Step(Frame);
            }
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/> frames (the
    /// test's timeout), with <paramref name="detail"/> appended to the failure when given.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames, Func<string>? detail = null)
    {
        for (var f = 0; f < maxFrames; f++)
        {
            if (done())
            {
                return;
            }

            Step();
            // Real transports deliver on threads of their own; let them run between frames.
            Thread.Yield();
        }

        if (done())
        {
            return;
        }

        var message = $"{what} did not hold within {maxFrames} frames";
        Assert.Fail(detail is null ? message : message + "\n" + detail());
    }
}
