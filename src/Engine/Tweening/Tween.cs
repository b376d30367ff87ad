namespace Orv.Engine;

/// <summary>Starts tweens on the current world: a value moves from where it is to an end value over a duration of
/// game time (the world's scaled frame delta).</summary>
/// <remarks>Tweens advance once per frame, after everything else in the frame; a tween made during a frame first
/// advances in the next one. They keep their callbacks until they complete or are killed.</remarks>
public static class Tween
{
    /// <summary>Tweens a float from its current value (read at the first advance) to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Start(new ValueTweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + ((b - a) * t)));

    /// <summary>Tweens a 3-float vector from its current value (read at the first advance) to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Start(new ValueTweener<Vector3>(getter, setter, endValue, duration, Vector3.LerpUnclamped));

    /// <summary>Kills every active tween of the current world without completing it; returns how many there were.</summary>
    public static int KillAll() => TweenRunner.For(World.Current).KillAll();

    /// <summary>Kills the current world's active tweens that match <paramref name="predicate"/>, without completing
    /// them; returns how many.</summary>
    public static int KillWhere(Func<Tweener, bool> predicate) => TweenRunner.For(World.Current).KillWhere(predicate);

    /// <summary>Number of active tweens in the current world.</summary>
    public static int ActiveCount => TweenRunner.For(World.Current).ActiveCount;

    private static Tweener Start(Tweener tweener)
    {
        TweenRunner.For(World.Current).Add(tweener);
        return tweener;
    }
}
