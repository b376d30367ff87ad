namespace Orv.OrvMGSDK;

/// <summary>The runtime's process-wide state in one instance. The runtime's static classes are fronts over
/// <see cref="Current"/>; a test starts from a clean slate by putting a new instance there.</summary>
/// <remarks>The instance is made with the runtime's first use, which in a process of the host is the entry
/// component's Awake.</remarks>
internal sealed class RuntimeState
{
    /// <summary>The one instance the runtime's static fronts read.</summary>
    internal static RuntimeState Current { get; set; } = new();

    internal ResourceState Resources { get; } = new();
}
