using System.Collections.ObjectModel;

namespace Orv.Scripting;

/// <summary>One entry of a domain's registration log, in the order it was made.</summary>
/// <remarks>Two entries are equal when kind, types and result type match; <see cref="Registered"/> (the adaptor,
/// binder or convertor object) is not compared, so a test can write the expected list by types alone.</remarks>
public sealed record ScriptRegistration
{
    /// <summary>Creates an entry.</summary>
    public ScriptRegistration(ScriptRegistrationKind kind, IEnumerable<Type> types, Type? resultType = null, object? registered = null)
    {
        ArgumentNullException.ThrowIfNull(types);
        Kind = kind;
        Types = new ReadOnlyCollection<Type>(types.ToArray());
        ResultType = resultType;
        Registered = registered;
    }

    /// <summary>What was registered.</summary>
    public ScriptRegistrationKind Kind { get; }

    /// <summary>The types the entry is about (see <see cref="ScriptRegistrationKind"/>).</summary>
    public IReadOnlyList<Type> Types { get; }

    /// <summary>The result type of a function delegate shape; null otherwise.</summary>
    public Type? ResultType { get; }

    /// <summary>The registered object (adaptor, binder, convertor function), when there is one.</summary>
    public object? Registered { get; }

    /// <inheritdoc />
    public bool Equals(ScriptRegistration? other)
        => other is not null && Kind == other.Kind && ResultType == other.ResultType && Types.SequenceEqual(other.Types);

    /// <inheritdoc />
    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Kind);
        hash.Add(ResultType);
        foreach (var t in Types)
        {
            hash.Add(t);
        }

        return hash.ToHashCode();
    }

    /// <inheritdoc />
    public override string ToString()
    {
        var types = string.Join(", ", Types.Select(t => t.Name));
        return ResultType is null ? $"{Kind}({types})" : $"{Kind}({types} -> {ResultType.Name})";
    }
}
