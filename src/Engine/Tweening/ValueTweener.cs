namespace Orv.Engine;

/// <summary>A tween of one value read and written through callbacks, blended by <c>lerp</c>.</summary>
internal sealed class ValueTweener<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    public ValueTweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        _end = end;
    }

    private protected override IEnumerable<Delegate> ValueCallbacks() => [_getter, _setter];

    private protected override void CaptureStart() => _start = _getter();

    // The end is set exactly, not through the arithmetic, so a finished tween lands on its target.
    private protected override void Apply(float easedProgress)
        => _setter(easedProgress >= 1f ? _end : _lerp(_start, _end, easedProgress));
}
