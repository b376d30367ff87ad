/*
 * Checks two components that pass pointer events on to plain delegates: UIPointEventHelper and
 * PressedBtn. ClickThenLeave plays one fixed pointer path over an element at the centre, and the
 * tests compare the order of the callbacks that it causes. The last test needs no input and covers
 * how PressedBtn looks up its button.
 */
using Framework;
using Orv.Engine;

namespace Orv.Runtime.Tests.Framework;

public sealed class RelayTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Expects a 100 by 100 element at the centre. The pointer arrives in frame 1, clicks from
    /// frame 2 and is off the element at (1, 1) in frame 4, so four steps play everything.
    /// </summary>
    private static void ClickThenLeave(UiWorld ui)
    {
        ui.Input.MoveMouse(UiWorld.Window(Centre), 1).Click(UiWorld.Window(Centre), 2).MoveMouse(new Vector2(1, 1), 4);
        ui.Step(4);
    }

    [Fact]
    public void The_pointer_helper_relays_each_event_with_the_event_systems_data()
    {
        using var ui = new UiWorld();
        var helper = ui.Element("Target", new Vector2(100, 100)).AddComponent<UIPointEventHelper>();
        var seen = new List<(string, PointerEventData)>();
        helper.OnPointerEnterCallback = d => seen.Add(("enter", d));
        helper.OnPointerExitCallback = d => seen.Add(("exit", d));
        helper.OnPointerClickCallback = d => seen.Add(("click", d));
        helper.OnPointerDownCallback = d => seen.Add(("down", d));
        helper.OnPointerUpCallback = d => seen.Add(("up", d));

        ClickThenLeave(ui);

        Assert.Equal(["enter", "down", "up", "click", "exit"], seen.Select(s => s.Item1));
        // The callbacks must receive the event system's own pointer object and not a copy.
        Assert.All(seen, s => Assert.Same(EventSystem.Of(ui.World).pointer, s.Item2));
    }

    [Fact]
    public void Relays_without_callbacks_ignore_every_event()
    {
        using var ui = new UiWorld();
        var go = ui.Element("Target", new Vector2(100, 100));
        go.AddComponent<UIPointEventHelper>();
        go.AddComponent<PressedBtn>();

        ClickThenLeave(ui);

        // Looks for exceptions too, since one thrown by an unset callback could show up only in
        // the log.
        Assert.DoesNotContain(ui.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Pressed_btn_relays_down_up_and_exit_even_when_the_button_is_not_interactable()
    {
        using var ui = new UiWorld();
        var go = ui.Element("Btn", new Vector2(100, 100));
        // Set before any input, so the relay cannot depend on the button accepting clicks.
        go.AddComponent<Button>().interactable = false;
        var pressed = go.AddComponent<PressedBtn>();
        var seen = new List<string>();
        pressed.OnBtnPressedDown = () => seen.Add("down");
        pressed.OnBtnPressedUp = () => seen.Add("up");
        pressed.OnBtnPressedExit = () => seen.Add("exit");

        ClickThenLeave(ui);

        Assert.Equal(["down", "up", "exit"], seen);
    }

    [Fact]
    public void The_button_property_looks_again_after_finding_none_and_after_the_cached_one_is_destroyed()
    {
        using var ui = new UiWorld();
        var go = new GameObject("Btn");
        var pressed = go.AddComponent<PressedBtn>();

        // A failed lookup must not be remembered, or the button added next would stay unseen.
        Assert.Null(pressed.button);
        var first = go.AddComponent<Button>();
        Assert.Same(first, pressed.button);
        Assert.Same(first, pressed.button);

        // DestroyImmediate acts at once, so no frame is needed. The C# reference outlives the
        // component, so the property has to notice that its cached button is destroyed.
        Orv.Engine.Object.DestroyImmediate(first);
        Assert.Null(pressed.button);
        var second = go.AddComponent<Button>();
        Assert.Same(second, pressed.button);
    }
}
