/*
 * Draws the network tab afresh on each call from the sampler's latest snapshot and history; only
 * the picked name is kept between calls. Draw works downwards with a running y: status line,
 * preset buttons, connection rows, then two graphs. GUI.Button both draws and reports a click, so
 * input is handled in the same pass. A click on a row changes Selected, which decides both what
 * the graphs show and which connections Apply gives a preset to.
 */
using System.Globalization;
using System.Net;
using Orv.Engine;
using Orv.Host.Ui;
using Orv.Networking.Diagnostics;
using Orv.Networking.Simulation;

namespace Orv.Host.Network;

/// <summary>The network tab: the game's connections with their round trips and rates, line graphs of the last 60 s
/// (bytes in and out, round trip) for the one picked, and the simulator's presets, for all connections or the one
/// picked, changed live.</summary>
internal sealed class NetworkPanel
{
    /// <summary>
    /// This text is also matched against row names and by the snapshot lookup, so the total row is
    /// highlighted only if its figures carry this same name.
    /// </summary>
    public const string Total = "total";

    private static readonly GUIStyle Row = new() { fontSize = PanelStyles.ListFontSize, alignment = GuiTextAlignment.MiddleLeft };
    private static readonly GUIStyle PresetStyle = new() { fontSize = 12 };
    private static readonly Color InColour = new(0.5f, 0.85f, 1f, 1f);
    private static readonly Color OutColour = new(1f, 0.85f, 0.4f, 1f);
    private static readonly Color TripColour = new(0.6f, 0.95f, 0.6f, 1f);
    private static readonly Color GraphFill = new(0.08f, 0.09f, 0.13f, 1f);

    /// <summary>The connection picked ("total" for all of them).</summary>
    public string Selected { get; set; } = Total;

    /// <summary>The tab's title.</summary>
    public static string Title(HostNetTools? tools) => tools?.Sampler.last is { } last && last.Connections.Count > 0
        ? string.Create(CultureInfo.InvariantCulture, $"Network ({last.Connections.Count})")
        : "Network";

    /// <summary>The presets offered: off, the built-in ones, then the settings' own.</summary>
    public static IReadOnlyList<NetworkConditions> Presets(HostNetTools tools)
        => [NetworkConditions.None, .. NetworkPresets.All, .. tools.UserPresets.Values];

    /// <summary>
    /// Before the first snapshot the side reads "offline", there are no rows and the graphs have no
    /// lines.
    /// </summary>
    public void Draw(Rect r, HostNetTools? tools)
    {
        if (tools == null)
        {
            GUI.Label(r, "no network tools in this mode", PanelStyles.Small);
            return;
        }

        var last = tools.Sampler.last;
        var y = r.y;
        var side = last?.Side ?? "offline";
        GUI.Label(new Rect(r.x, y, r.width, 18f), PanelText.Fit($"{side} · simulator: {Describe(tools)}", PanelText.LabelRoom(r.width), PanelStyles.Small), PanelStyles.Small);
        y += 20f;
        // The height passed is 0 because DrawPresets finds its own from the number of presets and
        // returns the y to continue from.
        y = DrawPresets(new Rect(r.x, y, r.width, 0f), tools);

        var rows = new List<ConnectionFigures>();
        if (last != null)
        {
            rows.Add(last.Total);
            rows.AddRange(last.Connections);
        }

        // The picked connection may have gone since the last call; falling back to the total keeps
        // the graphs and presets on something that exists.
        if (!rows.Any(c => c.Name == Selected))
        {
            Selected = Total;
        }

        // Shows at most eight rows, the total and seven connections. The check above uses the full
        // list, so a pick outside these rows stays valid.
        foreach (var c in rows.Take(8))
        {
            var line = new Rect(r.x, y, r.width, PanelStyles.LineHeight + 2f);
            if (c.Name == Selected)
            {
                // Drawn before the button so that it lies behind the row's text.
                GUI.DrawRect(line, PanelStyles.Selection);
            }

            if (GUI.Button(line, PanelText.Fit(RowText(c), PanelText.ButtonRoom(r.width), Row), Row))
            {
                Selected = c.Name;
            }

            y += line.height;
        }

        y += 6f;
        // A snapshot without the picked connection gives null and is plotted as 0 rather than
        // dropped, which keeps the points at their place in time.
        var history = tools.Sampler.history.Select(s => s.Name(Selected)).ToList();
        // The two graphs share the height left after 44 for gaps, but get at least 40 each. With
        // 300 left, each is (300 - 44) / 2 = 128 high.
        var graphHeight = Math.Max(40f, (r.yMax - y - 44f) / 2f);
        var bytesIn = history.Select(c => c is null ? 0 : c.Reliable.BytesInPerSecond + c.Unreliable.BytesInPerSecond).ToList();
        var bytesOut = history.Select(c => c is null ? 0 : c.Reliable.BytesOutPerSecond + c.Unreliable.BytesOutPerSecond).ToList();
        y = DrawGraph(new Rect(r.x, y, r.width, graphHeight), "bytes/s in", bytesIn, InColour, "out", bytesOut, OutColour, Bytes);
        var trips = history.Select(c => c?.RoundTrip?.CurrentMs ?? 0).ToList();
        // With no second list, DrawGraph ignores the second label and colour, so null and default
        // are enough.
        DrawGraph(new Rect(r.x, y + 4f, r.width, graphHeight), "round trip ms", trips, TripColour, null, null, default, v => v.ToString("0", CultureInfo.InvariantCulture));
    }

