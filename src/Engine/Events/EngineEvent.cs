namespace Orv.Engine;

/// <summary>A list of listeners with no arguments, invoked in the order they were added. Listeners may change the list
/// while it is invoked; the change applies from the next invoke.</summary>
public class EngineEvent : EngineEventBase
{
    private readonly ListenerList<EngineAction> _listeners = new();

    /// <inheritdoc/>
    internal override Type[] ArgumentTypes => [];

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener; adding the same one twice makes it run twice.</summary>
    public void AddListener(EngineAction call) => _listeners.Add(call);

    /// <summary>Removes every attachment of <paramref name="call"/>.</summary>
    public void RemoveListener(EngineAction call) => _listeners.Remove(call);

    /// <summary>Removes all listeners added in code (persistent calls stay).</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the persistent calls, then every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (GetPersistentEventCount() > 0)
        {
            InvokePersistent([]);
        }

        foreach (var listener in _listeners.Snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                ListenerList<EngineAction>.Report(e);
            }
        }
    }
}
