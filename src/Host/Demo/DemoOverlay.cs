using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>A text overlay with the frame counter.</summary>
internal sealed class DemoOverlay : Behaviour
{
    protected override void OnGUI()
    {
        GUI.DrawRect(new Rect(10, 10, 300, 54), new Color(0f, 0f, 0f, 0.6f));
        GUI.Label(new Rect(20, 16, 280, 20), "Orv engine demo");
        GUI.Label(new Rect(20, 38, 280, 20), $"frame {Time.frameCount}  time {Time.time:F1}s");
    }
}
