/*
 * Checks that engine events call their listeners in the order added, tolerate changes during a
 * call and survive a throwing listener. Listeners leave their traces in local lists or counters,
 * which are compared after Invoke. The state scope captures the log for the failure test and is
 * disposed after each test.
 */
using Orv.Engine.Tests.Logging;

namespace Orv.Engine.Tests.Events;

public sealed class EngineEventTests : IDisposable
{
    private readonly EngineStateScope _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Listeners_run_in_order_with_the_arguments()
    {
        var heard = new List<string>();
        var none = new EngineEvent();
        var one = new EngineEvent<int>();
        var two = new EngineEvent<string, long>();
        none.AddListener(() => heard.Add("none"));
        one.AddListener(a => heard.Add("one " + a));
        one.AddListener(a => heard.Add("one again " + a));
        two.AddListener((a, b) => heard.Add($"two {a} {b}"));

        none.Invoke();
        one.Invoke(5);
        two.Invoke("x", 9L);

        Assert.Equal(["none", "one 5", "one again 5", "two x 9"], heard);
    }

    [Fact]
    public void Changes_made_during_invoke_apply_from_the_next_invoke()
    {
        var heard = new List<string>();
        var changed = new EngineEvent<int>();
        // Declared before it is assigned so that the lambda can refer to itself when it removes
        // its own listener.
        EngineAction<int>? self = null;
        self = n =>
        {
            heard.Add("self " + n);
            changed.RemoveListener(self!);
            changed.AddListener(m => heard.Add("late " + m));
        };
        changed.AddListener(self);
        changed.AddListener(n => heard.Add("second " + n));

        changed.Invoke(1);
        changed.Invoke(2);

        // The first call still reaches "second" although the list changed under it, and "late" is
        // not heard yet. The second call skips "self" and runs "late" last, since it was added
        // last.
        Assert.Equal(["self 1", "second 1", "second 2", "late 2"], heard);
    }

    [Fact]
    public void Remove_detaches_every_attachment_and_remove_all_clears()
    {
        var calls = 0;
        var counted = new EngineEvent();
        // Kept in a variable because removal must be given the same delegate; a second identical
        // lambda would be a different listener.
        EngineAction count = () => calls++;
        counted.AddListener(count);
        counted.AddListener(count);
        counted.AddListener(() => calls += 10);

        counted.RemoveListener(count);
        counted.Invoke();
        // One removal drops both attachments of count, leaving the listener that adds 10. If one
        // had remained, the total would be 11.
        Assert.Equal(10, calls);

        counted.RemoveAllListeners();
        counted.Invoke();
        Assert.Equal((10, 0), (calls, counted.ListenerCount));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        var ran = false;
        var failing = new EngineEvent<string>();
        failing.AddListener(_ => throw new InvalidOperationException("listener broke"));
        failing.AddListener(_ => ran = true);

        failing.Invoke("go");

        Assert.True(ran);
        // The entry holds the exception's type name and message, and it must be the only exception
        // logged.
        Assert.Equal(["InvalidOperationException: listener broke"], _state.Log.Lines(LogType.Exception));
    }
}
