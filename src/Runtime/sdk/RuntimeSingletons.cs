using Framework;

namespace Orv.OrvMGSDK;

/// <summary>The runtime's process-wide state in one place, so every test harness starts from the same clean slate.</summary>
internal static class RuntimeSingletons
{
    /// <summary>Back to the state of a fresh process: command core, launchers and their domain, resource queue and
    /// records, function helper, routine hosts, the socket layer's event queue, context ids and log level.</summary>
    internal static void ResetForTests()
    {
        OrvMGSDK.ResetForTests();
        ILRuntimeGameLauncher.ResetForTests();
        HotFixFunctionHelper.ResetForTests();
        CoroutineHelper.ResetForTests();
        RuntimeState.Current = new RuntimeState();
        OrvSocket.ResetForTests();
        OrvFSTMG.ResetIdsForTests();
        OrvLogger.ResetForTests();
    }
}