    /// <summary>One row of the list.</summary>
    public static string RowText(ConnectionFigures c)
    {
        // Shows current, average and 99th percentile, as in "rtt 40/42/95 ms"; a dash tells an
        // unmeasured trip from one of 0 ms.
        var trip = c.RoundTrip is { } t
            ? string.Create(CultureInfo.InvariantCulture, $"rtt {t.CurrentMs:0}/{t.AverageMs:0}/{t.P99Ms:0} ms")
            : "rtt -";
        var inBytes = c.Reliable.BytesInPerSecond + c.Unreliable.BytesInPerSecond;
        var outBytes = c.Reliable.BytesOutPerSecond + c.Unreliable.BytesOutPerSecond;
        return $"{c.Name}  {trip}  in {Bytes(inBytes)}/s  out {Bytes(outBytes)}/s  lost {c.PacketLoss.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>Applies <paramref name="preset"/> to the picked connection, or to all with "total" picked.</summary>
    public void Apply(HostNetTools tools, NetworkConditions preset)
    {
        if (tools.Simulator is not { } simulator)
        {
            return;
        }

        // A row's name doubles as its address: parsing it gives the endpoint that SetConditions
        // needs.
        if (Selected != Total && IPEndPoint.TryParse(Selected, out var end))
        {
            simulator.SetConditions(end, preset);
        }
        else
        {
            simulator.SetAll(preset);
        }

        Debug.Log($"orv-host: network simulator for {(Selected == Total ? "all connections" : Selected)}: {preset}");
    }

    private static string Describe(HostNetTools tools)
    {
        if (tools.Simulator is not { } simulator)
        {
            return "not running";
        }

        // Counts connections with conditions of their own, so the status can read "off, 2
        // connection(s) of their own" when the shared conditions do nothing.
        var own = simulator.overrides.Count;
        var all = simulator.conditions.IsNone ? "off" : simulator.conditions.Name;
        return own == 0 ? all : string.Create(CultureInfo.InvariantCulture, $"{all}, {own} connection(s) of their own");
    }

    /// <summary>
    /// Returns the y below the buttons, or the y it was given when there is no simulator to apply a
    /// preset to.
    /// </summary>
    private float DrawPresets(Rect r, HostNetTools tools)
    {
        var presets = Presets(tools);
        if (tools.Simulator is null)
        {
            return r.y;
        }

        const int perRow = 4;
        // Four buttons leave three gaps of 3: a width of 409 gives (409 - 9) / 4 = 100 each.
        var width = (r.width - (perRow - 1) * 3f) / perRow;
        var y = r.y;
        for (var i = 0; i < presets.Count; i++)
        {
            var column = i % perRow;
            // Starts a new row at indices 4, 8 and so on; the step of 25 is a button's 22 plus a
            // gap of 3.
            if (column == 0 && i > 0)
            {
                y += 25f;
            }

            var button = new Rect(r.x + column * (width + 3f), y, width, 22f);
            var label = presets[i].IsNone ? "off" : presets[i].Name;
            if (GUI.Button(button, PanelText.Fit(label, PanelText.ButtonRoom(width), PresetStyle), PresetStyle))
            {
                Apply(tools, presets[i]);
            }
        }

        return y + 28f;
    }

    private static float DrawGraph(Rect r, string label, List<double> first, Color firstColour, string? secondLabel, List<double>? second, Color secondColour, Func<double, string> format)
    {
        GUI.DrawRect(r, GraphFill);
        // Both lines share one scale so they can be compared. DefaultIfEmpty is needed because Max
        // throws on an empty list.
        var top = Math.Max(first.DefaultIfEmpty(0).Max(), second?.DefaultIfEmpty(0).Max() ?? 0);
        // Leaves a tenth of headroom: a peak of 200 gives a scale of 220. A scale of 1 for
        // all-zero values avoids dividing by zero in Line.
        var scale = top <= 0 ? 1 : top * 1.1;
        Line(r, first, scale, firstColour);
        if (second != null)
        {
            Line(r, second, scale, secondColour);
        }

        var title = $"{label} (max {format(top)})" + (secondLabel != null ? $" · {secondLabel}" : "");
        GUI.Label(new Rect(r.x + 4f, r.y + 2f, r.width - 8f, 16f), PanelText.Fit(title, PanelText.LabelRoom(r.width - 8f), PanelStyles.Small), PanelStyles.Small);
        return r.yMax;
    }

    // A line over the last 60 s, right-aligned (newest at the right edge), drawn as small squares along each segment.
    private static void Line(Rect r, List<double> values, double scale, Color colour)
    {
        // A single value has no segment to draw.
        if (values.Count < 2)
        {
            return;
        }

        // A full history of HistorySeconds points has one step fewer than points and so spans the
        // whole width; a shorter one starts further right.
        var step = r.width / (NetworkStatsSampler.HistorySeconds - 1);
        var x0 = r.xMax - (values.Count - 1) * step;
        // Zero lies 2 above the bottom and full scale 18 below the top, just under the title,
        // which ends at the same height.
        float Y(double v) => r.yMax - 2f - (float)(Math.Clamp(v / scale, 0, 1) * (r.height - 20f));
        for (var i = 1; i < values.Count; i++)
        {
            var (ax, ay) = (x0 + (i - 1) * step, Y(values[i - 1]));
            var (bx, by) = (x0 + i * step, Y(values[i]));
            // Spaces the squares about 1.5 apart along the longer axis: a segment 15 long gets 10
            // steps. The minimum of 1 keeps the division for t valid.
            var dots = (int)Math.Max(1, Math.Max(Math.Abs(bx - ax), Math.Abs(by - ay)) / 1.5f);
            for (var d = 0; d <= dots; d++)
            {
                var t = d / (float)dots;
                GUI.DrawRect(new Rect(ax + (bx - ax) * t - 1f, ay + (by - ay) * t - 1f, 2f, 2f), colour);
            }
        }
    }

    /// <summary>
    /// Uses decimal units, with one decimal place only below 10,000: 950 gives "950 B", 1500 gives
    /// "1.5 kB" and 12,345 gives "12 kB".
    /// </summary>
    private static string Bytes(double perSecond) => perSecond >= 10_000
        ? string.Create(CultureInfo.InvariantCulture, $"{perSecond / 1000:0} kB")
        : perSecond >= 1000 ? string.Create(CultureInfo.InvariantCulture, $"{perSecond / 1000:0.0} kB")
        : string.Create(CultureInfo.InvariantCulture, $"{perSecond:0} B");
}
