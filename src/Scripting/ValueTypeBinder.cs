namespace Orv.Scripting;

/// <summary>Declares a host value type that scripts use directly.</summary>
/// <remarks>Script code runs as real IL here, so a binder needs no copying logic; it records the type so the domain
/// knows what the host declared, and subclasses may add conversions.</remarks>
public abstract class ValueTypeBinder
{
    /// <summary>The bound host value type.</summary>
    public abstract Type ValueType { get; }
}
