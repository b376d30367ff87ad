using System.Globalization;
using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>Counts the demo button's clicks and shows them with the joystick's axes.</summary>
internal sealed class DemoUiStatus : Behaviour
{
    public Text? label;
    public MobileInputController? stick;
    public int clicks;

    /// <summary>Wired to the button's click in the scene document.</summary>
    public void OnButtonClicked() => clicks++;

    protected override void LateUpdate()
    {
        if (label)
        {
            var (h, v, a) = stick ? (stick!.Horizontal, stick.Vertical, stick.Angle) : (0f, 0f, 0f);
            label!.text = string.Create(CultureInfo.InvariantCulture, $"clicks {clicks}\nstick {h:F2} {v:F2}  {a:F0} deg");
        }
    }
}
