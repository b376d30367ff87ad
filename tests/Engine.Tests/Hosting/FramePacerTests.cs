using Orv.Engine.Hosting;

namespace Orv.Engine.Tests.Hosting;

public sealed class FramePacerTests
{
    // Each row: how long each frame's work takes (ms), and the waits the pacer asks for after each (ms).
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { 10, 10, 10 })]
    [InlineData(new[] { 4, 7, 9 }, new[] { 6, 3, 1 })]
    // Late by less than the lag allowance: no wait, and the next frames catch up.
    [InlineData(new[] { 15, 0, 0 }, new[] { 0, 5, 10 })]
    // Late by more than the allowance: the pace starts again from now instead of racing.
    [InlineData(new[] { 40, 0, 0 }, new[] { 0, 10, 10 })]
    public void Waits_out_what_is_left_of_each_frame(int[] workMs, int[] waitsMs)
    {
        var now = 100.0;
        var waits = new List<int>();
        var pacer = new FramePacer(0.010, () => now, w =>
        {
            waits.Add((int)Math.Round(w.TotalMilliseconds));
            now += w.TotalSeconds;
        }, maxLagSeconds: 0.020);

        foreach (var work in workMs)
        {
            now += work / 1000.0;
            var before = waits.Count;
            pacer.WaitForNextFrame();
            if (waits.Count == before)
            {
                waits.Add(0);
            }
        }

        Assert.Equal(waitsMs, waits);
    }

    [Fact]
    public void Refuses_a_frame_of_no_time()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(0, () => 0, _ => { }));
    }
}
