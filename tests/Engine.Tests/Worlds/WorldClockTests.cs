namespace Orv.Engine.Tests.Worlds;

public sealed class WorldClockTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>The fixed steps each of <paramref name="frames"/> frames of <paramref name="delta"/> runs.</summary>
    private static int[] FixedStepsPerFrame(float fixedDelta, float delta, int frames)
    {
        using var world = new World("clock") { RethrowExceptions = true };
        world.Clock.fixedDeltaTime = fixedDelta;
        FixedCounter counter;
        using (world.Enter())
        {
            counter = new GameObject("counter").AddComponent<FixedCounter>();
        }

        var perFrame = new int[frames];
        for (var i = 0; i < frames; i++)
        {
            var before = counter.Steps;
            world.Step(delta);
            perFrame[i] = counter.Steps - before;
        }

        return perFrame;
    }

    // Frame deltas whose float sums land a hair under the fixed step (0.05 / 5 five times is 0.049999997).
    [Theory]
    [InlineData(0.05f, 5)]
    [InlineData(0.05f, 10)]
    [InlineData(0.05f, 11)]
    [InlineData(0.02f, 8)]
    public void Frames_that_add_up_to_a_fixed_step_run_it_on_the_frame_they_complete_it(float fixedDelta, int framesPerStep)
    {
        var frames = framesPerStep * 10;
        var expected = Enumerable.Range(1, frames).Select(f => f % framesPerStep == 0 ? 1 : 0);

        Assert.Equal(expected, FixedStepsPerFrame(fixedDelta, fixedDelta / framesPerStep, frames));
    }

    // Rounding slack is for float error only: a frame really short of the step waits for the next one.
    [Theory]
    [InlineData(4e-6f)]
    [InlineData(1e-5f)]
    [InlineData(1e-4f)]
    public void A_frame_short_of_the_fixed_step_runs_none_and_the_next_runs_one(float shortBy)
    {
        Assert.Equal([0, 1], FixedStepsPerFrame(0.02f, 0.02f - shortBy, 2));
    }
}
