/*
 * Drives coroutines one frame at a time with Step and compares the trace they leave. Routines are
 * started on a Host component, and each Mark adds an entry of the form frame:what, so one
 * comparison checks both the order of events and the frame they fall in. A routine runs up to its
 * first yield inside StartCoroutine, which is why traces begin with the current frame, 0 before
 * any step. Steps last 0.1 s unless a test passes its own dt.
 */
using System.Collections;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Routines;

public sealed class RoutineTests : WorldFixture
{
    /// <summary>
    /// Has no behaviour of its own; it exists because a coroutine needs a component to own it, and
    /// ends when that owner is destroyed.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private readonly List<string> _trace = new();
    private readonly Host _host;

    public RoutineTests() => _host = new GameObject("Host").AddComponent<Host>();

    private void Mark(string what) => _trace.Add($"{Time.frameCount}:{what}");

    /// <summary>
    /// Started in frame n, it marks a in n, b in n+1 and c in n+2, so an interrupted run shows in
    /// which frame it stopped.
    /// </summary>
    private IEnumerator Frames()
    {
        Mark("a");
        yield return null;
        Mark("b");
        yield return null;
        Mark("c");
    }

    /// <summary>
    /// Never lets its routine go on, so a routine waiting on it stays active until something stops
    /// it.
    /// </summary>
    private sealed class Marker : CustomYieldInstruction
    {
        public override bool keepWaiting => true;
    }

    /// <summary>
    /// Takes the iterator from the caller, so the test keeps the very reference that the stop
    /// predicate has to recognise.
    /// </summary>
    private IEnumerator Outer(IEnumerator inner)
    {
        Mark("outer");
        yield return inner;
        Mark("outer resumed");
    }

    private IEnumerator WaitOn(Marker marker)
    {
        Mark("waiting");
        yield return marker;
        Mark("never");
    }

    [Fact]
    public void Stopping_by_what_a_routine_holds_reaches_nested_iterators_and_wait_targets_only()
    {
        var nested = Frames();
        var marker = new Marker();
        var other = new GameObject("Other").AddComponent<Host>();
        _host.StartCoroutine(Outer(nested));
        other.StartCoroutine(WaitOn(marker));
        var untouched = _host.StartCoroutine(Seconds());

        // The predicate is shown the things a routine holds, by reference: the nested iterator of
        // the first and the wait target of the second. The third holds neither and must go on.
        int stopped = World.StopRoutinesWhere(o => ReferenceEquals(o, nested) || ReferenceEquals(o, marker));
        Step(5);

        Assert.Equal(2, stopped);
        // Both stopped routines leave only what they marked on starting: no "b" and no "outer
        // resumed". The untouched one is due at 0.25 s and so resumes in frame 3, at 0.3 s.
        Assert.Equal(["0:outer", "0:a", "0:waiting", "0:start", "3:after"], _trace);
        Assert.True(untouched.IsDone);
    }

    [Fact]
    public void Null_yields_resume_once_per_frame_starting_next_frame()
    {
        _host.StartCoroutine(Frames());
        Step(3);
        Assert.Equal(new[] { "0:a", "1:b", "2:c" }, _trace);
    }

    /// <summary>
    /// With steps of 0.1 s the wait of 0.25 s ends midway between two frames, so float rounding
    /// can't shift the frame it resumes in.
    /// </summary>
    private IEnumerator Seconds()
    {
        Mark("start");
        yield return new WaitForSeconds(0.25f);
        Mark("after");
    }

    [Fact]
    public void Wait_for_seconds_uses_game_time()
    {
        // Started at game time 0.1, due at 0.35: frames of 0.1 s reach it at frame 4.
        Step();
        _host.StartCoroutine(Seconds());
        Step(2);
        Assert.Equal(new[] { "1:start" }, _trace);
        Step();
        Assert.Equal(new[] { "1:start", "4:after" }, _trace);
    }

    [Fact]
    public void Wait_for_seconds_counts_scaled_time_from_the_scaled_clock()
    {
        // At half speed the clocks part: after four frames of 0.25 s game time is 0.5 and real time 1.0, so a wait
        // started now is due at game time 1.0, four frames later; any use of the real clock moves that frame.
        World.Clock.timeScale = 0.5f;
        Step(4, dt: 0.25f);
        Assert.Equal(0.5f, Time.time);
        Assert.Equal(1.0f, Time.unscaledTime);

        _host.StartCoroutine(HalfSecond());
        Step(3, dt: 0.25f);
        Assert.Equal(new[] { "4:start" }, _trace);
        Step(1, dt: 0.25f);
        Assert.Equal(new[] { "4:start", "8:after" }, _trace);
    }

