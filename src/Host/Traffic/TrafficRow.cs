/*
 * Builds the panel's one-line text for a traffic entry and picks the style it is drawn in; both
 * results depend on the entry alone, and TrafficPanel uses the text for its list and its detail
 * box.
 */
using System.Globalization;
using Orv.Engine;
using Orv.Host.Ui;

namespace Orv.Host.Traffic;

/// <summary>How a traffic entry reads in the panel: one compact row, coloured by direction and failure.</summary>
internal static class TrafficRow
{
    public const string Header = "frame  dir ctx  state  data";

    public static string Text(TrafficEntry e)
    {
        var dir = e.Direction switch
        {
            TrafficDirection.Out => "out ",
            TrafficDirection.In => e.Call == HostCall.GameAnswer ? "ans " : "in  ",
            _ => "cb  ",
        };
        var ctx = e.CtxId is { } id ? "#" + id.ToString(CultureInfo.InvariantCulture) : "#?";
        var kind = e.Call switch
        {
            HostCall.AppAck => "ack ",
            HostCall.GameCallback => "game ",
            _ => string.Empty,
        };
        var ok = e.Success switch
        {
            true => "ok ",
            false => "FAIL ",
            null => string.Empty,
        };
        var player = e.Cmd == "player" ? $"[player {e.Param}] " : string.Empty;
        // Frame 42, Out, context 7, state ready, Success false and data {} give "   42 out #7
        // ready FAIL {}"; a null Success adds no word.
        return string.Create(CultureInfo.InvariantCulture, $"{e.Frame,5} {dir}{ctx,-4} {kind}{e.State} {player}{ok}{e.Data}");
    }

    /// <summary>
    /// Failure outranks direction, but only an explicit false counts: an entry with null Success
    /// keeps its direction's colour.
    /// </summary>
    public static GUIStyle Style(TrafficEntry e) => e.Success == false ? PanelStyles.FailLine : e.Direction switch
    {
        TrafficDirection.Out => PanelStyles.OutLine,
        TrafficDirection.In => PanelStyles.InLine,
        _ => PanelStyles.GameLine,
    };
}
