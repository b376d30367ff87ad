namespace Framework;

/// <summary>What the routine helper keeps for the process: its one instance, made on first use.</summary>
internal sealed class RoutineState
{
    internal CoroutineHelper? Helper;
}
