/// <summary>An adapter, seen by the game's teardown: the hot-fix instance it holds, if any.</summary>
internal interface IScriptInstanceHolder
{
    object? clientInstance { get; }
}
