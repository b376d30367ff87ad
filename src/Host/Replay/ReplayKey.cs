namespace Orv.Host.Replay;

/// <summary>What the replay window's keys ask for.</summary>
internal enum ReplayKey
{
    Pause,
    Step,
    Restart,
    Back,
    Forward,
    Fast,
}
