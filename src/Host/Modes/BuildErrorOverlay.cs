using Orv.Engine;

namespace Orv.Host.Modes;

/// <summary>Shows the last failed build of a watched game over the running game, until a build succeeds.</summary>
internal sealed class BuildErrorOverlay : Behaviour
{
    /// <summary>The error lines shown; empty hides the overlay.</summary>
    public IReadOnlyList<string> Errors { get; set; } = [];

    protected override void OnGUI()
    {
        if (Errors.Count == 0)
        {
            return;
        }

        var height = 28f + 18f * Errors.Count;
        GUI.Box(new Rect(10f, 10f, 1000f, height), "build failed: the game from the last good build keeps running");
        for (var i = 0; i < Errors.Count; i++)
        {
            GUI.Label(new Rect(18f, 30f + 18f * i, 984f, 18f), Errors[i]);
        }
    }
}
