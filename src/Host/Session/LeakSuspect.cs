namespace Orv.Host.Session;

/// <summary>What the leak report needs to find a disposed domain in a heap snapshot: one method table of a type from
/// each of its assemblies (plain numbers, so the report holds nothing of the domain alive) and its game directory.</summary>
internal sealed record LeakSuspect(IReadOnlyList<ulong> MethodTables, string GamePath);
