using System.Globalization;

namespace Orv.Host.Traffic;

/// <summary>One exchange in the traffic list. <see cref="Data"/> is already masked.</summary>
/// <param name="Seq">Position in the session's traffic, from 1.</param>
/// <param name="Frame">The frame it happened in, or the frame about to run when it happened between frames.</param>
/// <param name="Direction">Which way it went.</param>
/// <param name="Call">One of the <see cref="HostCall"/> names.</param>
/// <param name="CtxId">The context id; none when the text carried no readable record.</param>
/// <param name="State">The state name (for a game callback: the request's name).</param>
/// <param name="Data">The payload text, masked.</param>
internal sealed record TrafficEntry(long Seq, int Frame, TrafficDirection Direction, string Call, long? CtxId, string State, string Data)
{
    /// <summary>The success flag of an answer or a game callback.</summary>
    public bool? Success { get; init; }

    /// <summary>The command kind of a game-to-app command.</summary>
    public string? Cmd { get; init; }

    /// <summary>The parameter of a game-to-app command.</summary>
    public string? Param { get; init; }

    /// <summary>One printable line.</summary>
    public string ToLine()
    {
        var dir = Direction switch
        {
            TrafficDirection.In => "in  ",
            TrafficDirection.Out => "out ",
            _ => "game",
        };
        var ctx = CtxId is { } id ? id.ToString(CultureInfo.InvariantCulture) : "?";
        var extra = Cmd != null ? $" cmd={Cmd} param={Param}" : string.Empty;
        var success = Success is { } ok ? (ok ? " success=true" : " success=false") : string.Empty;
        return string.Create(CultureInfo.InvariantCulture,
            $"f{Frame,-5} {dir} {Call,-31} ctx={ctx} state={State}{extra}{success} data={Data}");
    }
}
