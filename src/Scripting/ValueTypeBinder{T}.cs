namespace Orv.Scripting;

/// <summary>A value-type binder for <typeparamref name="T"/>.</summary>
/// <typeparam name="T">The host value type.</typeparam>
public class ValueTypeBinder<T> : ValueTypeBinder
    where T : struct
{
    /// <inheritdoc />
    public override Type ValueType => typeof(T);
}
