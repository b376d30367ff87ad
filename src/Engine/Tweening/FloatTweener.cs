namespace Orv.Engine;

/// <summary>A tween of a float value.</summary>
internal sealed class FloatTweener : Tweener
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private float _start;

    public FloatTweener(Func<float> getter, Action<float> setter, float end, float duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    private protected override IEnumerable<Delegate> ValueCallbacks() => [_getter, _setter];

    private protected override void CaptureStart() => _start = _getter();

    // The end is set exactly, not through the arithmetic, so a finished tween lands on its target.
    private protected override void Apply(float easedProgress)
        => _setter(easedProgress >= 1f ? _end : _start + ((_end - _start) * easedProgress));
}
