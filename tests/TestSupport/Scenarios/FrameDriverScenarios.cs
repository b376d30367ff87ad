using System.Collections;
using Orv.Engine.Hosting;

using Orv.Engine;

namespace Orv.TestSupport.Scenarios;

/// <summary>Scenarios every frame driver must pass, whatever drives it: the hook comes before each step, the world
/// advances by the policy's delta, structure added in the hook starts in that frame, and routines wait by the clock the
/// policy moves. A runner's test class derives from this and says how to drive a world.</summary>
public abstract class FrameDriverScenarios
{
    /// <summary>The fixed delta the scenarios ask of the driver.</summary>
    protected const float Delta = 0.02f;

    /// <summary>Creates a world and a driver for it (stepping <see cref="Delta"/> per frame), runs
    /// <paramref name="scenario"/>, then disposes both, all on the thread the driver needs.</summary>
    protected abstract void Drive(Action<IFrameDriver> scenario);

    [Fact]
    public void The_hook_runs_before_each_step_with_the_world_about_to_be_stepped()
    {
        Drive(driver =>
        {
            var seen = new List<(bool Same, int Frame, bool Stepping)>();
            driver.BeforeStep += w => seen.Add((ReferenceEquals(w, driver.World), w.Clock.frameCount, w.IsStepping));

            StepFrames(driver, 3);

            Assert.Equal([(true, 0, false), (true, 1, false), (true, 2, false)], seen);
            Assert.Equal(3, driver.World.Clock.frameCount);
        });
    }

    [Fact]
    public void The_world_advances_by_the_policys_delta()
    {
        Drive(driver =>
        {
            var probe = Add<DeltaProbe>(driver.World);

            StepFrames(driver, 5);

            Assert.Equal(Delta, driver.DeltaPolicy.NextDeltaTime());
            Assert.Equal(Enumerable.Repeat(Delta, 5), probe.Deltas);
            Assert.Equal(5 * Delta, driver.World.Clock.time, 4);
        });
    }

    [Fact]
    public void A_behaviour_added_in_the_hook_starts_and_updates_in_that_frame()
    {
        Drive(driver =>
        {
            FrameProbe? probe = null;
            driver.BeforeStep += w =>
            {
                if (w.Clock.frameCount == 2)
                {
                    probe = Add<FrameProbe>(w);
                }
            };

            StepFrames(driver, 4);

            Assert.NotNull(probe);
            Assert.Equal([(3, "Start"), (3, "Update"), (4, "Update")], probe.Calls);
        });
    }

    [Fact]
    public void A_routine_waits_its_seconds_by_the_frames_the_policy_gives()
    {
        Drive(driver =>
        {
            var probe = Add<WaitProbe>(driver.World);

            StepFrames(driver, 12);

            // Started in frame 1 at 0.02 s; 0.09 s later falls in frame 6, which ends at 0.12 s.
            Assert.Equal(6, probe.ResumedAt);
        });
    }

    private static void StepFrames(IFrameDriver driver, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            driver.Step();
        }
    }

    private static T Add<T>(World world) where T : Behaviour
    {
        using (world.Enter())
        {
            return new GameObject(typeof(T).Name).AddComponent<T>();
        }
    }

    private sealed class DeltaProbe : Behaviour
    {
        public List<float> Deltas { get; } = new();

        protected override void Update() => Deltas.Add(Time.deltaTime);
    }

    private sealed class FrameProbe : Behaviour
    {
        public List<(int Frame, string Call)> Calls { get; } = new();

        protected override void Start() => Calls.Add((Time.frameCount, "Start"));

        protected override void Update() => Calls.Add((Time.frameCount, "Update"));
    }

    private sealed class WaitProbe : Behaviour
    {
        public int ResumedAt { get; private set; } = -1;

        protected override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.09f);
            ResumedAt = Time.frameCount;
        }
    }
}
