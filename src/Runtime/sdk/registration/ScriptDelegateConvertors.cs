using System.Timers;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;

namespace Orv.OrvMGSDK;

/// <summary>
/// The thirteen convertors that turn a script callback into the host delegate type a host API expects. Each is one
/// process-wide function object, so every domain registers the same objects. They capture nothing of a game; the
/// delegates they return capture the script callback and live as long as whoever holds them.
/// </summary>
internal static class ScriptDelegateConvertors
{
    internal static readonly Func<Delegate, Delegate> C1 = act =>
    {
        var callback = As<Action<IAsyncResult>>(act);
        return new AsyncCallback(ar => callback(ar));
    };

    internal static readonly Func<Delegate, Delegate> C2 = act =>
    {
        var callback = As<Action>(act);
        return new ThreadStart(() => callback());
    };

    internal static readonly Func<Delegate, Delegate> C3 = act =>
    {
        var callback = As<Action<string, string, LogType>>(act);
        return new Application.LogCallback((condition, stackTrace, type) => callback(condition, stackTrace, type));
    };

    internal static readonly Func<Delegate, Delegate> C4 = act =>
    {
        var callback = As<Action<object?, ElapsedEventArgs>>(act);
        return new ElapsedEventHandler((sender, e) => callback(sender, e));
    };

    internal static readonly Func<Delegate, Delegate> C5 = act =>
    {
        var callback = As<Action<NetworkBehaviour, NetworkReader, NetworkConnectionToClient?>>(act);
        return new RemoteCallDelegate((obj, reader, senderConnection) => callback(obj, reader, senderConnection));
    };

    internal static readonly Func<Delegate, Delegate> C6 = act =>
    {
        var callback = As<Action>(act);
        return new TweenCallback(() => callback());
    };

    internal static readonly Func<Delegate, Delegate> C7 = act =>
    {
        var callback = As<Action<Scene, Scene>>(act);
        return new EngineAction<Scene, Scene>((arg0, arg1) => callback(arg0, arg1));
    };

    internal static readonly Func<Delegate, Delegate> C8 = act =>
    {
        var callback = As<Action<BaseEventData>>(act);
        return new EngineAction<BaseEventData>(arg0 => callback(arg0));
    };

    internal static readonly Func<Delegate, Delegate> C9 = act =>
    {
        var callback = As<Action>(act);
        return new EngineAction(() => callback());
    };

    internal static readonly Func<Delegate, Delegate> C10 = act =>
    {
        var callback = As<Action<bool>>(act);
        return new EngineAction<bool>(arg0 => callback(arg0));
    };

    internal static readonly Func<Delegate, Delegate> C11 = act =>
    {
        var callback = As<Action<string>>(act);
        return new EngineAction<string>(arg0 => callback(arg0));
    };

    internal static readonly Func<Delegate, Delegate> C12 = act =>
    {
        var callback = As<Action<float>>(act);
        return new EngineAction<float>(arg0 => callback(arg0));
    };

    internal static readonly Func<Delegate, Delegate> C13 = act =>
    {
        var callback = As<Action<object>>(act);
        return new EngineAction<object>(arg0 => callback(arg0));
    };

    // An empty callback fails at once with a null-reference error, one of another shape with an invalid cast.
    private static T As<T>(Delegate? act)
        where T : Delegate
    {
        if (act is null)
        {
            throw new NullReferenceException($"The script callback to convert to {typeof(T).Name} is empty.");
        }
        if (act is not T callback)
        {
            throw new InvalidCastException($"The script callback {act.GetType().Name} does not take the parameters of {typeof(T).Name}.");
        }
        return callback;
    }
}
