/*
 * Moves a vector through a getter and setter: the base class captures the start once, at the first
 * advance or completing kill, before any Apply.
 */
namespace Orv.Engine;

/// <summary>A tween of a 3-float vector.</summary>
internal sealed class Vector3Tweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    private Vector3 _start;

    public Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    private protected override IEnumerable<Delegate> ValueCallbacks() => [_getter, _setter];

    private protected override void CaptureStart() => _start = _getter();

    /// <summary>
    /// Progress of 1 writes the end itself, avoiding rounding error; below that it blends, so 0.25
    /// from 2 to 10 gives 4.
    /// </summary>
    private protected override void Apply(float easedProgress)
        => _setter(easedProgress >= 1f ? _end : Vector3.LerpUnclamped(_start, _end, easedProgress));
}
