namespace Orv.Engine;

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    /// <summary>Waits while <paramref name="predicate"/> returns true.</summary>
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;

    /// <inheritdoc/>
    public override bool keepWaiting => _predicate();
}
