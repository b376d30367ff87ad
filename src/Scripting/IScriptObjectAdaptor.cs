namespace Orv.Scripting;

/// <summary>A host-side object that stands for a script object (made by a <see cref="CrossBindingAdaptor"/>).</summary>
public interface IScriptObjectAdaptor
{
    /// <summary>The wrapped script object.</summary>
    object? ILInstance { get; }
}
