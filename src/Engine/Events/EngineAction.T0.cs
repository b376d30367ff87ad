namespace Orv.Engine;

/// <summary>An engine callback with one argument.</summary>
/// <typeparam name="T0">The argument type.</typeparam>
public delegate void EngineAction<in T0>(T0 arg0);
