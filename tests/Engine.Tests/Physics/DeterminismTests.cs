/*
 * Builds the same crowded scene from one seed in two separate worlds, steps both equally and
 * requires equal contact logs and equal final positions. Run does the building inside the world's
 * Enter scope, then steps it and returns the shared log with the positions in creation order.
 * Because every receiver writes to one list, the comparison covers the order of calls across
 * objects as well as the calls themselves.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Physics;

public sealed class DeterminismTests : WorldFixture
{
    private static (List<string> Log, List<Vector3> Positions) Run(World world, int seed)
    {
        var log = new List<string>();
        var bodies = new List<Transform>();
        using (world.Enter())
        {
            // Every random value comes from this one generator, so the order of the draws is part
            // of the scene: adding or moving a call to R changes all the bodies after it.
            var rng = new System.Random(seed);
            float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
            for (var i = 0; i < 4; i++)
            {
                // Walls 0 and 1 stand at x = -8 and 8, walls 2 and 3 at y = -8 and 8. Each is 1
                // thick, so the inner faces lie 7.5 from the centre. Depth along z is left open.
                var wall = new GameObject($"wall{i}");
                wall.AddComponent<BoxCollider>().size = i < 2 ? new Vector3(1f, 20f, 20f) : new Vector3(20f, 1f, 20f);
                wall.transform.position = i switch { 0 => Vector3.left * 8f, 1 => Vector3.right * 8f, 2 => Vector3.down * 8f, _ => Vector3.up * 8f };
                wall.AddComponent<ContactLog>().Into = log;
            }

            var zone = new GameObject("zone");
            zone.AddComponent<SphereCollider>().radius = 3f;
            zone.GetComponent<SphereCollider>()!.isTrigger = true;
            zone.AddComponent<ContactLog>().Into = log;
            for (var i = 0; i < 150; i++)
            {
                var go = new GameObject($"b{i}");
                go.transform.position = new Vector3(R(-6f, 6f), R(-6f, 6f), R(-1f, 1f));
                if (i % 3 == 0)
                {
                    go.AddComponent<BoxCollider>();
                    go.transform.rotation = Quaternion.Euler(0f, 0f, R(0f, 90f));
                }
                else
                {
                    go.AddComponent<SphereCollider>().radius = R(0.2f, 0.6f);
                }

                var rb = go.AddComponent<Rigidbody>();
                rb.velocity = new Vector3(R(-4f, 4f), R(-4f, 4f), 0f);
                // Every fifth body is kinematic, 30 of the 150. The wall check at the end leaves
                // them out by the same index test, which works because the positions keep creation
                // order.
                rb.isKinematic = i % 5 == 0;
                go.AddComponent<ContactLog>().Into = log;
                bodies.Add(go.transform);
            }
        }

        for (var f = 0; f < 60; f++)
        {
            world.Step(0.02f);
        }

        return (log, bodies.Select(b => b.position).ToList());
    }

    [Fact]
    public void The_same_scene_stepped_twice_gives_the_same_calls_in_the_same_order_and_the_same_positions()
    {
        using var second = new World("second");
        var first = Run(World, 7);
        var again = Run(second, 7);

        // Two empty logs would also be equal, so the run must first show plenty of calls,
        // including exits and stays.
        Assert.True(first.Log.Count > 500, $"only {first.Log.Count} calls");
        Assert.Contains(first.Log, l => l.Contains("OnTriggerExit", StringComparison.Ordinal));
        Assert.Contains(first.Log, l => l.Contains("OnCollisionStay", StringComparison.Ordinal));
        Assert.Equal(first.Log, again.Log);
        Assert.Equal(first.Positions, again.Positions);

        // Nothing got through the walls (bodies may be a little inside, never beyond).
        Assert.All(first.Positions.Where((_, i) => i % 5 != 0), p => Assert.True(MathF.Abs(p.x) < 8f && MathF.Abs(p.y) < 8f, p.ToString()));
    }
}
