namespace Orv.Engine;

/// <summary>An engine callback with no arguments.</summary>
public delegate void EngineAction();
