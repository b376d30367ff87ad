namespace Orv.Host.Script;

/// <summary>One parsed line of a host script.</summary>
/// <param name="Line">Its line number, from 1.</param>
/// <param name="Kind">What it does.</param>
/// <param name="Source">The line as written, trimmed.</param>
internal sealed record ScriptStep(int Line, ScriptStepKind Kind, string Source)
{
    /// <summary>The main text: a JSON text, a state, a game name, a call name, a code.</summary>
    public string? Text { get; init; }

    /// <summary>A second text: a payload, or the state an expectation looks for.</summary>
    public string? Text2 { get; init; }

    /// <summary>A context id; none with <see cref="LastCtx"/> or when any id will do.</summary>
    public long? CtxId { get; init; }

    /// <summary>The context id is that of the last game-to-app command.</summary>
    public bool LastCtx { get; init; }

    /// <summary>A success flag, or on/off.</summary>
    public bool Flag { get; init; }

    /// <summary>A count of frames or a network status.</summary>
    public int Number { get; init; }

    /// <summary>The simulated game's request.</summary>
    public GameRequest? Request { get; init; }
}
