/*
 * Plays the packed Blocks game frame by frame in a HostHarness, checking the ball's position after
 * each frame and the blocks and score at the end. The two helpers enter the game's world only
 * while they look objects up, so stepping happens outside that scope.
 */
using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host.Tests.Games;

/// <summary>The 2D sample game on its own: the ball bounces inside the walls and breaks blocks, each one scoring.</summary>
public sealed class BlocksGameTests
{
    [Fact(Timeout = 120_000)]
    public async Task The_ball_stays_inside_the_walls_and_breaks_blocks()
    {
        await Task.Yield();
        using var h = new HostHarness();
        h.Step();
        h.Session.LoadGame(SampleGameTests.FindPackedGame("Blocks"));
        h.Step(20);
        Assert.Contains("Blocks started", h.Log.Messages);
        // Counted after the start-up frames, so the loaded scene's blocks are the baseline.
        var before = Count(h, "Block");

        // Twenty seconds of play; the ball must never leave the box.
        for (var i = 0; i < 1200; i++)
        {
            h.Step();
            var at = Position(h, "Ball");
            Assert.True(MathF.Abs(at.x) < 6.5f && MathF.Abs(at.y) < 5f, $"the ball left the box at {at} (frame {i})");
        }

        // Each missing block must be worth one point: if 30 blocks become 27, the log must hold
        // "Blocks score 3".
        var broken = before - Count(h, "Block");
        Assert.True(broken > 0, "no block broke in twenty seconds");
        Assert.Contains("Blocks score " + broken, h.Log.Messages);

        // The frames after the destroy outlast the delay before the domain check, so a leak
        // warning would be logged by now.
        h.Session.DestroyGame();
        h.Step(HostSession.DomainCheckDelayFrames + 3);
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected", StringComparison.Ordinal));
    }

    private static int Count(HostHarness h, string name)
    {
        using (h.World.Enter())
        {
            return Orv.Engine.Object.FindObjectsOfType<Transform>().Count(t => t.gameObject.name == name);
        }
    }

    private static Vector3 Position(HostHarness h, string name)
    {
        using (h.World.Enter())
        {
            return GameObject.Find(name)!.transform.position;
        }
    }
}
