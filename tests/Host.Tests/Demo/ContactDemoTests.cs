/*
 * Builds the contact demo in a bare world, without a host, and steps it for 1200 fixed frames
 * while watching where the balls are and whether the pads are lit.
 */
using Orv.Engine;
using Orv.Host.Demo;

namespace Orv.Host.Tests.Demo;

public sealed class ContactDemoTests
{
    [Fact]
    public void The_pen_keeps_its_balls_inside_while_they_bump_and_its_pads_light_up_and_go_dark()
    {
        using var world = new World("contact demo");
        using (world.Enter())
        {
            ContactDemo.Build();
        }

        var balls = world.GameObjects.Select(g => g.GetComponent<BumperBall>()).OfType<BumperBall>().ToList();
        var pads = world.GameObjects.Select(g => g.GetComponent<GlowPad>()).OfType<GlowPad>().ToList();
        var litFrames = new int[pads.Count];
        var darkAfterLit = new bool[pads.Count];

        // Twenty seconds at 60 frames a second.
        for (var frame = 0; frame < 1200; frame++)
        {
            world.Step(1f / 60f);
            for (var i = 0; i < pads.Count; i++)
            {
                litFrames[i] += pads[i].IsLit ? 1 : 0;
                // The lit count is updated first, so this turns true only for a pad that was lit
                // in an earlier frame and is dark now.
                darkAfterLit[i] |= litFrames[i] > 0 && !pads[i].IsLit;
            }

            foreach (var ball in balls)
            {
                var p = ball.transform.position;
                Assert.InRange(p.x, -0.8f, 1.7f);
                Assert.InRange(p.z, -5.1f, -2.5f);
            }
        }

        Assert.Equal(3, balls.Count);
        Assert.All(balls, b => Assert.True(b.Bumps >= 3, $"{b.name} bumped {b.Bumps} times"));
        Assert.Equal(2, pads.Count);
        // Lit at least once and not all the time. A pad that lit up late and stayed lit would pass
        // this too, which is why going dark is checked separately.
        Assert.All(litFrames, f => Assert.InRange(f, 1, 1199));
        Assert.All(darkAfterLit, Assert.True);
    }
}
