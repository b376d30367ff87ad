/*
 * Checks the grid search for candidate pairs against a plain test of each shape with each later
 * one. Scene builds a repeatable mix of shapes, the grid reports index pairs, and the slow double
 * loop supplies the expected list. Both sides use the same slop, so the two lists must be
 * identical, without gaps, extras or duplicates.
 */
namespace Orv.Engine.Tests.Physics;

public sealed class BroadPhaseTests
{
    private static Shape[] Scene(string layout, int seed)
    {
        // A fixed seed makes a failing scene repeatable. The order of the R calls is part of that:
        // one call more or less changes each shape that follows.
        var rng = new System.Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var flat = layout == "flat";
        var shapes = new List<Shape>();
        for (var i = 0; i < 600; i++)
        {
            // The clustered layout packs its 600 random shapes into a range of 3 either way
            // instead of 40, so many of them share cells and bounds.
            var spread = layout == "clustered" ? 3f : 40f;
            var p = new Vector3(R(-spread, spread), R(-spread, spread), flat ? 0f : R(-spread, spread));
            var size = R(0.2f, 2.5f);
            shapes.Add(flat
                ? (i % 2 == 0 ? Shape.Circle(p, size * 0.5f) : Shape.Box2D(p, new Vector2(0.6f, 0.8f), new Vector2(size, size * 0.5f)))
                : (i % 2 == 0 ? Shape.Capsule(p, p + Vector3.up * size, 0.4f) : Shape.Box(p, Quaternion.Euler(R(0, 90), R(0, 90), 0f), new Vector3(size, 0.5f, 1f))));
        }

        // Walls and floors far larger than the rest, shapes far outside the grid's range, and pairs that touch
        // exactly on cell boundaries.
        shapes.Add(flat ? Shape.Box2D(Vector3.zero, Vector2.right, new Vector2(50f, 1f)) : Shape.Box(Vector3.zero, Quaternion.identity, new Vector3(50f, 1f, 50f)));
        shapes.Add(flat ? Shape.Box2D(new Vector3(30f, 0f, 0f), Vector2.up, new Vector2(1f, 45f)) : Shape.Box(new Vector3(30f, 0f, 0f), Quaternion.identity, new Vector3(1f, 45f, 45f)));
        // The first two far shapes have radius 1 and lie 1.5 apart, so they overlap. The third is
        // 5000 further on and meets neither. A capsule whose two ends coincide acts as a sphere.
        var far = new Vector3(1e6f, -1e6f, flat ? 0f : 1e6f);
        shapes.Add(flat ? Shape.Circle(far, 1f) : Shape.Capsule(far, far, 1f));
        shapes.Add(flat ? Shape.Circle(far + new Vector3(1.5f, 0f, 0f), 1f) : Shape.Capsule(far + Vector3.right * 1.5f, far + Vector3.right * 1.5f, 1f));
        shapes.Add(flat ? Shape.Circle(far + new Vector3(5000f, 0f, 0f), 1f) : Shape.Capsule(far + Vector3.right * 5000f, far + Vector3.right * 5000f, 1f));
        for (var i = 0; i < 10; i++)
        {
            // The boxes reach 0.5 from their centres, so those at x and x + 1 meet exactly at x +
            // 0.5. The next pair starts 4 further on and stays separate.
            var x = i * 4f;
            shapes.Add(flat ? Shape.Box2D(new Vector3(x, 60f, 0f), Vector2.right, new Vector2(0.5f, 0.5f)) : Shape.Box(new Vector3(x, 60f, 0f), Quaternion.identity, new Vector3(0.5f, 0.5f, 0.5f)));
            shapes.Add(flat ? Shape.Box2D(new Vector3(x + 1f, 60f, 0f), Vector2.right, new Vector2(0.5f, 0.5f)) : Shape.Box(new Vector3(x + 1f, 60f, 0f), Quaternion.identity, new Vector3(0.5f, 0.5f, 0.5f)));
        }

        return shapes.ToArray();
    }

    [Theory]
    [InlineData("spread", 1)]
    [InlineData("spread", 2)]
    [InlineData("clustered", 3)]
    [InlineData("flat", 4)]
    public void The_grid_finds_exactly_the_pairs_whose_bounds_overlap_each_once(string layout, int seed)
    {
        var shapes = Scene(layout, seed);
        var grid = new BroadPhase();

        // Twice, so buffers grown in the first pass are reused correctly in the second.
        for (var pass = 0; pass < 2; pass++)
        {
            grid.Find(shapes, shapes.Length, layout == "flat", Overlap3D.Slop);
            var found = new List<(int, int)>();
            for (var i = 0; i < grid.PairCount; i++)
            {
                // The lower index must come first, otherwise one pair could appear in two forms
                // and would not match the expected list.
                Assert.True(grid.PairA(i) < grid.PairB(i));
                found.Add((grid.PairA(i), grid.PairB(i)));
            }

            // The nested loops produce pairs sorted by first and then second index, the same order
            // that sorting the found tuples gives, so the lists can be compared directly.
            var expected = new List<(int, int)>();
            for (var a = 0; a < shapes.Length; a++)
            {
                for (var b = a + 1; b < shapes.Length; b++)
                {
                    if (shapes[a].BoundsOverlap(shapes[b], Overlap3D.Slop))
                    {
                        expected.Add((a, b));
                    }
                }
            }

            Assert.Equal(expected.Count, found.Distinct().Count());
            Assert.Equal(expected, found.Order());
            // Counted from the end, since 625 shapes are built: 602 and 603 are the two
            // overlapping far shapes. The line below names 607 and 608, the touching boxes at x 4
            // and 5. Shapes added to the end of Scene would shift these offsets.
            Assert.Contains((shapes.Length - 23, shapes.Length - 22), found);
            Assert.Contains((shapes.Length - 18, shapes.Length - 17), found);
        }
    }

    [Fact]
    public void Fewer_than_two_shapes_make_no_pairs()
    {
        var grid = new BroadPhase();
        // A single shape has no partner, so the count must be zero and not an error.
        grid.Find([Shape.Capsule(Vector3.zero, Vector3.zero, 1f)], 1, false, 0f);

        Assert.Equal(0, grid.PairCount);
    }
}
