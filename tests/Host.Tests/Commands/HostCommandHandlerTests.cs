/*
 * Runs a host session frame by frame in a HostHarness and checks what passes between host, runtime
 * and game: which calls are recorded, in which frame, and under which ctx id. Tests that need a
 * game's view add a ProbeGame through AddProbe; it sends one request and notes its callbacks with
 * the number of frames ended by then. The other harness tests act on the session directly and read
 * h.Calls or the session's Traffic. Nothing moves until Step runs, so a test first queues its
 * work, then steps, then asserts.
 */
using System.Reflection;
using System.Text.Json;
using Orv.Engine;
using Orv.Host.Traffic;
using Orv.OrvMGSDK;

namespace Orv.Host.Tests.Commands;

public sealed class HostCommandHandlerTests
{
    /// <summary>
    /// The bridge finds the handler by a name in a configuration file and its methods by name and
    /// parameter types, which the compiler can't check; a rename or a changed parameter shows up
    /// here as a wrong name or a null lookup.
    /// </summary>
    [Fact]
    public void The_app_names_its_handler_in_its_runtime_configuration_and_the_class_fits_the_bridge()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(HostProcess.AppDirectory, "orv-host.runtimeconfig.json")));
        var name = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties")
            .GetProperty("Orv.NativeBridge.HandlerClass").GetString();

        Assert.Equal("Orv.Host.HostCommandHandler", name);
        var type = typeof(HostCommandHandler);
        Assert.Equal(name, type.FullName);
        Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
        Assert.NotNull(type.GetMethod("onGameCustomCommand", [typeof(long), typeof(string), typeof(string), typeof(string), typeof(string)]));
        Assert.NotNull(type.GetMethod("onAppCustomCommandEventCallback", [typeof(long), typeof(string), typeof(string)]));
    }

    /// <summary>
    /// A row's flag is the success the game's callback should hear; a request that fails, such as
    /// one for an unknown state, must still get its one answer.
    /// </summary>
    [Theory]
    [InlineData("login", true)]
    [InlineData("expireCode", true)]
    [InlineData("getNetStatus", true)]
    [InlineData("getGameViewInfo", true)]
    [InlineData("getGameCfg", true)]
    [InlineData("getSDKInfo", true)]
    [InlineData("getState userId", true)]
    [InlineData("getState no-such-state", false)]
    [InlineData("vibrate 120", true)]
    [InlineData("setDebug true", true)]
    [InlineData("mgLog {\"msg\":\"hi\"}", true)]
    [InlineData("notifyGameLoadStarted", true)]
    [InlineData("notifyGameLoadCompleted", true)]
    [InlineData("notifyGameStarted {}", true)]
    [InlineData("notifyPlayerStateChange user-1 player-ready {}", true)]
    // Answered like any other; by then the game has marked itself gone, so its callback hears that.
    [InlineData("notifyGameStateChange m2as-game-destroy-completed {}", false)]
    public void Every_request_is_answered_once_after_its_frame_never_inside_the_call(string request, bool success)
    {
        using var h = new HostHarness();
        h.LoadGame();
        var probe = AddProbe(h, request);

        h.Step(4);

        // Makes sure that the request was sent at all, as the frame comparison below rests on this
        // number.
        Assert.True(probe.EndedAtRequest >= 0);
        var callback = Assert.Single(probe.Callbacks);
        Assert.False(callback.InsideRequest);
        Assert.True(callback.EndedFrames > probe.EndedAtRequest, "the answer came before the request's frame had ended");
        Assert.Equal(success, callback.Success);

        // The ready notification is a game command too and comes earlier, so the probe's request
        // is the last one. The answer must carry the same ctx id and state, which is how the two
        // are matched.
        var sent = h.Calls(HostCall.GameCommand).Last();
        var answer = Assert.Single(h.Calls(HostCall.GameAnswer));
        Assert.Equal(sent.CtxId, answer.CtxId);
        Assert.Equal(sent.State, answer.State);
        Assert.True(answer.Frame > sent.Frame);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void The_answer_waits_the_frames_the_settings_ask_for(int delay)
    {
        using var h = new HostHarness(new HostSettings { AnswerDelayFrames = delay });
        h.LoadGame();
        var probe = AddProbe(h, "login");

        // Three frames beyond the delay leave room for the request itself and would also expose a
        // second answer.
        h.Step(delay + 3);

        var callback = Assert.Single(probe.Callbacks);
        // The wait is exact, not a minimum: with a delay of 3, a request made after N ended frames
        // is answered when N + 3 have ended.
        Assert.Equal(delay, callback.EndedFrames - probe.EndedAtRequest);
        Assert.True(callback.Success);
        // Only the delay was set above, so fresh settings hold the same login code. The game
        // receives it unmasked.
        Assert.Equal($$"""{"code":"{{new HostSettings().LoginCode}}"}""", callback.Data);
    }

    [Fact]
    public void The_ready_notification_leaves_on_the_first_frame_and_is_not_answered()
    {
        using var h = new HostHarness();

        // Five frames give a wrong answer to the notification time to appear before its absence is
        // checked.
        h.Step(5);

        var ready = Assert.Single(h.Calls(HostCall.GameCommand));
        Assert.Equal(FSMCommonState.kMg2AppStateOrvMGSDKGameObjectReady, ready.State);
        Assert.Equal(1, ready.Frame);
        Assert.Empty(h.Calls(HostCall.GameAnswer));
        Assert.True(h.Session.RuntimeReady);
    }

    [Fact]
    public void Commands_given_inside_a_frame_reach_the_runtime_before_the_next_and_are_acknowledged_by_ctx_id()
    {
        using var h = new HostHarness();
        // Frame 1 carries the ready notification, so the runtime is up before the button exists.
        h.Step();
        var pressed = new List<long>();
        PressOnce button;
        using (h.World.Enter())
        {
            button = new GameObject("button").AddComponent<PressOnce>();
        }

        // The button's Update runs this inside frame 2; the returned ctx ids are kept in the order
        // of the calls.
        button.Press = () =>
        {
            pressed.Add(h.Session.PauseGame());
            pressed.Add(h.Session.SendAppCommand("a2ms-host-own-state", "{\"k\":1}"));
        };

        h.Step(2);

        var acks = h.Calls(HostCall.AppAck).ToList();
        // Acknowledgements must come back in the order the commands were given, not just as the
        // same set of ids.
        Assert.Equal(pressed, acks.Select(a => a.CtxId!.Value));
        Assert.Equal(["a2ms-notify-pause-game", "a2ms-host-own-state"], acks.Select(a => a.State));
        Assert.All(acks, a => Assert.Equal(RetCode.kSuccessJson, a.Data));
        // Both commands left in one frame, the one after the press: frame 1 starts up, frame 2
        // presses, frame 3 sends.
        var sentIn = h.Calls(HostCall.AppCommand).Select(e => e.Frame).Distinct();
        Assert.Equal([3], sentIn);
    }

    [Fact]
    public void Each_load_names_a_new_game_id_framework_4_and_the_full_path()
    {
        using var h = new HostHarness();
        h.Step();

        h.Session.LoadGame("games/first");
        h.Session.LoadGame("games/second");
        h.Step();

        var loads = h.Calls(HostCall.AppCommand).Select(e => JsonDocument.Parse(e.Data).RootElement).ToList();
        // Ids count up from 1 within a session, even when the second load is asked for before the
        // first has been sent.
        Assert.Equal([1L, 2L], loads.Select(l => l.GetProperty("mgId").GetInt64()));
        Assert.All(loads, l => Assert.Equal(4, l.GetProperty("unityFrameworkType").GetInt32()));
        // The relative paths given above are resolved against the current directory before they
        // are sent.
        Assert.Equal([Path.GetFullPath("games/first"), Path.GetFullPath("games/second")], loads.Select(l => l.GetProperty("gamePath").GetString()));
    }

    /// <summary>
    /// The last row is valid JSON but an array, so being parseable is not enough to count as a
    /// record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void Text_that_is_no_record_is_shown_and_left_to_the_runtime_without_an_acknowledgement(string text)
    {
        using var h = new HostHarness();
        h.Step();

        // The same text goes down both ways into the runtime, as a command and as an answer.
        h.Session.SendAppRaw(text);
        h.Session.SendAnswerRaw(text);
        h.Step(2);

        Assert.Empty(h.Calls(HostCall.AppAck));
        Assert.All(h.Session.Traffic.Where(e => e.Direction == TrafficDirection.In), e => Assert.Null(e.CtxId));
        // Exactly the two raw texts went in, which also shows that the check above did not pass on
        // an empty list.
        Assert.Equal(2, h.Session.Traffic.Count(e => e.Direction == TrafficDirection.In));
    }

    [Fact]
    public void The_login_code_is_masked_in_the_traffic_and_the_log()
    {
        using var h = new HostHarness();
        h.LoadGame();
        AddProbe(h, "login");
        // The code changes before the frame in which the probe asks, so both the old and the new
        // code have to be looked for below. Masking keeps two characters at each end and concerns
        // the recorded traffic.
        h.Session.UpdateLoginCode("fresh-code-0123456");
        h.Step(3);

        var code = new HostSettings().LoginCode;
        Assert.DoesNotContain(h.Session.Traffic, e => e.Data.Contains(code, StringComparison.Ordinal));
        Assert.DoesNotContain(h.Session.Traffic, e => e.Data.Contains("fresh-code-0123456", StringComparison.Ordinal));
        // The update applies to later logins, so the answer carries the new code, masked.
        Assert.Contains(h.Session.Traffic, e => e.Call == HostCall.GameAnswer && e.Data == "{\"code\":\"fr****56\"}");
    }

    [Fact]
    public void Vibrate_shakes_for_its_milliseconds_and_game_notifications_update_the_status()
    {
        using var h = new HostHarness();
        h.LoadGame();
        h.Session.EnqueueGameRequest(GameRequest.Parse("vibrate 500", out _)!);
        h.Step();

        // One frame has already used up part of the 0.5 s, hence a range and not an exact value.
        Assert.InRange(h.Session.ShakeRemaining, 0.4f, 0.5f);
        // 0.6 s is longer than the 0.5 s asked for, so what remains must stop at exactly zero and
        // not go below it.
        h.Runner.RunFor(0.6f);
        Assert.Equal(0f, h.Session.ShakeRemaining);

        h.Session.EnqueueGameRequest(GameRequest.Parse("notifyGameLoadCompleted", out _)!);
        h.Step();
        Assert.Equal("game 1: load completed", h.Session.Status);
    }

    /// <summary>
    /// Adds a probe that sends the given request once the world steps. Call it after LoadGame and
    /// before Step, so that the probe's frame count is right from its first frame.
    /// </summary>
    private static ProbeGame AddProbe(HostHarness h, string request)
    {
        ProbeGame probe;
        // Objects can be created only while the world is entered.
        using (h.World.Enter())
        {
            probe = new GameObject("probe").AddComponent<ProbeGame>();
        }

        // A mistyped request in a test row throws here with the parser's message and doesn't run
        // as a probe without a request.
        probe.Request = GameRequest.Parse(request, out var error) ?? throw new ArgumentException(error);
        // Inside a frame's end the clock's count includes that frame.
        probe.EndedFrames = h.World.Clock.frameCount;
        // Keeps the probe's count current at the end of every frame; tests measure an answer's
        // delay as the difference of two such counts.
        h.World.FrameEnded += () => probe.EndedFrames = h.World.Clock.frameCount;
        return probe;
    }

    /// <summary>A window button pressed once, inside a frame.</summary>
    private sealed class PressOnce : Behaviour
    {
        public Action? Press { get; set; }

        protected override void Update()
        {
            Press?.Invoke();
            // Cleared after the call, so later frames do nothing until a new action is set.
            Press = null;
        }
    }
}
