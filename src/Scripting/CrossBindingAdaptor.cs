namespace Orv.Scripting;

/// <summary>Declares host base types that script classes may derive from or implement, and makes the host-side
/// adaptor object for a script object.</summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The single host base class, or null when the adaptor covers <see cref="BaseCLRTypes"/> instead.</summary>
    public virtual Type? BaseCLRType => null;

    /// <summary>Several host base types (interfaces), or null when <see cref="BaseCLRType"/> is used.</summary>
    public virtual Type[]? BaseCLRTypes => null;

    /// <summary>The host type of the adaptor objects made by <see cref="CreateCLRInstance"/>.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>Makes a host-side adaptor object standing for <paramref name="instance"/>.</summary>
    public abstract object CreateCLRInstance(ScriptDomain domain, object instance);

    /// <summary>The host types this adaptor covers: <see cref="BaseCLRType"/> and then <see cref="BaseCLRTypes"/>.</summary>
    public IReadOnlyList<Type> CoveredTypes
    {
        get
        {
            var types = new List<Type>();
            if (BaseCLRType is { } single)
            {
                types.Add(single);
            }

            if (BaseCLRTypes is { } several)
            {
                types.AddRange(several.Where(t => t is not null));
            }

            return types;
        }
    }
}
