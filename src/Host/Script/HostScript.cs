/*
 * Turns the lines of a script into a list of typed steps, and runs none of them. Parse trims each
 * line, skips blanks and comments, and hands the rest to ParseLine, which picks a branch by the
 * first word and leaves the longer answer and expect forms to ParseAnswer and ParseExpect. These
 * three return either a step with no error, or null with a reason that lacks the line number,
 * which Parse puts in front. The methods share no state, so calls do not affect each other.
 */
using System.Globalization;

namespace Orv.Host.Script;

/// <summary>Reads a host script: one step per line, blank lines and lines starting with '#' ignored. The whole script
/// is read before anything runs, so a bad line stops it before the first step.</summary>
internal static class HostScript
{
    /// <summary>Parses <paramref name="lines"/>; on a bad line returns none and "line N: reason".</summary>
    public static IReadOnlyList<ScriptStep>? Parse(IEnumerable<string> lines, out string? error)
    {
        error = null;
        var steps = new List<ScriptStep>();
        var number = 0;
        foreach (var raw in lines)
        {
            // Counted before the skip below, so blank and comment lines count too and the number
            // matches the line's place in the input: after "# intro" and an empty line, "pause" is
            // step 3.
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            // Such an escape cannot become a .NET string; the payload would fail wherever it is read.
            if (JsonText.LoneSurrogateLine(line) > 0)
            {
                // The check sees this one line only, so its result serves as a yes or no and the
                // number reported is the loop's own count.
                error = string.Create(CultureInfo.InvariantCulture, $"line {number}: a lone UTF-16 surrogate escape");
                return null;
            }

            var step = ParseLine(number, line, out var reason);
            if (step == null)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"line {number}: {reason}");
                return null;
            }