    /// <summary>
    /// Used with game time advancing 0.125 s a frame. These values are exact in binary, so the wait
    /// ends exactly on a frame and not one later.
    /// </summary>
    private IEnumerator HalfSecond()
    {
        Mark("start");
        yield return new WaitForSeconds(0.5f);
        Mark("after");
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_waits()
    {
        _host.StartCoroutine(Seconds());
        // Frames 1 to 10 add no game time. Once the scale is 1 again, frames 11, 12 and 13 bring
        // it to 0.1, 0.2 and 0.3, and the last passes the 0.25 s due time.
        World.Clock.timeScale = 0f;
        Step(10);
        Assert.Equal(new[] { "0:start" }, _trace);
        World.Clock.timeScale = 1f;
        Step(3);
        Assert.Equal(new[] { "0:start", "13:after" }, _trace);
    }

    private IEnumerator Outer()
    {
        Mark("outer");
        yield return Frames();
        Mark("outer-done");
    }

    [Fact]
    public void Nested_enumerators_and_waiting_for_another_routine()
    {
        _host.StartCoroutine(Outer());
        Step(3);
        // The outer routine resumes in frame 2, the same frame in which the nested iterator ends;
        // nesting costs no extra frame.
        Assert.Equal(new[] { "0:outer", "0:a", "1:b", "2:c", "2:outer-done" }, _trace);

        _trace.Clear();
        var inner = _host.StartCoroutine(Frames());
        _host.StartCoroutine(WaitFor(inner));
        Step(3);
        // Frame numbers run on from the three steps above. The waiter was started after the
        // routine it waits for and still resumes in the frame that one ends, 5.
        Assert.Equal(new[] { "3:a", "4:b", "5:c", "5:waited" }, _trace);
    }

    private IEnumerator WaitFor(Coroutine c)
    {
        yield return c;
        Mark("waited");
    }

    private IEnumerator EndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        Mark("eof");
    }

    [Fact]
    public void End_of_frame_runs_after_the_gui_pass()
    {
        World.GuiPass += () => Mark("gui");
        _host.StartCoroutine(EndOfFrame());
        Step();
        Assert.Equal(new[] { "1:gui", "1:eof" }, _trace);
    }

    private IEnumerator Op(AsyncOperation op)
    {
        yield return op;
        Mark("op");
    }

    [Fact]
    public void Waiting_for_an_async_operation()
    {
        SceneManager.AddBuildScene("S", () => { });
        // Additive, because a single load would remove the scene the host lives in, and the
        // waiting routine with it.
        var op = SceneManager.LoadSceneAsync("S", LoadSceneMode.Additive)!;
        _host.StartCoroutine(Op(op));
        Step();
        Assert.True(op.isDone);
        Assert.Equal(new[] { "1:op" }, _trace);
    }

    [Fact]
    public void Stop_one_stop_all_and_routines_end_with_their_behaviour()
    {
        var a = _host.StartCoroutine(Frames());
        // Stopped before any step, but the first part had already run inside StartCoroutine, hence
        // "0:a" and nothing more.
        _host.StopCoroutine(a);
        Step(3);
        Assert.Equal(new[] { "0:a" }, _trace);
        Assert.True(a.IsDone);

        _trace.Clear();
        _host.StartCoroutine(Frames());
        _host.StartCoroutine(Seconds());
        _host.StopAllCoroutines();
        Step(5);
        Assert.Equal(new[] { "3:a", "3:start" }, _trace);

        _trace.Clear();
        _host.StartCoroutine(Frames());
        // Destroy takes effect at the end of a frame, not at the call, and "c", due in frame 10,
        // is never reached.
        Object.Destroy(_host.gameObject);
        Step(3);
        // The object lives until the end of frame 9, so the routine still runs in that frame.
        Assert.Equal(new[] { "8:a", "9:b" }, _trace);
        Assert.Equal(0, World.Routines.ActiveCount);
    }

    /// <summary>
    /// Yields first, so the exception is thrown while a frame is being stepped and not inside
    /// StartCoroutine.
    /// </summary>
    private IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        ExpectError("routine failed");
        _host.StartCoroutine(Throws());
        Step(2);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("routine failed"));
        Assert.Equal(0, World.Routines.ActiveCount);
    }
}
