using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>Names the base scene on screen, so a reload of the base scene can be seen.</summary>
internal sealed class BaseSceneLabel : Behaviour
{
    public string text = string.Empty;

    protected override void OnGUI()
    {
        GUI.fontSize = 20;
        GUI.Label(new Rect(Screen.width / 2f - 120f, Screen.height - 40f, 240f, 30f), text);
    }
}
