/*
 * Checks how canvases turn a screen size into a scale, a layout, a draw order and raycast hits,
 * and when a text rebuilds its layout. The scaler tests call ScaleFor directly with a width and
 * height, so they need no frame. The resize and camera tests build objects in the fixture's world
 * and call Step before reading results. Screen size and registries belong to that world, which is
 * why they are reached through World.
 */
using Orv.Engine.Hosting;
using static Orv.Engine.Tests.UI.UiBuilder;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.UI;

public sealed class CanvasTests : WorldFixture
{
    /// <summary>
    /// The reference is 800 x 600, so a 1600 x 600 screen has a width ratio of 2 and a height ratio
    /// of 1. Weight 0 takes the width, 1 the height, and 0.5 gives the square root of 2, a
    /// geometric blend and not the average 1.5. Expand takes the smaller ratio, Shrink the larger.
    /// </summary>
    public static TheoryData<CanvasScaler.ScaleMode, CanvasScaler.ScreenMatchMode, float, int, int, float> Scales => new()
    {
        { CanvasScaler.ScaleMode.ConstantPixelSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 2f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 1200, 2f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 2f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 600, 1f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 600, MathF.Sqrt(2f) },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Expand, 0f, 1600, 600, 1f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Shrink, 0f, 1600, 600, 2f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_scaler_picks_the_canvas_scale_for_the_screen(
        CanvasScaler.ScaleMode mode, CanvasScaler.ScreenMatchMode match, float weight, int width, int height, float expected)
    {
        var scaler = new GameObject("s").AddComponent<CanvasScaler>();
        scaler.uiScaleMode = mode;
        // Set for every row, though only ConstantPixelSize may use it: the rows that expect 1
        // would fail if it leaked into the other mode.
        scaler.scaleFactor = 2f;
        scaler.referenceResolution = new Vector2(800, 600);
        scaler.screenMatchMode = match;
        scaler.matchWidthOrHeight = weight;

        Assert.Equal(expected, scaler.ScaleFor(width, height), 5);
    }

    /// <summary>
    /// One unusable axis is enough to fall back to 1, even though the other is valid. Zero, NaN and
    /// a negative size are covered; dividing by them would give an infinite, NaN or negative scale.
    /// </summary>
    [Theory]
    [InlineData(0f, 600f)]
    [InlineData(float.NaN, 600f)]
    [InlineData(800f, -1f)]
    public void A_scaler_with_an_unusable_reference_keeps_scale_one(float rx, float ry)
    {
        var scaler = new GameObject("s").AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(rx, ry);

        Assert.Equal(1f, scaler.ScaleFor(1280, 720));
    }

    [Fact]
    public void A_screen_space_canvas_fills_the_screen_in_scaled_units_and_follows_a_resize()
    {
        // 1000 / 500 and 500 / 250 both give scale 2, so the match mode cannot affect the result.
        Screen.SetSize(World, 1000, 500);
        var canvas = Canvas("Canvas");
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(500, 250);
        var full = Element("Full", canvas.transform, Vector2.zero);
        full.rectTransform.anchorMin = Vector2.zero;
        full.rectTransform.anchorMax = Vector2.one;
        var corner = Element("Corner", canvas.transform, new Vector2(20, 10));
        // Anchors and pivot all sit at the top right, so the element must stay in that corner
        // whatever the screen size.
        corner.rectTransform.anchorMin = corner.rectTransform.anchorMax = corner.rectTransform.pivot = Vector2.one;

        Step();
        var corners = new Vector3[4];
        full.rectTransform.GetWorldCorners(corners);
        Assert.Equal(2f, canvas.scaleFactor);
        // The canvas rect is in scaled units (1000 / 2 by 500 / 2), while the world corners below
        // are in pixels.
        Assert.Equal(new Vector2(500, 250), canvas.rectTransform.rect.size);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(1000, 500, 0), corners[2]);

        Screen.SetSize(World, 2000, 1000);
        Step();
        corner.rectTransform.GetWorldCorners(corners);
        Assert.Equal(4f, canvas.scaleFactor);
        // At scale 4 the 20 x 10 element covers 80 x 40 pixels, so its bottom left is (2000 - 80,
        // 1000 - 40).
        Assert.Equal(new Vector3(1920, 960, 0), corners[0]);
        Assert.Equal(new Vector3(2000, 1000, 0), corners[2]);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_where_its_camera_sees_it()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var canvas = Canvas("World", mode: RenderMode.WorldSpace);
        canvas.rectTransform.sizeDelta = new Vector2(4, 2);
        var board = canvas.gameObject.AddComponent<Image>();
        Step();

        var centre = cam.WorldToScreenPoint(Vector3.zero);
        // The board is 4 wide and spans x from -2 to 2, so 2.1 lies just past its right edge.
        var edge = cam.WorldToScreenPoint(new Vector3(2.1f, 0, 0));
        Assert.Equal(new Vector3(640, 360, 10), centre);
        Assert.Same(board.gameObject, EventSystem.Of(World).RaycastTop(new Vector2(centre.x, centre.y)));
        Assert.Null(EventSystem.Of(World).RaycastTop(new Vector2(edge.x, edge.y)));

        // The camera still faces +z, so the board is now behind it. The screen centre must miss,
        // although the board lies on the same line of sight.
        cam.transform.position = new Vector3(0, 0, 10);
        Assert.Null(EventSystem.Of(World).RaycastTop(new Vector2(640, 360)));
    }

    /// <summary>
    /// World's order of 100 does not lift it above the overlays, whose own orders decide only among
    /// themselves. B2 is a child of B1, so it draws before B1's sibling B3. Inactive objects and
    /// disabled graphics are left out.
    /// </summary>
    [Fact]
    public void Canvases_draw_world_then_overlay_by_sorting_order_and_their_graphics_in_hierarchy_order()
    {
        var top = Canvas("Top", 5);
        var bottom = Canvas("Bottom", -1);
        var world = Canvas("World", 100, RenderMode.WorldSpace);
        var b1 = Element("B1", bottom.transform, Vector2.one);
        Element("B2", b1.transform, Vector2.one);
        Element("B3", bottom.transform, Vector2.one);
        Element("T1", top.transform, Vector2.one);
        Element("W1", world.transform, Vector2.one);
        Element("Hidden", top.transform, Vector2.one).gameObject.SetActive(false);
        Element("Off", top.transform, Vector2.one).enabled = false;

        var order = CanvasRegistry.Of(World).GraphicsInDrawOrder().Select(e => e.Graphic.name);

        Assert.Equal(["W1", "B1", "B2", "B3", "T1"], order);
    }

    [Fact]
    public void A_text_lays_out_again_only_when_its_text_size_font_or_font_texture_changed()
    {
        var text = Element("T", Canvas("C").transform, new Vector2(100, 40)).gameObject.AddComponent<Text>();
        text.text = "one\ntwo";
        var first = text.layout;
        Assert.Equal(["one", "two"], first.Lines);
        // The same instance shows that the layout is cached between reads.
        Assert.Same(first, text.layout);

        text.fontSize = 20;
        var resized = text.layout;
        Assert.NotSame(first, resized);
        Assert.Equal(20, resized.FontSize);

        // The text's own properties are unchanged here, so only this notice can make the cached
        // layout stale.
        text.FontTextureChanged();
        Assert.NotSame(resized, text.layout);
    }
}
