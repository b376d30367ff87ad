namespace Orv.Scripting;

/// <summary>Whether a delegate shape returns a result.</summary>
public enum DelegateShapeKind
{
    /// <summary>No result (an action).</summary>
    Method,

    /// <summary>Returns a result (a function).</summary>
    Function,
}
