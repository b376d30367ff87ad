using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>A text overlay under the demo shapes saying whose scene this is, with the frame counter.</summary>
internal sealed class DemoOverlay : Behaviour
{
    protected override void OnGUI()
    {
        var x = Screen.width / 2f - 150f;
        var y = Screen.height - 62f;
        GUI.DrawRect(new Rect(x, y, 300, 54), new Color(0f, 0f, 0f, 0.6f));
        GUI.Label(new Rect(x + 10, y + 6, 280, 20), "host demo: no game loaded");
        GUI.Label(new Rect(x + 10, y + 28, 280, 20), $"frame {Time.frameCount}  time {Time.time:F1}s");
    }
}
