namespace Orv.Engine;

/// <summary>An engine callback with three arguments.</summary>
/// <typeparam name="T0">The first argument type.</typeparam>
/// <typeparam name="T1">The second argument type.</typeparam>
/// <typeparam name="T2">The third argument type.</typeparam>
public delegate void EngineAction<in T0, in T1, in T2>(T0 arg0, T1 arg1, T2 arg2);