            steps.Add(step);
        }

        // A script with nothing but blanks and comments gives an empty list, not null; null means
        // a bad line.
        return steps;
    }

    private static ScriptStep? ParseLine(int number, string line, out string? error)
    {
        error = null;
        var (verb, rest) = GameRequest.SplitWord(line);
        // The default kind is only a placeholder: each branch that succeeds copies this step and
        // sets its own kind, and a new verb must do the same. The copy keeps the line number and
        // the trimmed line.
        var step = new ScriptStep(number, default, line);
        switch (verb)
        {
            case "send":
            case "send-answer":
                if (rest.Length == 0)
                {
                    error = $"{verb} needs the JSON text to deliver";
                    return null;
                }

                // Only emptiness is tested here; the text is not parsed as JSON, so malformed JSON
                // passes as it stands.
                return step with { Kind = verb == "send" ? ScriptStepKind.Send : ScriptStepKind.SendAnswer, Text = rest };
            case "app":
            {
                var (state, payload) = GameRequest.SplitWord(rest);
                if (state.Length == 0)
                {
                    error = "app needs a state name";
                    return null;
                }

                // A missing payload becomes an empty object: "app pause" gives Text "pause" and
                // Text2 "{}".
                return step with { Kind = ScriptStepKind.App, Text = state, Text2 = payload.Length == 0 ? "{}" : payload };
            }

            case "load":
                if (rest.Length == 0)
                {
                    error = "load needs a game folder name or a directory";
                    return null;
                }

                return step with { Kind = ScriptStepKind.Load, Text = rest };
            case "destroy":
            case "pause":
            case "resume":
                if (rest.Length != 0)
                {
                    error = $"{verb} takes no arguments";
                    return null;
                }

                // The last arm means resume only because the case labels admit just three verbs;
                // another label added above without its own arm would turn into Resume.
                return step with
                {
                    Kind = verb switch { "destroy" => ScriptStepKind.Destroy, "pause" => ScriptStepKind.Pause, _ => ScriptStepKind.Resume },
                };
            case "net-status":
                if (rest is not ("0" or "1" or "2"))
                {
                    error = "net-status needs 0, 1 or 2";
                    return null;
                }

                // The pattern above lets through one character from 0 to 2, so subtracting '0'
                // gives the number itself: '2' is 50 - 48 = 2.
                return step with { Kind = ScriptStepKind.NetStatus, Number = rest[0] - '0' };
            case "update-code":
                if (rest.Contains(' ', StringComparison.Ordinal))
                {
                    error = "update-code takes one code without blanks";
                    return null;
                }

                // A bare "update-code" is valid and carries null, which keeps "no code" apart from
                // a given one.
                return step with { Kind = ScriptStepKind.UpdateCode, Text = rest.Length == 0 ? null : rest };
            case "answer":
                return ParseAnswer(step, rest, out error);
            case "auto-answer":
                if (rest is not ("on" or "off"))
                {
                    error = "auto-answer needs on or off";
                    return null;
                }

                return step with { Kind = ScriptStepKind.AutoAnswer, Flag = rest == "on" };
            case "game":
            {
                var request = GameRequest.Parse(rest, out var why);
                if (request == null)
                {
                    error = why;
                    return null;
                }

                return step with { Kind = ScriptStepKind.Game, Request = request };
            }

            case "step":
                // NumberStyles.None admits digits only, so "+5" and "1,000" fail, and a number too
                // large for an int fails the same way; the range check then rejects 0.
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1 || frames > 1_000_000)
                {
                    error = "step needs a whole number of frames from 1 to 1000000";
                    return null;
                }

                return step with { Kind = ScriptStepKind.Step, Number = frames };
            case "expect":
            case "expect-none":
                return ParseExpect(step, verb, rest, out error);
            case "expect-ack":
            {
                var (ackState, result) = GameRequest.SplitWord(rest);
                if (ackState.Length == 0 || result is not ("" or "ok" or "fail"))
                {
                    error = "expect-ack needs one state name and optionally ok or fail";
                    return null;
                }

                // A result left out counts as ok: "expect-ack pause" sets Flag to true, and only
                // "fail" sets it to false.
                return step with { Kind = ScriptStepKind.ExpectAck, Text = ackState, Flag = result != "fail" };
            }
            case "expect-callback":
            {
                var (op, flag) = GameRequest.SplitWord(rest);
                // Looking the name up here makes a misspelled request a parse error instead of an
                // expectation that could not be met. The flag has no default, unlike the result of
                // expect-ack.
                if (!GameRequest.Usage.ContainsKey(op) || flag is not ("true" or "false"))
                {
                    error = "expect-callback needs a game request name and true or false";
                    return null;
                }

                return step with { Kind = ScriptStepKind.ExpectCallback, Text = op, Flag = flag == "true" };
            }

            default:
                // This list is written by hand, so a verb added to the switch must be added here
                // as well.
                error = $"unknown step '{verb}' (steps: send, send-answer, app, load, destroy, pause, resume, net-status, "
                    + "update-code, answer, auto-answer, game, step, expect, expect-ack, expect-callback, expect-none)";
                return null;
        }
    }

    /// <summary>
    /// Takes a ctx, a flag and an optional payload, in that order: "answer last true" gives no
    /// CtxId, LastCtx true, Flag true and Text "{}", while "answer 7 false" gives CtxId 7 and
    /// LastCtx false.
    /// </summary>
    private static ScriptStep? ParseAnswer(ScriptStep step, string rest, out string? error)
    {
        error = null;
        var (ctx, tail) = GameRequest.SplitWord(rest);
        var (flag, payload) = GameRequest.SplitWord(tail);
        long? ctxId = null;
        if (ctx != "last")
        {
            // An empty ctx or one outside the range of a long fails here too, with the same
            // message.
            if (!long.TryParse(ctx, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                error = "answer needs a ctx id or 'last', then true or false";
                return null;
            }

            ctxId = id;
        }

        if (flag is not ("true" or "false"))
        {
            error = "answer needs true or false after the ctx id";
            return null;
        }

        return step with
        {
            Kind = ScriptStepKind.Answer,
            CtxId = ctxId,
            LastCtx = ctxId == null,
            Flag = flag == "true",
            Text = payload.Length == 0 ? "{}" : payload,
        };
    }

    private static ScriptStep? ParseExpect(ScriptStep step, string verb, string rest, out string? error)
    {
        error = null;
        var (call, tail) = GameRequest.SplitWord(rest);
        var (state, ctxText) = GameRequest.SplitWord(tail);
        if (!HostCall.IsKnown(call) || state.Length == 0)
        {
            error = $"{verb} needs a call ({HostCall.GameCommand}, {HostCall.AppAck}, {HostCall.AppCommand}, "
                + $"{HostCall.GameAnswer} or {HostCall.GameCallback}) and a state";
            return null;
        }

        // Three outcomes are possible: an id, "last", or neither when the script names no ctx. So
        // a null id does not imply "last" here, as it does in ParseAnswer.
        long? ctxId = null;
        var last = false;
        if (ctxText.Length != 0)
        {
            // Rejected before the ctx is read, so an expect-none step carries neither an id nor
            // "last".
            if (verb == "expect-none")
            {
                error = "expect-none takes a call and a state only";
                return null;
            }

            if (ctxText == "last")
            {
                last = true;
            }
            else if (long.TryParse(ctxText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                // The text holds all that follows the state, so extra words, as in "7 x", fail to
                // parse and end in the error below.
                ctxId = id;
            }
            else
            {
                error = $"expect takes a ctx id or 'last' after the state, not '{ctxText}'";
                return null;
            }
        }

        // The call goes into Text and the state into Text2, whereas app and expect-ack steps keep
        // their state in Text.
        return step with
        {
            Kind = verb == "expect" ? ScriptStepKind.Expect : ScriptStepKind.ExpectNone,
            Text = call,
            Text2 = state,
            CtxId = ctxId,
            LastCtx = last,
        };
    }
}
