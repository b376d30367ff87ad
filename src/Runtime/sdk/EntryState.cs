namespace Orv.OrvMGSDK;

/// <summary>What the command core keeps for the process: the entry component's claim and the core it built once,
/// the hot-fix launcher, the context id source and the log level.</summary>
internal sealed class EntryState
{
    internal bool IsInited;
    internal OrvMGSDK? Instance;
    internal OrvFSTMG? FSTMG;
    internal OrvFSMAPP? FSMAPP;
    internal IGameLauncher? GameLauncher;
    internal ILRuntimeGameLauncher? HotFixLauncher;
    internal IDGenerator Ids = new();
    internal int LogLevel = OrvLogger.kLogLevelDebug;
}
