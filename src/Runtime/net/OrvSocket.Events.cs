using Orv.Engine;
using EngineDebug = Orv.Engine.Debug;

namespace Orv.OrvMGSDK;

// The process-wide event queue, drained on the main thread, and the reachability watch.
public sealed partial class OrvSocket
{
    private const float kNetCheckSeconds = 1f;

    private static SocketState Sockets => RuntimeState.Current.Sockets;
    private static object m_lockObject => Sockets.Lock;
    private static Queue<KeyValuePair<Action<object>?, object>> mEvents => Sockets.Events;
    private static System.Runtime.CompilerServices.ConditionalWeakTable<OrvSocket, object?> mLive => Sockets.Live;

    private static float _Time
    {
        get => Sockets.Time;
        set => Sockets.Time = value;
    }

    private static NetworkReachability _currentNetState
    {
        get => Sockets.NetState;
        set => Sockets.NetState = value;
    }

    /// <summary>For the game's own use; every Close clears it.</summary>
    public static bool loggedIn
    {
        get => Sockets.LoggedIn;
        set => Sockets.LoggedIn = value;
    }

    /// <summary>Set whenever a message arrives; nothing here reads or clears it.</summary>
    public static bool _CheckNetState
    {
        get => Sockets.CheckNetState;
        set => Sockets.CheckNetState = value;
    }

    /// <summary>Run when the network is lost; each new instance points it at its own Close.</summary>
    public static Action? notifyNotReachable
    {
        get => Sockets.NotifyNotReachable;
        set => Sockets.NotifyNotReachable = value;
    }

    /// <summary>Queues one event for the main thread; an empty callback is accepted and skipped.</summary>
    public static void AddEvent(Action<object>? callback, object data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue(new(callback, data));
            Volatile.Write(ref Sockets.Queued, mEvents.Count);
        }
    }

    /// <summary>Runs every queued event in order, then the reachability watch. Called each frame on the main thread.</summary>
    /// <remarks>The lock stays held while callbacks run: an event they queue runs in this same drain, while an I/O
    /// thread that queues meanwhile waits and its event runs next frame. A throwing callback leaves the rest queued.</remarks>
    public static void Update(NetworkReachability reachability)
    {
        var state = Sockets;
        // An empty queue is left alone without the lock: a frame loop polling it never holds off an I/O thread.
        if (Volatile.Read(ref state.Queued) == 0)
        {
            CheckNetState(reachability);
            return;
        }
        lock (state.Lock)
        {
            var events = state.Events;
            while (events.Count > 0)
            {
                var (callback, data) = events.Dequeue();
                Volatile.Write(ref state.Queued, events.Count);
                callback?.Invoke(data);
            }
        }
        CheckNetState(reachability);
    }

    /// <summary>Drops every queued event of every instance without running it.</summary>
    public static void DisposeAll()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            Volatile.Write(ref Sockets.Queued, 0);
        }
    }

    /// <summary>A destroyed game's sockets go with it: each is disposed (its connection closed, its callbacks
    /// dropped), queued events are dropped and the loss callback cleared, and its running web requests are aborted
    /// without calling back, so nothing keeps the game's code alive or runs it after the teardown.</summary>
    internal static void CloseGameSockets()
    {
        WebRequest.AbortAll();
        OrvSocket[] open;
        lock (m_lockObject)
        {
            open = [.. mLive.Select(entry => entry.Key)];
        }
        foreach (var socket in open)
        {
            socket.Dispose();
        }
        DisposeAll();
        Sockets.Received.Clear();
        notifyNotReachable = null;
    }

    internal static int QueuedEventCount
    {
        get
        {
            lock (m_lockObject)
            {
                return mEvents.Count;
            }
        }
    }

    private static void Register(OrvSocket socket)
    {
        lock (m_lockObject)
        {
            mLive.AddOrUpdate(socket, null);
        }
    }

    private static void Unregister(OrvSocket socket)
    {
        lock (m_lockObject)
        {
            mLive.Remove(socket);
        }
    }

    private static void CheckNetState(NetworkReachability now)
    {
        _Time += World.CurrentOrNull?.Clock.deltaTime ?? 0f;
        if (_Time < kNetCheckSeconds)
        {
            return;
        }
        _Time = 0f;
        if (now == _currentNetState)
        {
            return;
        }
        EngineDebug.LogFormat("OrvNetState changed to {0} ({1})", now, (int)now);
        _currentNetState = now;
        if (now != NetworkReachability.NotReachable)
        {
            return;
        }
        EngineDebug.LogFormat("OrvNetState network lost, notifyNotReachable:{0}", notifyNotReachable);
        if (notifyNotReachable != null)
        {
            EngineDebug.Log("OrvNetState notifyNotReachable");
            notifyNotReachable();
        }
    }
}
