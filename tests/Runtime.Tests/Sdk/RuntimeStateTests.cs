using Framework;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Sdk;

/// <summary>A fresh runtime state is the state of a fresh process, whatever the previous one was left holding.</summary>
public sealed class RuntimeStateTests : IDisposable
{
    public void Dispose() => RuntimeState.StartFresh();

    public static TheoryData<string, Action, Func<bool>> Leftovers => new()
    {
        { "token credentials", () => { TokenNetworkAuthenticator.uid = "u"; TokenNetworkAuthenticator.supplier_secret = "s"; },
            () => TokenNetworkAuthenticator.uid == null && TokenNetworkAuthenticator.supplier_secret == null },
        { "scene object registry", () => NetworkSceneObjPosSync.networkSceneObjDic["crate"] = null,
            () => NetworkSceneObjPosSync.networkSceneObjDic.Count == 0 },
        { "log level", () => OrvLogger.setLogLevel(OrvLogger.kLogLevelError), () => RuntimeState.Current.Entry.LogLevel == OrvLogger.kLogLevelDebug },
        { "socket flags", () => { OrvSocket.loggedIn = true; OrvSocket._CheckNetState = false; OrvSocket.notifyNotReachable = () => { }; },
            () => !OrvSocket.loggedIn && OrvSocket._CheckNetState && OrvSocket.notifyNotReachable == null },
        { "queued socket events", () => OrvSocket.AddEvent(_ => { }, "x"), () => OrvSocket.QueuedEventCount == 0 },
        { "routine helper", () => _ = CoroutineHelper.instance, () => RuntimeState.Current.Routines.Helper == null },
        { "resource queue", () => RuntimeState.Current.Resources.Waiting.Add(new AsyncOperationCMD()),
            () => RuntimeState.Current.Resources.Waiting.Count == 0 },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void A_fresh_state_holds_nothing_of_the_previous_one(string what, Action leave, Func<bool> isClean)
    {
        RuntimeState.StartFresh();
        leave();
        Assert.False(isClean(), what + ": the leftover did not take");

        RuntimeState.StartFresh();

        Assert.True(isClean(), what + " survived a fresh state");
    }
}
