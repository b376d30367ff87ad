/*
 * Tests the two sources of a frame's delta time: MeasuredDeltaPolicy, which filters readings from
 * a delegate, and the adjustable fixed step of HeadlessRunner.
 */
using Orv.Engine.Hosting;

namespace Orv.Engine.Tests.Hosting;

public sealed class DeltaPolicyTests
{
    // Measurements in order, and the deltas given for them (default 0.02, at most 0.1).
    [Theory]
    [InlineData(new[] { 0.5f, 0.03f, 0.01f }, new[] { 0.02f, 0.03f, 0.01f })]
    [InlineData(new[] { 0.016f, 0f, -1f, float.NaN }, new[] { 0.02f, 0.02f, 0.02f, 0.02f })]
    [InlineData(new[] { 0.016f, 2f, 0.05f }, new[] { 0.02f, 0.1f, 0.05f })]
    public void A_measured_delta_takes_the_default_first_and_for_bad_readings_and_is_clamped(float[] measured, float[] given)
    {
        var i = 0;
        // Each call takes the next reading, so the policy must read exactly once per delta or the
        // rows go out of step.
        var policy = new MeasuredDeltaPolicy(() => measured[i++], defaultDelta: 0.02f, maxDelta: 0.1f);

        var deltas = measured.Select(_ => policy.NextDeltaTime()).ToArray();

        Assert.Equal(given, deltas);
    }

    [Fact]
    public void The_headless_runner_steps_by_its_fixed_policy()
    {
        using var world = new World("fixed");
        var runner = new HeadlessRunner(world, 0.05f);
        runner.Run(2);
        runner.DeltaTime = 0.25f;
        runner.Step();

        Assert.Equal(0.25f, runner.DeltaPolicy.NextDeltaTime());
        // Two steps of 0.05 and one of 0.25 add up to 0.35.
        Assert.Equal(0.35f, world.Clock.unscaledTime, 5);
    }
}
