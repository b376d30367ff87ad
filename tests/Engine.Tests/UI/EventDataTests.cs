/*
 * Checks what pointer event data keeps across a reset and how a sprite atlas cleans its name list.
 * Neither needs a canvas or scripted input.
 */
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.UI;

public sealed class EventDataTests : WorldFixture
{
    [Fact]
    public void Pointer_data_reports_movement_until_reset_and_use_marks_it_handled()
    {
        var button = new GameObject("button");
        var data = new PointerEventData
        {
            position = new Vector2(10, 20),
            pressPosition = new Vector2(8, 20),
            delta = new Vector2(2, 0),
            button = PointerEventData.InputButton.Right,
            pointerEnter = button,
            dragging = true,
        };

        data.Use();
        Assert.True(data.used);
        Assert.True(data.IsPointerMoving());
        Assert.Contains("Right at (10.00, 20.00)", data.ToString());
        Assert.Contains("over button", data.ToString());

        // Reset clears the per-event state (used, movement, dragging) but keeps pressPosition.
        data.Reset();

        Assert.False(data.used);
        Assert.False(data.IsPointerMoving());
        Assert.False(data.dragging);
        Assert.Equal(new Vector2(8, 20), data.pressPosition);
        Object.Destroy(button);
        // The destroy is carried out by the step, after which the text must name no object under
        // the pointer.
        Step();
        Assert.Contains("over none", data.ToString());
    }

    [Fact]
    public void An_atlas_keeps_its_sprite_names_once_each_in_order()
    {
        // The empty name and the second "play" are dropped, so four inputs leave two names.
        var atlas = new SpriteAtlas("ui", ["play", "", "stop", "play"]);

        Assert.Equal("ui", atlas.name);
        Assert.Equal(["play", "stop"], atlas.GetSpriteNames());
        Assert.Equal(2, atlas.spriteCount);
        Assert.True(atlas.Contains("stop"));
        Assert.False(atlas.Contains("pause"));
        // Writing into the returned array must not change what the atlas finds.
        atlas.GetSpriteNames()[0] = "changed";
        Assert.True(atlas.Contains("play"));
    }
}
