/*
 * Plays a list of parsed script steps against a host session and judges the traffic that results.
 * The caller invokes `Advance` before each frame's delivery; it hands the current step to `Run`,
 * and moves on when that returns true. False means either that the step must be run again next
 * frame or that it has just failed, and `Finished` tells the two apart. Sending steps record the
 * context id they were given, which acknowledgement expectations look up later. Expectations
 * search the session's traffic and claim the entry they accept, so the order of steps decides
 * which entry meets which line.
 */
using System.Globalization;
using System.Text.Json;
using Orv.Host.Session;
using Orv.Host.Traffic;
using Orv.OrvMGSDK;

namespace Orv.Host.Script;

/// <summary>Plays a host script against a session, one frame at a time: <see cref="Advance"/> runs steps until one
/// needs frames to pass, so the same runner serves the headless loop and the window's frame loop.</summary>
internal sealed class ScriptRunner
{
    /// <summary>Frames an expectation waits before it counts as unmet.</summary>
    public const int ExpectFrames = 120;

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly HostSession _session;
    private readonly TextWriter _output;
    /// <summary>
    /// Sequence numbers of traffic entries already claimed by an expectation. One entry meets one
    /// expectation, so two identical expect lines need two entries.
    /// </summary>
    private readonly HashSet<long> _matched = new();
    /// <summary>
    /// Command state to the context id of its latest send. Sending the same state twice overwrites
    /// the first id, so a later expect-ack follows the second send.
    /// </summary>
    private readonly Dictionary<string, long> _lastSent = new(StringComparer.Ordinal);
    private int _index;
    /// <summary>
    /// Frames left in the running Step, or -1 when none is running; 0 means its last frame has
    /// passed.
    /// </summary>
    private int _remaining = -1;
    /// <summary>
    /// Frames the current step has waited so far. The initial load and the expectations share it,
    /// so whichever succeeds must set it back to 0.
    /// </summary>
    private int _waited;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, HostSession session, TextWriter output)
    {
        _steps = steps;
        _session = session;
        _output = output;
    }

    /// <summary>Whether the script has ended (passed or failed).</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the script failed: one line; none while it runs or when it passed.</summary>
    public string? Failure { get; private set; }

    /// <summary>Expectations met so far.</summary>
    public int Met { get; private set; }

    /// <summary>Runs steps until one waits for a frame or the script ends. Call before each frame's delivery.</summary>
    public void Advance()
    {
        while (!Finished)
        {
            // Reached in the same call that completes the last step, so a script ends without an
            // extra frame; an empty script passes on the first call.
            if (_index >= _steps.Count)
            {
                Finished = true;
                return;
            }

            var step = _steps[_index];
            if (!Run(step))
            {
                // The index stays put, so a waiting step is retried whole and must keep its
                // progress in fields, while a failed one has already set `Finished`.
                return;
            }

            _index++;
        }
    }

    /// <summary>Ends the script as failed, e.g. when the window closes before it finished.</summary>
    public void Abort(string reason)
    {
        if (!Finished)
        {
            // No step is current only when an empty script is aborted before its first `Advance`;
            // the reason then carries no line number.
            Fail(_index < _steps.Count ? _steps[_index] : null, reason);
        }
    }

    // False when the step needs a frame to run first (the same step is run again afterwards).
    private bool Run(ScriptStep step)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.Send:
                NoteSent(step.Text!);
                _session.SendAppRaw(step.Text!);
                return true;
            case ScriptStepKind.SendAnswer:
                _session.SendAnswerRaw(step.Text!);
                return true;
            case ScriptStepKind.App:
                _lastSent[step.Text!] = _session.SendAppCommand(step.Text!, step.Text2!);
                return true;
            case ScriptStepKind.Load when _index == 0 && !_session.RuntimeReady:
                // A game loaded before the entry object's first frame would take the first context ids, so the ready
                // notification always goes first with ctx id 1, as in the stdio mode.
                if (_waited >= ExpectFrames)
                {
                    Fail(step, $"the runtime did not announce itself within {ExpectFrames} frames; nothing loaded");
                    return false;
                }

                _waited++;
                return false;
            case ScriptStepKind.Load:
                // Frames spent waiting for the runtime must not count against the next
                // expectation: after a wait of 50 it would have only 70 left.
                _waited = 0;
                var path = GameFolders.Resolve(_session.Settings.GamesFolderPath, step.Text!);
                if (!Directory.Exists(path))
                {
                    Engine.Debug.LogWarning($"orv-host: script line {step.Line}: no game directory {path}; loading it anyway");
                }

                _lastSent[FSMCommonState.kApp2MgStateNotifyLoadGame] = _session.LoadGame(path);
                return true;
            case ScriptStepKind.Destroy:
                _lastSent[FSMCommonState.kApp2MgStateNotifyDestroyGame] = _session.DestroyGame();
                return true;
            case ScriptStepKind.Pause:
                _lastSent[FSMCommonState.kApp2MgStateNotifyPauseGame] = _session.PauseGame();
                return true;
            case ScriptStepKind.Resume:
                _lastSent[FSMCommonState.kApp2MgStateNotifyResumeGame] = _session.ResumeGame();
                return true;
            case ScriptStepKind.NetStatus:
                _lastSent[FSMCommonState.kApp2MgStateNotifyNetStatus] = _session.ChangeNetStatus(step.Number);
                return true;
            case ScriptStepKind.UpdateCode:
                _lastSent[FSMCommonState.kApp2MgStateUpdateCode] = _session.UpdateLoginCode(step.Text);
                return true;
            case ScriptStepKind.Answer:
                return Answer(step);
            case ScriptStepKind.AutoAnswer:
                _session.AutoAnswer = step.Flag;
                return true;
            case ScriptStepKind.Game:
                _session.EnqueueGameRequest(step.Request!);
                return true;
            case ScriptStepKind.Step:
                // Step 2 goes 2 to 1 and 1 to 0 on two calls that each yield a frame; the third
                // call resets to -1 and continues at once. Step 0 yields no frame.
                if (_remaining < 0)
                {
                    _remaining = step.Number;
                }

                if (_remaining > 0)
                {
                    _remaining--;
                    return false;
                }

                _remaining = -1;
                return true;
            case ScriptStepKind.ExpectNone:
                // Looks once at the traffic up to now and does not wait, so a script must let
                // frames pass first if the call could come later. Entries claimed by earlier
                // expectations do not count.
                var unexpected = FindUnmatched(e => e.Call == step.Text && e.State == step.Text2);
                if (unexpected != null)
                {
                    Fail(step, $"expected no {step.Text} \"{step.Text2}\", saw one at frame {unexpected.Frame}");
                    return false;
                }

                Pass(step, "none seen");
                return true;
            default:
                // Takes the three waiting expectation kinds, and would also take any new kind that
                // is given no case above.
                return Expect(step);
        }
    }

    private bool Answer(ScriptStep step)
    {
        // An explicit id wins; otherwise the last game command's id is used, where 0 means none
        // has been seen.
        var ctxId = step.CtxId ?? _session.LastGameCommandCtxId;
        if (step.LastCtx && ctxId == 0)
        {
            Fail(step, "answer last: no game-to-app command has been seen yet");
            return false;
        }

        // The answer carries the state of the command it answers, as a host would.
        var state = _session.Traffic.LastOrDefault(e => e.Call == HostCall.GameCommand && e.CtxId == ctxId)?.State ?? string.Empty;
        _session.SendAnswer(ctxId, step.Flag, state, step.Text!);
        return true;
    }

    private bool Expect(ScriptStep step)
    {
        Func<TrafficEntry, bool> match;
        string what;
        switch (step.Kind)
        {
            case ScriptStepKind.ExpectAck:
                if (!_lastSent.TryGetValue(step.Text!, out var sent))
                {
                    Fail(step, $"expect-ack {step.Text}: the script sent no such command before this line");
                    return false;
                }

                var ack = FindUnmatched(e => e.Call == HostCall.AppAck && e.State == step.Text && e.CtxId == sent);
                // An acknowledgement with the wrong outcome fails at once instead of waiting.
                // Success means text exactly equal to the success JSON; any other data counts as
                // failure.
                if (ack != null && (ack.Data == RetCode.kSuccessJson) != step.Flag)
                {
                    Fail(step, string.Create(CultureInfo.InvariantCulture,
                        $"expect-ack {step.Text}: ctx {sent} was acknowledged with {(step.Flag ? "a failure" : "success")}: {ack.Data}"));
                    return false;
                }

                // While `ack` is null this matches no entry, so the step waits and searches afresh
                // next frame.
                match = e => e == ack;
                what = string.Create(CultureInfo.InvariantCulture, $"the acknowledgement of {step.Text} ctx {sent}");
                break;
            case ScriptStepKind.ExpectCallback:
                // A callback with the opposite flag is passed over, not failed, so the step keeps
                // waiting for one that fits.
                match = e => e.Call == HostCall.GameCallback && e.State == step.Text && e.Success == step.Flag;
                what = $"the game's {step.Text} callback with {(step.Flag ? "true" : "false")}";
                break;
            default:
                // Read again on each retry, so "last" follows game commands that arrive during the
                // wait.
                long? ctx = step.LastCtx ? _session.LastGameCommandCtxId : step.CtxId;
                match = e => e.Call == step.Text && e.State == step.Text2 && (ctx == null || e.CtxId == ctx);
                what = ctx == null ? $"{step.Text} \"{step.Text2}\"" : string.Create(CultureInfo.InvariantCulture, $"{step.Text} \"{step.Text2}\" ctx {ctx}");
                break;
        }

        var found = FindUnmatched(match);
        if (found != null)
        {
            _matched.Add(found.Seq);
            _waited = 0;
            Pass(step, found.CtxId is { } id
                ? string.Create(CultureInfo.InvariantCulture, $"frame {found.Frame}, ctx {id}")
                : string.Create(CultureInfo.InvariantCulture, $"frame {found.Frame}"));
            return true;
        }

        // Checked after the search: 120 calls yield a frame, and the 121st still looks at the
        // traffic before failing.
        if (_waited >= ExpectFrames)
        {
            Fail(step, $"expected {what} within {ExpectFrames} frames; not seen");
            return false;
        }

        _waited++;
        return false;
    }

    private TrafficEntry? FindUnmatched(Func<TrafficEntry, bool> match)
    {
        foreach (var e in _session.Traffic)
        {
            if (!_matched.Contains(e.Seq) && match(e))
            {
                return e;
            }
        }

        return null;
    }

    // A raw command's ctx id and state, when it has them, so expect-ack can follow it.
    private void NoteSent(string json)
    {
        using var doc = JsonText.TryParseObject(json);
        // Text that is no object, or lacks a string state or an integer ctx_id, is still sent but
        // leaves no record for expect-ack.
        if (doc != null
            && doc.RootElement.TryGetProperty("state", out var s) && JsonText.StringOrNull(s) is { } state
            && doc.RootElement.TryGetProperty("ctx_id", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt64(out var ctx))
        {
            _lastSent[state] = ctx;
        }
    }

    private void Pass(ScriptStep step, string detail)
    {
        Met++;
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok   line {step.Line}: {step.Source} ({detail})"));
    }

    /// <summary>
    /// Only records the outcome; nothing is written to the output, so the caller has to read
    /// `Failure`.
    /// </summary>
    private void Fail(ScriptStep? step, string reason)
    {
        Finished = true;
        Failure = step == null ? reason : string.Create(CultureInfo.InvariantCulture, $"script line {step.Line}: {reason}");
    }
}
