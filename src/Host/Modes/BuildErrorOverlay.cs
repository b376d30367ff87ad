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

        // Along the bottom of the window, over the game, clear of the host's panels at the top.
        var height = 28f + 18f * Errors.Count;
        var top = Screen.height - height - 10f;
        var width = Screen.width - 20f;
        GUI.Box(new Rect(10f, top, width, height), "build failed: the game from the last good build keeps running");
        for (var i = 0; i < Errors.Count; i++)
        {
            GUI.Label(new Rect(18f, top + 22f + 18f * i, width - 16f, 18f), Errors[i]);
        }
    }
}
