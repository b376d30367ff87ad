namespace Orv.Scripting;

/// <summary>The value-type binders registered on one domain, in order.</summary>
public sealed class ValueTypeBinderRegistry
{
    private readonly ScriptDomain _domain;
    private readonly RegistrationLog _log;
    private readonly List<ValueTypeBinder> _binders = [];

    internal ValueTypeBinderRegistry(ScriptDomain domain, RegistrationLog log)
    {
        _domain = domain;
        _log = log;
    }

    /// <summary>Every binder in registration order (repeats kept).</summary>
    public IReadOnlyList<ValueTypeBinder> Binders => _binders;

    /// <summary>Registers a binder.</summary>
    /// <exception cref="ArgumentException">The binder's type is not a value type.</exception>
    public void Register(ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        _domain.ThrowIfDisposed();
        var type = binder.ValueType;
        if (type is null || !type.IsValueType || type.IsEnum || type.IsPrimitive)
        {
            throw new ArgumentException($"Binder {binder.GetType().FullName} must bind a host struct, not {type?.FullName ?? "null"}.", nameof(binder));
        }

        _binders.Add(binder);
        _log.Add(new ScriptRegistration(ScriptRegistrationKind.ValueTypeBinder, [type], registered: binder));
    }

    /// <summary>Registers a plain binder for <typeparamref name="T"/>.</summary>
    public void Register<T>()
        where T : struct => Register(new ValueTypeBinder<T>());

    /// <summary>The most recently registered binder for <paramref name="valueType"/>, or null.</summary>
    public ValueTypeBinder? FindFor(Type valueType)
    {
        ArgumentNullException.ThrowIfNull(valueType);
        return _binders.LastOrDefault(b => b.ValueType == valueType);
    }

    internal void Clear() => _binders.Clear();
}
