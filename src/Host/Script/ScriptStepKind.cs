namespace Orv.Host.Script;

/// <summary>What one line of a host script does.</summary>
internal enum ScriptStepKind
{
    Send,
    SendAnswer,
    App,
    Load,
    Destroy,
    Pause,
    Resume,
    NetStatus,
    UpdateCode,
    Answer,
    Game,
    Step,
    AutoAnswer,
    Expect,
    ExpectAck,
    ExpectCallback,
    ExpectNone,
}
