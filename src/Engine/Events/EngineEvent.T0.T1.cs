namespace Orv.Engine;

/// <summary>A list of listeners with two arguments, invoked in the order they were added. Listeners may change the list
/// while it is invoked; the change applies from the next invoke.</summary>
/// <typeparam name="T0">The first argument type.</typeparam>
/// <typeparam name="T1">The second argument type.</typeparam>
public class EngineEvent<T0, T1> : EngineEventBase
{
    private readonly ListenerList<EngineAction<T0, T1>> _listeners = new();

    /// <inheritdoc/>
    internal override Type[] ArgumentTypes => [typeof(T0), typeof(T1)];

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener; adding the same one twice makes it run twice.</summary>
    public void AddListener(EngineAction<T0, T1> call) => _listeners.Add(call);

    /// <summary>Removes every attachment of <paramref name="call"/>.</summary>
    public void RemoveListener(EngineAction<T0, T1> call) => _listeners.Remove(call);

    /// <summary>Removes all listeners added in code (persistent calls stay).</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the persistent calls, then every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke(T0 arg0, T1 arg1)
    {
        if (GetPersistentEventCount() > 0)
        {
            InvokePersistent([arg0, arg1]);
        }

        foreach (var listener in _listeners.Snapshot)
        {
            try
            {
                listener(arg0, arg1);
            }
            catch (Exception e)
            {
                ListenerList<EngineAction<T0, T1>>.Report(e);
            }
        }
    }
}
