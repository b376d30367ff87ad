namespace Orv.Engine;

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    /// <summary>Waits until <paramref name="predicate"/> returns true.</summary>
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    /// <inheritdoc/>
    public override bool keepWaiting => !_predicate();
}
