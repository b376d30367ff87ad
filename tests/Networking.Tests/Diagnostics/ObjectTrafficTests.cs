/*
 * Changes one unit's state on a spawn harness and checks that the server's figures for the type
 * "unit" grow by as much as the state messages counted on its connections.
 */
using Orv.Networking.Tests.Scenarios;

namespace Orv.Networking.Tests.Diagnostics;

/// <summary>The server's per-type state figures against what its connections counted going out.</summary>
public sealed class ObjectTrafficTests
{
    [Fact]
    public void State_updates_count_the_same_bytes_and_messages_as_the_observers_connections()
    {
        using var h = new SpawnHarness();
        var unit = h.SpawnUnit();
        h.StepUntilBothHave(unit.netId);
        var id = NetworkMessageId.Of<EntityStateMessage>();
        var connections = h.Server.connections.Values.ToList();
        long Sent(Func<Orv.Networking.Diagnostics.MessageTotals, long> figure)
            => connections.Sum(c => c.traffic.messages.TryGetValue(id, out var t) ? figure(t) : 0);
        // Spawning may already have sent state, so both sides are compared as growth since this
        // point. A connection without an entry for the id counts as zero.
        var (bytesBefore, messagesBefore) = (Sent(t => t.BytesOut), Sent(t => t.MessagesOut));
        var before = h.Server.objectTraffic.types.TryGetValue("unit", out var b) ? (b.Bytes, b.Updates) : (0, 0);

        for (var i = 1; i <= 3; i++)
        {
            unit.Hp = i * 1000;
            h.Net.Step(30);
        }

        var totals = h.Server.objectTraffic.types["unit"];
        // Two zero differences would also be equal, so this first proves that at least one update
        // per connection went out.
        Assert.True(Sent(t => t.MessagesOut) - messagesBefore >= connections.Count, "the changes went out");
        Assert.Equal(Sent(t => t.BytesOut) - bytesBefore, totals.Bytes - before.Item1);
        Assert.Equal(Sent(t => t.MessagesOut) - messagesBefore, totals.Updates - before.Item2);
    }
}
