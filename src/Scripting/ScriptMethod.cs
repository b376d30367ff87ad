using System.Reflection;

namespace Orv.Scripting;

/// <summary>A handle to a method of a script type, valid until its domain is disposed.</summary>
/// <remarks>The domain drops the wrapped method on dispose, so a handle kept by host code does not pin the unloaded
/// context; name and parameter count stay readable.</remarks>
public sealed class ScriptMethod
{
    private MethodInfo? _method;

    internal ScriptMethod(MethodInfo method)
    {
        _method = method;
        Name = method.Name;
        ParameterCount = method.GetParameters().Length;
        IsStatic = method.IsStatic;
    }

    /// <summary>The method's name as declared (explicit interface implementations carry the interface name).</summary>
    public string Name { get; }

    /// <summary>Number of parameters.</summary>
    public int ParameterCount { get; }

    /// <summary>Whether the method is static.</summary>
    public bool IsStatic { get; }

    /// <summary>False once the owning domain has been disposed.</summary>
    public bool IsValid => _method is not null;

    /// <summary>The wrapped reflection method.</summary>
    /// <exception cref="ObjectDisposedException">The owning domain was disposed.</exception>
    public MethodInfo Method => _method ?? throw new ObjectDisposedException(nameof(ScriptMethod), $"The domain of script method {Name} was disposed.");

    internal void Drop() => _method = null;

    /// <inheritdoc />
    public override string ToString() => $"{Name}/{ParameterCount}";
}
