namespace Orv.Engine;

/// <summary>An engine callback with two arguments.</summary>
/// <typeparam name="T0">The first argument type.</typeparam>
/// <typeparam name="T1">The second argument type.</typeparam>
public delegate void EngineAction<in T0, in T1>(T0 arg0, T1 arg1);
