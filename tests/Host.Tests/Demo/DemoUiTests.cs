/*
 * Plays scripted pointer input on the start scene's canvas and checks the click counter, the
 * joystick's axes and the label that shows both. Input is tied to frame numbers, so the script and
 * the steps must match.
 */
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Host.Demo;

namespace Orv.Host.Tests.Demo;

public sealed class DemoUiTests
{
    /// <summary>
    /// World y grows upwards and window y downwards: at a height of 600, y 100 becomes 500. Screen
    /// is read here, so call it with the world entered.
    /// </summary>
    private static Vector2 WindowPoint(Transform t) => new(t.position.x, Screen.height - t.position.y);

    [Fact]
    public void The_start_scene_canvas_counts_button_clicks_and_follows_the_joystick()
    {
        using var h = new HostHarness();
        h.Step();
        GameObject button, stick;
        DemoUiStatus status;
        using (h.World.Enter())
        {
            button = GameObject.Find("Demo Canvas/Demo Panel/Press Button")!;
            stick = GameObject.Find("Demo Canvas/Demo Panel/Stick")!;
            status = GameObject.Find("Demo Canvas/Demo Panel")!.GetComponent<DemoUiStatus>()!;
        }

        // The number of the next frame to run, where the script starts.
        var frame = h.World.Clock.frameCount + 1;
        Vector2 buttonAt, stickAt;
        using (h.World.Enter())
        {
            (buttonAt, stickAt) = (WindowPoint(button.transform), WindowPoint(stick.transform));
        }

        new ScriptedInput()
            .Click(buttonAt, frame).Click(buttonAt, frame + 2)
            .Drag(stickAt, stickAt + new Vector2(0, -100), frame + 4, steps: 2)
            .AttachTo(h.World);

        // Covers the clicks at offsets 0 and 2 and the drag's two steps from offset 4. Minus 100
        // in window y is upwards, hence a vertical axis of 1.
        h.Step(6);
        var controller = stick.GetComponent<MobileInputController>()!;
        Assert.Equal(2, status.clicks);
        Assert.Equal((0f, 1f), (controller.Horizontal, controller.Vertical));
        Assert.Equal("clicks 2\nstick 0.00 1.00  0 deg", status.label!.text);
        Assert.DoesNotContain(h.Log.Entries, e => e.Type is LogType.Error or LogType.Warning or LogType.Exception);

        // The drag holds one more frame, then the release recentres the stick.
        h.Step(2);
        Assert.Equal((0f, 0f), (controller.Horizontal, controller.Vertical));
    }
}
