using System.Reflection;

namespace Orv.Engine;

/// <summary>What every engine event shares: the persistent calls a scene document wires (a target component and a
/// method name), kept apart from the listeners code adds.</summary>
/// <remarks>Persistent calls run before code listeners, in document order; a call whose target was destroyed is
/// skipped. <c>RemoveAllListeners</c> leaves them in place.</remarks>
public abstract class EngineEventBase
{
    private PersistentCall[] _persistent = [];

    /// <summary>How many persistent calls are wired.</summary>
    public int GetPersistentEventCount() => _persistent.Length;

    /// <summary>The target component of persistent call <paramref name="index"/>.</summary>
    public Component GetPersistentTarget(int index) => _persistent[index].Target;

    /// <summary>The method name of persistent call <paramref name="index"/>.</summary>
    public string GetPersistentMethodName(int index) => _persistent[index].Method.Name;

    /// <summary>The argument types a persistent method may take (besides none).</summary>
    internal abstract Type[] ArgumentTypes { get; }

    /// <summary>Wires <paramref name="method"/> of <paramref name="target"/>; it takes no arguments or exactly
    /// <see cref="ArgumentTypes"/>.</summary>
    internal void AddPersistentCall(Component target, MethodInfo method)
        => _persistent = [.. _persistent, new PersistentCall(target, method, method.GetParameters().Length > 0)];

    /// <summary>The method named <paramref name="name"/> on <paramref name="type"/> that a persistent call can use:
    /// one taking the event's arguments first, else one taking none.</summary>
    internal MethodInfo? FindPersistentMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethod(name, flags, ArgumentTypes) ?? type.GetMethod(name, flags, Type.EmptyTypes);
    }

    /// <summary>Runs the persistent calls with the event's arguments.</summary>
    private protected void InvokePersistent(object?[] args)
    {
        foreach (var call in _persistent)
        {
            if (!call.Target)
            {
                continue;
            }

            try
            {
                call.Method.Invoke(call.Target, BindingFlags.DoNotWrapExceptions, null,
                    call.TakesArguments ? args : null, null);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    // Whether the method takes the event's arguments is read once here, not by reflection on every invoke.
    private readonly record struct PersistentCall(Component Target, MethodInfo Method, bool TakesArguments);
}
