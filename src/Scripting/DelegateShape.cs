using System.Collections.ObjectModel;

namespace Orv.Scripting;

/// <summary>A delegate shape that script code may pass to host code: parameter types and, for functions, a result.</summary>
public sealed record DelegateShape
{
    /// <summary>Creates a shape; <paramref name="resultType"/> is required for functions and must be null for methods.</summary>
    public DelegateShape(DelegateShapeKind kind, IEnumerable<Type> parameterTypes, Type? resultType = null)
    {
        ArgumentNullException.ThrowIfNull(parameterTypes);
        var types = parameterTypes.ToArray();
        if (types.Any(t => t is null))
        {
            throw new ArgumentException("A delegate shape cannot have a null parameter type.", nameof(parameterTypes));
        }

        if ((kind == DelegateShapeKind.Function) != (resultType is not null))
        {
            throw new ArgumentException("A function shape needs a result type and a method shape has none.", nameof(resultType));
        }

        if (resultType == typeof(void))
        {
            throw new ArgumentException("A function shape cannot return void.", nameof(resultType));
        }

        Kind = kind;
        ParameterTypes = new ReadOnlyCollection<Type>(types);
        ResultType = resultType;
    }

    /// <summary>Method or function.</summary>
    public DelegateShapeKind Kind { get; }

    /// <summary>The parameter types in order.</summary>
    public IReadOnlyList<Type> ParameterTypes { get; }

    /// <summary>The result type of a function; null for a method.</summary>
    public Type? ResultType { get; }

    /// <inheritdoc />
    public bool Equals(DelegateShape? other)
        => other is not null && Kind == other.Kind && ResultType == other.ResultType && ParameterTypes.SequenceEqual(other.ParameterTypes);

    /// <inheritdoc />
    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Kind);
        hash.Add(ResultType);
        foreach (var t in ParameterTypes)
        {
            hash.Add(t);
        }

        return hash.ToHashCode();
    }

    /// <inheritdoc />
    public override string ToString()
    {
        var types = string.Join(", ", ParameterTypes.Select(t => t.Name));
        return ResultType is null ? $"{Kind}({types})" : $"{Kind}({types} -> {ResultType.Name})";
    }
}
