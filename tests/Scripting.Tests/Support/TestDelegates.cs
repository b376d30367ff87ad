namespace Orv.Scripting.Tests.Support;

/// <summary>A host delegate type with one boolean parameter, like the engine's event actions.</summary>
public delegate void FlagAction(bool value);

/// <summary>A host delegate type without parameters.</summary>
public delegate void PlainAction();
