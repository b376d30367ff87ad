using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host.Ui;

/// <summary>Plays the loaded game's side: makes the queued <see cref="GameRequest"/>s from its Update, inside a frame,
/// where game code runs, and records what their completion callbacks receive.</summary>
internal sealed class GameSimulator : Behaviour
{
    protected override void Update()
    {
        var session = HostSession.CurrentOrNull;
        if (session == null)
        {
            return;
        }

        while (session.TryTakeGameRequest(out var request))
        {
            request.Invoke((ok, data) => session.RecordGameCallback(request.Op, ok, data));
        }
    }
}
