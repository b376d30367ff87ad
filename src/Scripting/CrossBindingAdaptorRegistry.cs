namespace Orv.Scripting;

/// <summary>The cross-binding adaptors registered on one domain, in order.</summary>
public sealed class CrossBindingAdaptorRegistry
{
    private readonly ScriptDomain _domain;
    private readonly RegistrationLog _log;
    private readonly List<CrossBindingAdaptor> _adaptors = [];

    internal CrossBindingAdaptorRegistry(ScriptDomain domain, RegistrationLog log)
    {
        _domain = domain;
        _log = log;
    }

    /// <summary>Every adaptor in registration order (repeats kept).</summary>
    public IReadOnlyList<CrossBindingAdaptor> Adaptors => _adaptors;

    /// <summary>Registers an adaptor.</summary>
    /// <exception cref="ArgumentException">The adaptor names no host base type or no adaptor type.</exception>
    public void Register(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        _domain.ThrowIfDisposed();
        var covered = adaptor.CoveredTypes;
        if (covered.Count == 0)
        {
            throw new ArgumentException($"Adaptor {adaptor.GetType().FullName} names no host base type.", nameof(adaptor));
        }

        if (adaptor.AdaptorType is null)
        {
            throw new ArgumentException($"Adaptor {adaptor.GetType().FullName} has no adaptor type.", nameof(adaptor));
        }

        _adaptors.Add(adaptor);
        _log.Add(new ScriptRegistration(ScriptRegistrationKind.CrossBindingAdaptor, covered, registered: adaptor));
    }

    /// <summary>The most recently registered adaptor covering <paramref name="hostType"/>, or null.</summary>
    public CrossBindingAdaptor? FindFor(Type hostType)
    {
        ArgumentNullException.ThrowIfNull(hostType);
        for (var i = _adaptors.Count - 1; i >= 0; i--)
        {
            if (_adaptors[i].CoveredTypes.Contains(hostType))
            {
                return _adaptors[i];
            }
        }

        return null;
    }

    /// <summary>Gives <paramref name="scriptObject"/> as a <paramref name="hostType"/>: itself when it already is one,
    /// else a new adaptor object from the adaptor covering that type.</summary>
    /// <exception cref="InvalidOperationException">No registered adaptor covers the type.</exception>
    public object AsHostType(object scriptObject, Type hostType)
    {
        ArgumentNullException.ThrowIfNull(scriptObject);
        ArgumentNullException.ThrowIfNull(hostType);
        if (hostType.IsInstanceOfType(scriptObject))
        {
            return scriptObject;
        }

        var adaptor = FindFor(hostType)
            ?? throw new InvalidOperationException($"No cross-binding adaptor covers {hostType.FullName}.");
        return adaptor.CreateCLRInstance(_domain, scriptObject);
    }

    internal void Clear() => _adaptors.Clear();
}
