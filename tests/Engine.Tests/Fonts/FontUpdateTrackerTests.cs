/*
 * Checks how FontUpdateTracker records which texts use which font and rebuilds them when that font
 * changes. Each test runs inside a world entered by the constructor, where Text creates TestText
 * components that track themselves and Rebuild triggers the tracker through reflection. Rebuilds
 * are noted in TestText.RebuildOrder, a static list that the constructor must clear because it
 * outlives a test. Dispose leaves the world before disposing of it and resets the tracker last.
 */
using System.Reflection;

namespace Orv.Engine.Tests.Fonts;

/// <summary>The UI's record of texts by font and its non-public "RebuildForFont".</summary>
public sealed class FontUpdateTrackerTests : IDisposable
{
    private readonly World _world = new("fonts") { RethrowExceptions = true };
    private readonly World.Scope _scope;
    private readonly Font _a = BuiltinFonts.CreateSans();
    private readonly Font _b = BuiltinFonts.CreateSans();

    public FontUpdateTrackerTests()
    {
        _scope = _world.Enter();
        TestText.RebuildOrder.Clear();
    }

    public void Dispose()
    {
        _scope.Dispose();
        _world.Dispose();
        FontUpdateTracker.ResetForTests();
    }

    [Fact]
    public void RebuildForFont_is_found_by_name_as_a_non_public_static_taking_a_font()
    {
        var method = typeof(FontUpdateTracker).GetMethod("RebuildForFont", BindingFlags.Static | BindingFlags.NonPublic);

        Assert.NotNull(method);
        // The string form pins return type, name and parameter in one go. Code that looks the
        // method up by name, as Rebuild below does, breaks if any of them changes.
        Assert.Equal("Void RebuildForFont(Orv.Engine.Font)", method.ToString());
        Assert.Null(typeof(FontUpdateTracker).GetMethod("RebuildForFont", BindingFlags.Static | BindingFlags.Public));
    }

    [Fact]
    public void Rebuilding_a_font_rebuilds_its_enabled_texts_in_tracking_order_and_no_others()
    {
        var first = Text(_a, "first");
        var other = Text(_b, "other");
        var second = Text(_a, "second");
        var disabled = Text(_a, "disabled");
        // Disabling runs OnDisable, which untracks the text, so the tracker no longer finds it
        // under the font.
        disabled.enabled = false;

        Rebuild(_a);

        Assert.Equal([first, second], TestText.RebuildOrder);
        Assert.Equal(0, other.Rebuilds);
    }

    [Fact]
    public void A_text_that_changes_font_moves_and_a_destroyed_text_is_dropped()
    {
        var moving = Text(_a, "moving");
        var dying = Text(_a, "dying");

        // The setter tracks the text again while it is still recorded under the old font; the
        // tracker has to move it, not list it twice.
        moving.font = _b;
        // Destroyed at once and not at the end of a frame, because no frame runs before the
        // rebuild.
        Object.DestroyImmediate(dying.gameObject);
        Rebuild(_a);
        Assert.Empty(TestText.RebuildOrder);

        Rebuild(_b);
        Assert.Equal([moving], TestText.RebuildOrder);
        Assert.Equal([moving], FontUpdateTracker.TextsUsing(_b));
        Assert.Empty(FontUpdateTracker.TextsUsing(_a));
    }

    [Fact]
    public void A_text_may_untrack_itself_while_rebuilding_and_a_throwing_text_does_not_stop_the_others()
    {
        using var log = MemoryLogSink.Install();
        var leaving = Text(_a, "leaving");
        var throwing = Text(_a, "throwing");
        var last = Text(_a, "last");
        // Disabling untracks the text in the middle of the rebuild, so the tracker must cope with
        // its record changing while it works through it.
        leaving.OnRebuild = () => leaving.enabled = false;
        // The tracker logs this and carries on, even in a world with RethrowExceptions set. If it
        // escaped, the reflected call would throw and "last" would never be rebuilt.
        throwing.OnRebuild = () => throw new InvalidOperationException("broken text");

        Rebuild(_a);

        Assert.Equal([leaving, throwing, last], TestText.RebuildOrder);
        Assert.Contains(log.Errors, e => e.Contains("broken text", StringComparison.Ordinal));
        // Throwing does not cost a text its place; only the one that untracked itself is gone.
        Assert.Equal([throwing, last], FontUpdateTracker.TextsUsing(_a));
    }

    [Fact]
    public void Each_world_keeps_its_own_texts()
    {
        Text(_a, "here");
        using var elsewhere = new World("elsewhere") { RethrowExceptions = true };
        using (elsewhere.Enter())
        {
            Text(_a, "there");
            Assert.Single(FontUpdateTracker.TextsUsing(_a));
            Rebuild(_a);
        }

        // RebuildOrder is shared by both worlds, so a rebuild that reached "here" would show up in
        // it.
        Assert.Equal(["there"], TestText.RebuildOrder.Select(t => t.name));
    }

    [Fact]
    public void Untracking_by_a_predicate_forgets_the_matching_texts_of_the_world_and_of_the_outside_record_only()
    {
        var kept = Text(_a, "kept");
        var gone = Text(_a, "gone");
        Text(_b, "goneToo");
        var outsideKept = new Element(_a, "outsideKept");
        var outsideGone = new Element(_a, "outsideGone");
        // The outside record is the one a thread in no world sees.
        OutsideAnyWorld(() =>
        {
            FontUpdateTracker.TrackText(outsideKept);
            FontUpdateTracker.TrackText(outsideGone);
        });

        // Called inside the world, yet it must reach both records: "gone" and "goneToo" under two
        // different fonts, and "outsideGone" from the outside record.
        FontUpdateTracker.UntrackTextsWhere(t => t is TestText { name: not "kept" } || t is Element { Name: "outsideGone" });

        Assert.Equal([kept], FontUpdateTracker.TextsUsing(_a));
        Assert.Empty(FontUpdateTracker.TextsUsing(_b));
        IReadOnlyList<IFontTextElement> outside = [];
        // TextsUsing answers for the calling thread's world, so the outside record has to be read
        // from the other thread too.
        OutsideAnyWorld(() => outside = FontUpdateTracker.TextsUsing(_a));
        Assert.Equal([outsideKept], outside);
        // A forgotten text can be tracked again.
        FontUpdateTracker.TrackText(gone);
        Assert.Equal([kept, gone], FontUpdateTracker.TextsUsing(_a));
    }

    private static void OutsideAnyWorld(Action action)
    {
        // A new thread has not entered the test's world. Join makes the call synchronous, so
        // results assigned in the action can be read right after it. Keep assertions out of the
        // action: an exception there would end the process instead of failing the test.
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    private sealed record Element(Font? font, string Name) : IFontTextElement
    {
        public void FontTextureChanged()
        {
        }
    }

    private static TestText Text(Font font, string name)
    {
        // The component has no font yet when it is added; setting the font is what records it
        // under that font, so texts are tracked in the order of these calls.
        var text = new GameObject(name).AddComponent<TestText>();
        text.font = font;
        text.text = name;
        return text;
    }

    private static void Rebuild(Font font) =>
        typeof(FontUpdateTracker).GetMethod("RebuildForFont", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, [font]);
}
