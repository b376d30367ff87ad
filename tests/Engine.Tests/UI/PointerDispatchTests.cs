/*
 * Drives the event system with scripted mouse input and checks which objects receive which pointer
 * events, and in what order. A test builds its elements, attaches logging components, scripts
 * input by frame number, then steps the world through those frames. The loggers append
 * "Name.Event" to a shared list, which is compared with the full expected sequence. Script the
 * input before the Step that reaches its frame; frame numbers keep counting across several Step
 * calls.
 */
using Orv.Engine.Hosting;
using static Orv.Engine.Tests.UI.UiBuilder;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.UI;

public sealed class PointerDispatchTests : WorldFixture
{
    /// <summary>
    /// Elements built without an offset are centred here, so pointing at it hits them.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    /// <summary>
    /// Far enough into the corner to miss the elements in the tests that move here.
    /// </summary>
    private static readonly Vector2 Outside = new(10, 10);
    private readonly ScriptedInput _input = new();
    /// <summary>
    /// Shared by the loggers, so it also records the order of events between objects. xUnit builds
    /// a new instance for each test, so it starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    public PointerDispatchTests() => _input.AttachTo(World);

    private PointerLog Logged(Component element) => Logged<PointerLog>(element);

    /// <summary>
    /// PressLog is the narrower logger: it takes no drags, so a drag starting on it can go to an
    /// ancestor. PointerLog also records drags. The list must be assigned before the first Step
    /// delivers an event.
    /// </summary>
    private T Logged<T>(Component element) where T : PressLog
    {
        var log = element.gameObject.AddComponent<T>();
        log.Log = _log;
        return log;
    }

    [Fact]
    public void A_click_on_a_button_runs_enter_down_up_click_then_exit_with_the_pointer_data()
    {
        var canvas = Canvas("Canvas");
        var image = Element("Button", canvas.transform, new Vector2(200, 100));
        var log = Logged(image);
        image.gameObject.AddComponent<Button>().onClick.AddListener(() => _log.Add("onClick"));
        // The pointer starts outside, so Enter comes from the move in frame 2 and not from the
        // click in frame 3.
        _input.MoveMouse(Window(Outside), 1).MoveMouse(Window(Centre + new Vector2(50, 20)), 2)
            .Click(Window(Centre + new Vector2(50, 20)), 3).MoveMouse(Window(Outside), 5);

        Step(5);

        Assert.Equal(["Button.Enter", "Button.Down", "Button.Up", "Button.Click", "onClick", "Button.Exit"], _log);
        // Data holds only this logger's events, so its indexes differ from _log's once "onClick"
        // is added: Exit is Data[4] but _log[5]. Each entry must keep the values of its own
        // moment, since Down still reads (690, 380) after the pointer has left.
        var down = log.Data[1];
        Assert.Equal(new Vector2(690, 380), down.position);
        Assert.Equal(new Vector2(690, 380), down.pressPosition);
        Assert.Equal(PointerEventData.InputButton.Left, down.button);
        Assert.Same(image.gameObject, down.pointerPress);
        Assert.Same(image.gameObject, down.pointerEnter);
        Assert.Null(log.Data[4].pointerEnter);
        // The last move goes from (690, 380) to (10, 10), a delta of (-680, -370).
        Assert.Equal(new Vector2(-680, -370), log.Data[4].delta);
    }

