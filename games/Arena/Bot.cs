using System.Globalization;
using Orv.Engine;
using Server;

namespace Arena;

/// Scripted input for tests and load runs: the body walks to a few points drawn from a seed, then rests at the last.
public sealed class Bot
{
    public const int Points = 3;
    public const float Reach = 0.2f;

    /// Seconds without getting closer after which a point counts as out of reach (another body or the block is on it).
    public const float Patience = 2f;

    private readonly Vector2[] points;
    private int next;
    private float best = float.MaxValue;
    private float stuckFor;

    public Bot(int seed, int count = Points)
    {
        Seed = seed;
        var random = new System.Random(seed);
        var range = ArenaRules.HalfSize - 2f;
        points = new Vector2[Math.Clamp(count, 1, 100_000)];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2((float)(random.NextDouble() * 2 - 1) * range, (float)(random.NextDouble() * 2 - 1) * range);
        }
    }

    public int Seed { get; }

    /// Whether the last point is reached.
    public bool Done => next >= points.Length;

    /// The stick for a body at <paramref name="at"/>: full speed towards the next point, slower close to it; a point
    /// it cannot get closer to is given up.
    public Vector2 Steer(Vector2 at, float deltaTime)
    {
        while (!Done && (points[next] - at).magnitude < Reach)
        {
            Next();
        }

        if (!Done)
        {
            var distance = (points[next] - at).magnitude;
            if (distance < best - 0.05f)
            {
                best = distance;
                stuckFor = 0f;
            }
            else if ((stuckFor += deltaTime) > Patience)
            {
                Next();
            }
        }

        if (Done)
        {
            return Vector2.zero;
        }

        var to = points[next] - at;
        var length = to.magnitude;
        // Slowing in the last unit keeps the body from overshooting by more than a step.
        var speed = Math.Clamp(length, 0.15f, 1f);
        return to / length * speed;
    }

    private void Next()
    {
        next++;
        best = float.MaxValue;
        stuckFor = 0f;
    }

    public string Describe() => string.Join(" ", points.Take(Points).Select(p => string.Create(CultureInfo.InvariantCulture, $"({p.x:F1}, {p.y:F1})")))
        + (points.Length > Points ? " and " + (points.Length - Points) + " more" : "");
}
