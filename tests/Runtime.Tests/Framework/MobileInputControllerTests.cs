/*
 * Drives MobileInputController through simulated mouse drags in a UiWorld and reads back its axes,
 * angle and knob position. Build loads the stick from scene data, and DragAndHold leaves the
 * pointer pressed so that values can be checked before the release resets them. One further Step
 * then delivers the release.
 */
using Orv.Engine;

namespace Orv.Runtime.Tests.Framework;

public sealed class MobileInputControllerTests
{
    /// <summary>
    /// The knob rests here, so drag distances and expected knob positions are measured from this
    /// point.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    // The stick as an author would place it: the controller's fields reference the background and the knob by id.
    private const string StickScene = """
        {"name":"Stick","objects":[{"name":"Canvas","components":[{"type":"Orv.Engine.Canvas"}],"children":[
          {"name":"Background","id":"bg","rect":{"sizeDelta":[200,200]},
           "components":[{"type":"Orv.Engine.Image"},
                         {"type":"MobileInputController","fields":{"Background":{"ref":"bg"},"Knob":{"ref":"knob"},"offset":0.5}}],
           "children":[{"name":"Knob","id":"knob","rect":{"sizeDelta":[50,50]},"components":[{"type":"Orv.Engine.Image"}]}]}]}]}
        """;

    private static (UiWorld Ui, MobileInputController Stick) Build()
    {
        // The world has to exist before the scene is instantiated and searched.
        var ui = new UiWorld();
        SceneData.Parse(StickScene).Instantiate();
        var stick = GameObject.Find("Canvas/Background")!.GetComponent<MobileInputController>()!;
        return (ui, stick);
    }

    /// <summary>Drags from the centre by <paramref name="by"/> and stops one frame before the release.</summary>
    private static void DragAndHold(UiWorld ui, Vector2 by)
    {
        // Input is scheduled from the next frame on. The two steps below play the press and the
        // single move, and the release stays queued for the caller's next Step.
        var frame = Time.frameCount + 1;
        ui.Input.Drag(UiWorld.Window(Centre), UiWorld.Window(Centre + by), frame, steps: 1);
        ui.Step(2);
    }

    /// <summary>
    /// The free radius is (200 - 50) / 2 = 75, so a drag by (15, -45) gives 15 / 75 = 0.2 and -45 /
    /// 75 = -0.6. A drag longer than 75 is scaled to length 1, so (-150, -150) gives -0.7071 on
    /// both axes. The angle is measured from straight up, positive to the right: atan2(15, -45) is
    /// 161.565 degrees.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Drags => new()
    {
        // drag by (x, y) -> Horizontal, Vertical, Angle (after a first drag that set 45)
        { 300, 0, 1, 0, 45 },
        { 0, -300, 0, -1, 45 },
        { 30, 30, 0.4f, 0.4f, 45 },
        { -30, 30, -0.4f, 0.4f, -45 },
        { -150, -150, -0.70710677f, -0.70710677f, -135 },
        { 15, -45, 0.2f, -0.6f, 161.56505f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_sets_the_axes_and_the_knob_and_keeps_the_angle_when_an_axis_is_zero(
        float dx, float dy, float horizontal, float vertical, float angle)
    {
        var (ui, stick) = Build();
        using var _ = ui;
        // Sets the angle to 45 first, so a kept angle can be told from a default of 0.
        DragAndHold(ui, new Vector2(30, 30));
        // Plays the release, so that the second drag starts from a centred stick.
        ui.Step();
        Assert.Equal(45f, stick.Angle, 3);

        DragAndHold(ui, new Vector2(dx, dy));

        Assert.Equal(horizontal, stick.Horizontal, 5);
        Assert.Equal(vertical, stick.Vertical, 5);
        Assert.Equal(angle, stick.Angle, 3);
        Assert.Equal(new Vector2(stick.Horizontal, stick.Vertical), stick.Coordinate());
        // Free radius 75 each way, travel half of it.
        var knob = stick.Knob!.position;
        // The factor 0.5 is the offset field in the scene. With Horizontal at 0.4 the knob stands
        // at 640 + 0.4 * 75 * 0.5 = 655.
        Assert.Equal(640 + horizontal * 75 * 0.5f, knob.x, 3);
        Assert.Equal(360 + vertical * 75 * 0.5f, knob.y, 3);
        Assert.Equal(0f, knob.z);
    }

    [Fact]
    public void Twice_the_free_radius_to_the_right_clamps_to_one_and_the_release_recentres_everything()
    {
        var (ui, stick) = Build();
        using var _ = ui;

        DragAndHold(ui, new Vector2(150, 0));
        Assert.Equal(new Vector2(1, 0), stick.PointPosition);
        // Vertical is zero and no earlier drag set an angle, so the angle is still 0.
        Assert.Equal((1f, 0f, 0f), (stick.Horizontal, stick.Vertical, stick.Angle));
        // 640 + 1 * 75 * 0.5 = 677.5: the knob stops there although the pointer is 150 away.
        Assert.Equal(new Vector3(677.5f, 360, 0), stick.Knob!.position);

        ui.Step();
        Assert.Equal(Vector2.zero, stick.PointPosition);
        Assert.Equal(new Vector3(640, 360, 0), stick.Knob.position);
        Assert.Equal((0f, 0f), (stick.Horizontal, stick.Vertical));
    }

    [Fact]
    public void After_a_release_the_angle_keeps_the_last_direction_while_the_axes_read_zero()
    {
        var (ui, stick) = Build();
        using var _ = ui;

        DragAndHold(ui, new Vector2(-30, 30));
        Assert.Equal(-45f, stick.Angle, 3);
        ui.Step();

        Assert.Equal((0f, 0f), (stick.Horizontal, stick.Vertical));
        Assert.Equal(Vector2.zero, stick.Coordinate());
        Assert.Equal(-45f, stick.Angle, 3);
    }

    [Fact]
    public void A_press_without_a_drag_changes_nothing()
    {
        var (ui, stick) = Build();
        using var _ = ui;
        // The point lies off centre but inside the 200 by 200 background, so a stick that reacted
        // to the press alone would move its knob.
        ui.Input.Click(UiWorld.Window(Centre + new Vector2(60, 60)), 1);

        ui.Step(3);

        Assert.Equal(Vector2.zero, stick.PointPosition);
        Assert.Equal(new Vector3(640, 360, 0), stick.Knob!.position);
    }
}
