namespace Orv.Scripting;

/// <summary>The delegate shapes and convertors registered on one domain, in order.</summary>
/// <remarks>A shape declares that script code passes callbacks of that parameter list to host code; a convertor
/// turns such a callback into the particular host delegate type the host expects.</remarks>
public sealed class DelegateShapeRegistry
{
    private readonly ScriptDomain _domain;
    private readonly RegistrationLog _log;
    private readonly List<DelegateShape> _shapes = [];
    private readonly List<DelegateConvertor> _convertors = [];

    internal DelegateShapeRegistry(ScriptDomain domain, RegistrationLog log)
    {
        _domain = domain;
        _log = log;
    }

    /// <summary>Every shape in registration order (repeats kept).</summary>
    public IReadOnlyList<DelegateShape> Shapes => _shapes;

    /// <summary>Every convertor in registration order (repeats kept).</summary>
    public IReadOnlyList<DelegateConvertor> Convertors => _convertors;

    /// <summary>Registers a method shape (no result) with these parameter types.</summary>
    public void RegisterMethodDelegate(params Type[] parameterTypes)
        => Add(new DelegateShape(DelegateShapeKind.Method, parameterTypes ?? []));

    /// <summary>Registers a method shape taking <typeparamref name="T1"/>.</summary>
    public void RegisterMethodDelegate<T1>() => RegisterMethodDelegate(typeof(T1));

    /// <summary>Registers a method shape taking (<typeparamref name="T1"/>, <typeparamref name="T2"/>).</summary>
    public void RegisterMethodDelegate<T1, T2>() => RegisterMethodDelegate(typeof(T1), typeof(T2));

    /// <summary>Registers a method shape taking three parameters.</summary>
    public void RegisterMethodDelegate<T1, T2, T3>() => RegisterMethodDelegate(typeof(T1), typeof(T2), typeof(T3));

    /// <summary>Registers a method shape taking four parameters.</summary>
    public void RegisterMethodDelegate<T1, T2, T3, T4>()
        => RegisterMethodDelegate(typeof(T1), typeof(T2), typeof(T3), typeof(T4));

    /// <summary>Registers a function shape with these parameter types and result type.</summary>
    public void RegisterFunctionDelegate(Type[] parameterTypes, Type resultType)
    {
        ArgumentNullException.ThrowIfNull(parameterTypes);
        ArgumentNullException.ThrowIfNull(resultType);
        Add(new DelegateShape(DelegateShapeKind.Function, parameterTypes, resultType));
    }

    /// <summary>Registers a function shape without parameters returning <typeparamref name="TResult"/>.</summary>
    public void RegisterFunctionDelegate<TResult>() => RegisterFunctionDelegate([], typeof(TResult));

    /// <summary>Registers a function shape taking <typeparamref name="T1"/>.</summary>
    public void RegisterFunctionDelegate<T1, TResult>() => RegisterFunctionDelegate([typeof(T1)], typeof(TResult));

    /// <summary>Registers a function shape taking two parameters.</summary>
    public void RegisterFunctionDelegate<T1, T2, TResult>()
        => RegisterFunctionDelegate([typeof(T1), typeof(T2)], typeof(TResult));

    /// <summary>Registers a function shape taking three parameters.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>()
        => RegisterFunctionDelegate([typeof(T1), typeof(T2), typeof(T3)], typeof(TResult));

    /// <summary>Registers the convertor that turns a script callback into a <typeparamref name="TDelegate"/>.</summary>
    /// <remarks>The function object is kept as given; a later convertor for the same type takes precedence.</remarks>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convertor)
        where TDelegate : Delegate => RegisterDelegateConvertor(typeof(TDelegate), convertor);

    /// <summary>Registers the convertor for a host delegate type given at run time.</summary>
    public void RegisterDelegateConvertor(Type targetDelegateType, Func<Delegate, Delegate> convertor)
    {
        ArgumentNullException.ThrowIfNull(targetDelegateType);
        ArgumentNullException.ThrowIfNull(convertor);
        if (!typeof(Delegate).IsAssignableFrom(targetDelegateType) || targetDelegateType == typeof(Delegate)
            || targetDelegateType == typeof(MulticastDelegate))
        {
            throw new ArgumentException($"{targetDelegateType.FullName} is not a concrete delegate type.", nameof(targetDelegateType));
        }

        _domain.ThrowIfDisposed();
        _convertors.Add(new DelegateConvertor(targetDelegateType, convertor));
        _log.Add(new ScriptRegistration(ScriptRegistrationKind.DelegateConvertor, [targetDelegateType], registered: convertor));
    }

    /// <summary>Whether a shape with exactly this kind, parameter list and result was registered.</summary>
    public bool IsRegistered(DelegateShapeKind kind, IEnumerable<Type> parameterTypes, Type? resultType = null)
        => _shapes.Contains(new DelegateShape(kind, parameterTypes, resultType));

    /// <summary>The most recently registered convertor for <paramref name="targetDelegateType"/>, or null.</summary>
    public DelegateConvertor? FindConvertor(Type targetDelegateType)
    {
        ArgumentNullException.ThrowIfNull(targetDelegateType);
        for (var i = _convertors.Count - 1; i >= 0; i--)
        {
            if (_convertors[i].TargetType == targetDelegateType)
            {
                return _convertors[i];
            }
        }

        return null;
    }

    /// <summary>Turns <paramref name="scriptCallback"/> into a <paramref name="targetDelegateType"/>: itself when it
    /// already is one, else through the registered convertor. False when there is no convertor.</summary>
    /// <remarks>Errors raised by the convertor (a callback of the wrong shape) reach the caller.</remarks>
    /// <exception cref="InvalidOperationException">The convertor returned a delegate of another type.</exception>
    public bool TryConvert(Delegate scriptCallback, Type targetDelegateType, out Delegate? result)
    {
        ArgumentNullException.ThrowIfNull(scriptCallback);
        ArgumentNullException.ThrowIfNull(targetDelegateType);
        if (targetDelegateType.IsInstanceOfType(scriptCallback))
        {
            result = scriptCallback;
            return true;
        }

        var convertor = FindConvertor(targetDelegateType);
        if (convertor is null)
        {
            result = null;
            return false;
        }

        var converted = convertor.Convert(scriptCallback);
        if (!targetDelegateType.IsInstanceOfType(converted))
        {
            throw new InvalidOperationException(
                $"The convertor for {targetDelegateType.FullName} returned {converted?.GetType().FullName ?? "null"}.");
        }

        result = converted;
        return true;
    }

    /// <summary>Turns <paramref name="scriptCallback"/> into a <typeparamref name="TDelegate"/>.</summary>
    /// <exception cref="InvalidOperationException">No convertor is registered for the type.</exception>
    public TDelegate Convert<TDelegate>(Delegate scriptCallback)
        where TDelegate : Delegate
        => TryConvert(scriptCallback, typeof(TDelegate), out var result)
            ? (TDelegate)result!
            : throw new InvalidOperationException($"No delegate convertor is registered for {typeof(TDelegate).FullName}.");

    internal void Clear()
    {
        _shapes.Clear();
        _convertors.Clear();
    }

    private void Add(DelegateShape shape)
    {
        _domain.ThrowIfDisposed();
        _shapes.Add(shape);
        var kind = shape.Kind == DelegateShapeKind.Method ? ScriptRegistrationKind.MethodDelegate : ScriptRegistrationKind.FunctionDelegate;
        _log.Add(new ScriptRegistration(kind, shape.ParameterTypes, shape.ResultType, shape));
    }
}
