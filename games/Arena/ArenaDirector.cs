using Orv.Engine;

namespace Arena;

/// Runs the network object's frame work and draws the lobby's panel (find, host, serve, join) in the game's screen.
public sealed class ArenaDirector : Behaviour
{
    public ArenaNetwork? network;

    protected override void Update() => network?.Tick();

    protected override void OnGUI()
    {
        if (network?.Hud is not { } hud)
        {
            return;
        }

        if (network.InLobby)
        {
            hud.DrawGUI();
        }
        else if (network.FromLobby)
        {
            hud.StopButtons();
        }
    }
}