    /// <summary>
    /// An order of 1 puts High above the Low canvas at 0, and -1 puts it below. An element that
    /// refuses raycasts lets the hit fall through to the next one down, so the last row reaches the
    /// bottom sibling.
    /// </summary>
    public static TheoryData<int, bool, bool, string> Overlaps => new()
    {
        // high canvas order, high raycast target, top sibling raycast target -> hit
        { 1, true, true, "High" },
        { -1, true, true, "TopSibling" },
        { 1, false, true, "TopSibling" },
        { 1, false, false, "BottomSibling" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlapping_elements_go_to_the_top_canvas_then_the_last_sibling_that_takes_raycasts(
        int highOrder, bool highTarget, bool topTarget, string expected)
    {
        var low = Canvas("Low", 0);
        var bottom = Element("BottomSibling", low.transform, new Vector2(300, 300));
        // Shifted by 20 but 300 wide, so it still covers the centre. Only order and raycastTarget
        // decide the hit.
        var top = Element("TopSibling", low.transform, new Vector2(300, 300), new Vector2(20, 0));
        var high = Element("High", Canvas("HighCanvas", highOrder).transform, new Vector2(100, 100));
        high.raycastTarget = highTarget;
        top.raycastTarget = topTarget;
        foreach (var e in new Component[] { bottom, top, high })
        {
            Logged(e);
        }

        _input.Click(Window(Centre), 1);
        Step(2);

        Assert.Equal([$"{expected}.Enter", $"{expected}.Down", $"{expected}.Up", $"{expected}.Click"], _log);
        Assert.Same(GameObject.Find(expected), EventSystem.Of(World).RaycastTop(Centre));
    }

    [Fact]
    public void Events_on_a_child_without_handlers_go_to_the_nearest_handler_above_and_enter_reaches_every_ancestor()
    {
        var canvas = Canvas("Canvas");
        var panel = Element("Panel", canvas.transform, new Vector2(400, 400));
        var label = Element("Label", panel.transform, new Vector2(100, 50));
        Logged(panel);
        var clicks = 0;
        panel.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // The first point is on the panel but beyond the label, which reaches only 50 from the
        // centre. Moving on to the label must give the panel neither an Exit nor a second Enter.
        _input.MoveMouse(Window(Centre + new Vector2(150, 0)), 1).Click(Window(Centre), 2);

        Step(3);

        Assert.Equal(["Panel.Enter", "Panel.Down", "Panel.Up", "Panel.Click"], _log);
        Assert.Equal(1, clicks);
        // The raycast still reports the label; the search for a handler above it happens
        // afterwards, during dispatch.
        Assert.Same(label.gameObject, EventSystem.Of(World).RaycastTop(Centre));
    }

    [Fact]
    public void A_release_outside_the_pressed_element_sends_up_but_no_click()
    {
        var element = Element("Button", Canvas("Canvas").transform, new Vector2(100, 100));
        Logged<PressLog>(element);
        // The button goes down in frame 1 and is released in frame 3, after the move in frame 2.
        // Exit therefore comes before Up, and Up still goes to the pressed element.
        _input.PressMouse(0, Window(Centre), 1, 2).MoveMouse(Window(Outside), 2);

        Step(3);

        Assert.Equal(["Button.Enter", "Button.Down", "Button.Exit", "Button.Up"], _log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_still_relays_its_pointer_events_but_never_clicks()
    {
        var image = Element("Button", Canvas("Canvas").transform, new Vector2(200, 100));
        Logged(image);
        var button = image.gameObject.AddComponent<Button>();
        button.interactable = false;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _input.Click(Window(Centre), 1);

        Step(2);

        // Click is still dispatched to the object; it is the Button that declines to raise
        // onClick.
        Assert.Equal(["Button.Enter", "Button.Down", "Button.Up", "Button.Click"], _log);
        Assert.Equal(0, clicks);
        Assert.Equal(button.disabledColor, image.drawColor);
    }

    [Fact]
    public void A_button_tints_its_graphic_for_hover_press_and_rest()
    {
        var image = Element("Button", Canvas("Canvas").transform, new Vector2(200, 100));
        image.color = new Color(1, 0.5f, 0.5f, 1);
        var button = image.gameObject.AddComponent<Button>();
        button.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        // Hover in frame 1, pressed in frames 2 and 3, released but still over in frame 4, outside
        // in frame 5.
        _input.MoveMouse(Window(Centre), 1).PressMouse(0, Window(Centre), 2, 2).MoveMouse(Window(Outside), 5);
        var seen = new List<Color>();

        // Steps singly because each frame's colour has to be sampled before the next replaces it.
        for (var i = 0; i < 5; i++)
        {
            Step();
            seen.Add(image.drawColor);
        }

        // The tint multiplies the graphic's own colour: (1, 0.5, 0.5) times 0.5 gives (0.5, 0.25,
        // 0.25).
        Assert.Equal(
            [image.color * button.highlightedColor, new Color(0.5f, 0.25f, 0.25f, 1), new Color(0.5f, 0.25f, 0.25f, 1),
             image.color * button.highlightedColor, image.color],
            seen);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_each_frame_and_ends_on_release()
    {
        var element = Element("Stick", Canvas("Canvas").transform, new Vector2(200, 200));
        var log = Logged(element);
        EventSystem.Of(World).pixelDragThreshold = 10;
        // Six steps over 30 pixels move 5 each. The first reaches 5 and stays below the threshold;
        // the second reaches exactly 10 and begins the drag.
        _input.Drag(Window(Centre), Window(Centre + new Vector2(30, 0)), 1, steps: 6);

        Step(8);

        // BeginDrag and the first Drag share a frame, so moves 2 to 6 give five Drags. Click still
        // follows because the same element was pressed, dragged and released over.
        Assert.Equal(
            ["Stick.Enter", "Stick.Down", "Stick.BeginDrag", "Stick.Drag", "Stick.Drag", "Stick.Drag", "Stick.Drag", "Stick.Drag",
             "Stick.Up", "Stick.Click", "Stick.EndDrag"],
            _log);
        Assert.Equal(new Vector2(650, 360), log.Data[2].position);
        Assert.Equal(new Vector2(5, 0), log.Data[4].delta);
        Assert.Equal(Centre, log.Data[3].pressPosition);
    }

    [Fact]
    public void A_drag_taken_by_an_ancestor_ends_the_childs_press_without_a_click()
    {
        var canvas = Canvas("Canvas");
        var pad = Element("Pad", canvas.transform, new Vector2(300, 300));
        var knob = Element("Knob", pad.transform, new Vector2(50, 50));
        Logged<PressLog>(knob);
        var padLog = pad.gameObject.AddComponent<PointerLog>();
        // A separate list lets the pad's sequence be compared on its own.
        padLog.Log = new List<string>();
        // Each step moves 20. The knob reaches 25 from its centre, so the first step stays on it
        // and the second leaves it, giving Exit. The pad is under the pointer throughout.
        _input.Drag(Window(Centre), Window(Centre + new Vector2(0, 40)), 1, steps: 2);

        Step(4);

        // Enter reaches both; the pad takes the drag, so the knob's press ends when it begins, without a click.
        Assert.Equal(["Knob.Enter", "Knob.Down", "Knob.Up", "Knob.Exit"], _log);
        // The pad gets no Down or Click, because the press belonged to the knob.
        Assert.Equal(["Pad.Enter", "Pad.BeginDrag", "Pad.Drag", "Pad.Drag", "Pad.EndDrag"], padLog.Log);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_of_the_object_still_run()
    {
        // Declares the error as expected, since the throw is meant to reach the log.
        ExpectError("handler failed");
        var element = Element("Button", Canvas("Canvas").transform, new Vector2(100, 100));
        // Added ahead of the logger, so a recorded Down shows that dispatch went on after the
        // throw.
        element.gameObject.AddComponent<Thrower>();
        Logged(element);
        _input.Click(Window(Centre), 1);

        Step(2);

        Assert.Contains("Button.Down", _log);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception || e.Message.Contains("handler failed"));
    }

    [Fact]
    public void Disabled_handlers_and_inactive_elements_get_nothing()
    {
        var canvas = Canvas("Canvas");
        var under = Element("Under", canvas.transform, new Vector2(300, 300));
        // A sibling of Under, not its child, so events Over leaves unhandled do not pass to Under.
        var over = Element("Over", canvas.transform, new Vector2(100, 100));
        Logged(under);
        Logged(over).enabled = false;
        _input.Click(Window(Centre), 1);
        Step(2);

        // The disabled handler's element still stops the raycast; its events go to nobody.
        Assert.Empty(_log);

        over.gameObject.SetActive(false);
        // Frame 3, because the first Step(2) has already used frames 1 and 2.
        _input.Click(Window(Centre), 3);
        Step(2);
        Assert.Equal(["Under.Enter", "Under.Down", "Under.Up", "Under.Click"], _log);
    }

    [Fact]
    public void A_button_added_before_its_graphic_still_tints_it_and_a_disabled_one_does_not()
    {
        var go = new GameObject("Late");
        go.transform.SetParent(Canvas("Canvas").transform, false);
        // There is no graphic to tint yet, so the button has to pick up the image added later. The
        // colour is checked without a Step in between.
        var button = go.AddComponent<Button>();
        button.interactable = false;
        var image = go.AddComponent<Image>();

        Assert.Equal(button.disabledColor, image.drawColor);
        button.enabled = false;
        Assert.Equal(image.color, image.drawColor);
    }

    [Fact]
    public void Once_the_last_canvas_is_gone_the_pointer_lets_go_of_the_objects_it_touched()
    {
        var canvas = Canvas("Canvas");
        Logged(Element("Button", canvas.transform, new Vector2(100, 100)));
        // Held for five frames, so the press is still active when the canvas is destroyed after
        // two.
        _input.PressMouse(0, Window(Centre), 1, 5);
        Step(2);
        var pointer = EventSystem.Of(World).pointer;
        Assert.NotNull(pointer.pointerEnter);
        Assert.NotNull(pointer.pointerPress);

        Object.Destroy(canvas.gameObject);
        Step(2);

        // The references themselves go (not only their liveness), so nothing destroyed stays reachable from here.
        Assert.True(pointer.pointerEnter is null && pointer.pointerPress is null && pointer.pointerDrag is null);
    }

    private sealed class Thrower : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("handler failed");
    }
}
