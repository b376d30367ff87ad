using System.Collections;

namespace Orv.Engine;

/// <summary>A wait polled once per frame until <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    /// <summary>True while the routine should keep waiting.</summary>
    public abstract bool keepWaiting { get; }

    /// <inheritdoc/>
    public object? Current => null;

    /// <inheritdoc/>
    public bool MoveNext() => keepWaiting;

    /// <inheritdoc/>
    public virtual void Reset()
    {
    }
}
