using Orv.Engine;
using Orv.Networking.Identities;

namespace Orv.Networking.Tests.Identities;

/// <summary>A copy of an object's observers is kept while the stamp and the count stay the same: every change of the
/// table must move one of them, however it is made.</summary>
public sealed class ObserversStampTests
{
    public static TheoryData<string> Changes => new() { "add", "try add", "remove", "remove and add", "replace", "clear", "clear and add" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_of_the_observers_moves_the_stamp_or_the_count(string change)
    {
        using var world = new World("stamp");
        using var scope = world.Enter();
        var identity = new GameObject("watched").AddComponent<NetworkIdentity>();
        var (a, b, c) = (new NetworkConnectionToClient(1), new NetworkConnectionToClient(2), new NetworkConnectionToClient(3));
        identity.observers.Add(1, a);
        identity.observers.Add(2, b);
        var before = (identity.observersStamp, identity.observers.Count);

        var observers = identity.observers;
        switch (change)
        {
            case "add": observers.Add(3, c); break;
            case "try add": observers.TryAdd(3, c); break;
            case "remove": observers.Remove(2); break;
            case "remove and add": observers.Remove(2); observers.Add(3, c); break;
            case "replace": observers[2] = c; break;
            case "clear": observers.Clear(); break;
            case "clear and add": observers.Clear(); observers.Add(1, a); observers.Add(3, c); break;
        }

        Assert.NotEqual(before, (identity.observersStamp, identity.observers.Count));
    }
}
