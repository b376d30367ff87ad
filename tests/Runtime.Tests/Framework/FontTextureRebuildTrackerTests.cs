/*
 * Exercises FontTextureRebuildTracker by really outgrowing the atlas of dynamic fonts, then
 * counting the log lines and text refreshes that follow. Grow raises the rebuild event at once,
 * while the tracker acts on it only in a later Step, so tests read the expected size between the
 * two. Each test runs in its own entered World with a fresh RuntimeState and a log sink installed
 * before any tracker exists. Tracker() uses up frame 1, which is why the first refresh is expected
 * in frame 2.
 */
using Framework;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Framework;

public sealed class FontTextureRebuildTrackerTests : IDisposable
{
    /// <summary>
    /// The tracker logs the method it found in this textual form, so the name, return type or
    /// parameter type of RebuildForFont cannot change without this line.
    /// </summary>
    private const string RoutineLine = "Get RebuildForFont method is: Void RebuildForFont(Orv.Engine.Font)";

    private readonly World _world = new("font-tracker") { RethrowExceptions = true };
    private readonly World.Scope _scope;
    private readonly MemoryLogSink _log;
    /// <summary>
    /// Offset from U+4E00 of the first character not yet requested from each font. Keys compare by
    /// reference, so two fonts with the same name keep separate offsets.
    /// </summary>
    private readonly Dictionary<Font, int> _nextCharacter = new(ReferenceEqualityComparer.Instance);

    public FontTextureRebuildTrackerTests()
    {
        RuntimeState.StartFresh();
        _scope = _world.Enter();
        _log = MemoryLogSink.Install();
    }

    public void Dispose()
    {
        // The world is disposed while its scope is still entered; the runtime state is reset last,
        // once nothing of the test is left running.
        _log.Dispose();
        _world.Dispose();
        _scope.Dispose();
        RuntimeState.StartFresh();
    }

    /// <summary>A text on a font: requests its characters again when the font is rebuilt, as a UI text does.</summary>
    private sealed class Text : Behaviour, IFontTextElement
    {
        public Font? Font;
        public readonly List<int> RebuildFrames = new();
        public Action? OnRebuild;

        public Font? font => Font;

        public void FontTextureChanged()
        {
            // The frame is recorded before the hook runs, so a hook that grows the font again
            // cannot hide or reorder the refresh that triggered it.
            RebuildFrames.Add(Time.frameCount);
            OnRebuild?.Invoke();
        }

        protected override void OnEnable() => FontUpdateTracker.TrackText(this);

        protected override void OnDisable() => FontUpdateTracker.UntrackText(this);
    }

    /// <summary>
    /// System.String has no RebuildForFont method, so the second row's line ends right after the
    /// colon and no refresh is expected.
    /// </summary>
    public static TheoryData<Type, string, int> Lookups => new()
    {
        { typeof(FontUpdateTracker), RoutineLine, 1 },
        { typeof(string), "Get RebuildForFont method is: ", 0 },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Start_logs_the_routine_found_and_without_one_nothing_is_refreshed(Type owner, string line, int refreshes)
    {
        // Must be set before Tracker() steps the world, since the lookup is made and logged during
        // the tracker's startup.
        RuntimeState.Current.Fonts.RoutineOwner = owner;
        var tracker = Tracker();
        var font = NewFont("A");
        var text = TextOn(font);

        Grow(font);
        Step();

        Assert.Equal(line, Assert.Single(_log.Lines(LogType.Log), l => l.StartsWith("Get RebuildForFont", StringComparison.Ordinal)));
        Assert.Equal(refreshes, text.RebuildFrames.Count);
        Assert.Equal(refreshes, Enlarged().Length);
        // Without a routine the node stays marked, as nothing has processed it.
        Assert.Equal(refreshes == 0, Assert.Single(tracker.Nodes).NeedUpdate);
    }

    [Fact]
    public void Two_rebuilds_of_one_font_in_a_frame_give_one_refresh_and_one_line_with_the_final_size()
    {
        Tracker();
        var font = NewFont("Latin+CJK");
        var text = TextOn(font);

        Grow(font);
        Grow(font);
        // Taken after both rebuilds and before the Step, so it holds the size that the single log
        // line must report.
        var final = Line(font);
        Step();
        Step();

        Assert.Equal([2], text.RebuildFrames);
        Assert.Equal([final], Enlarged());
        Assert.Matches("^Texture of dynamic font \"Latin\\+CJK\" is enlarged to [0-9]+x[0-9]+\\.$", final);
        Assert.NotEqual("Texture of dynamic font \"Latin+CJK\" is enlarged to 512x256.", final);
    }

    [Fact]
    public void Fonts_are_refreshed_in_the_order_they_were_first_rebuilt()
    {
        var tracker = Tracker();
        var a = NewFont("A");
        var b = NewFont("B");

        Grow(b);
        Grow(a);
        string[] expected = [Line(b), Line(a)];
        Step();
        Grow(a);
        Grow(b);
        Grow(b);
        // Growing A first this time changes nothing: nodes keep the order of their first rebuild,
        // B then A, and B's two rebuilds still give one line.
        expected = [.. expected, Line(b), Line(a)];
        Step();

        Assert.Equal(expected, Enlarged());
        Assert.StartsWith("Texture of dynamic font \"B\" is enlarged to ", expected[0]);
        Assert.NotEqual(expected[0], expected[2]);
        Assert.Equal([b, a], tracker.Nodes.Select(n => n.font));
    }

    [Fact]
    public void A_second_tracker_destroys_its_own_object_and_the_next_is_accepted_once_the_first_is_gone()
    {
        var first = Tracker();
        var second = Tracker();
        var font = NewFont("A");

        Assert.Equal(["There is only one DynamicFontTextureRebuildTracker instance allowed!"], _log.Errors);
        Assert.False(second.gameObject);
        Assert.True(first);
        Assert.Single(_log.Lines(LogType.Log), l => l.StartsWith("Get RebuildForFont", StringComparison.Ordinal));
        Grow(font);
        Step();
        Assert.Single(Enlarged());

        Orv.Engine.Object.Destroy(first.gameObject);
        Step();
        // No tracker is alive here, so this rebuild adds neither a log line nor a node. The third
        // tracker later reports only the rebuild made after it was added, which brings the total
        // to two.
        Grow(font);
        Step();
        Assert.Single(Enlarged());
        Assert.Single(first.Nodes);

        var third = Tracker();
        Grow(font);
        Step();
        Assert.True(third);
        Assert.Single(_log.Errors);
        Assert.Equal(2, Enlarged().Length);
    }

    [Fact]
    public void A_rebuild_raised_while_texts_refresh_is_refreshed_in_the_next_frame()
    {
        Tracker();
        var font = NewFont("A");
        var text = TextOn(font);
        var grewAgain = false;
        text.OnRebuild = () =>
        {
            // The guard limits the hook to one extra rebuild. Without it each refresh would cause
            // another, and the third Step could not show that refreshing stops after frame 3.
            if (!grewAgain)
            {
                grewAgain = true;
                Grow(font);
            }
        };

        Grow(font);
        Step();
        Step();
        Step();

        Assert.Equal([2, 3], text.RebuildFrames);
        Assert.Equal(2, Enlarged().Length);
    }

    [Fact]
    public void A_node_without_a_live_font_warns_and_never_needs_an_update()
    {
        var none = new FontTextureRebuildTracker.FontUpdateNode(null);
        var font = NewFont("A");
        var node = new FontTextureRebuildTracker.FontUpdateNode(font);

        Assert.False(none.NeedUpdate);
        Assert.Equal(["You need a actual font to validate!"], _log.Lines(LogType.Warning));
        // A new node on a live font starts out needing an update. Destroying the font turns that
        // off without any call on the node, and Validate then adds the second warning.
        Assert.True(node.NeedUpdate);
        Orv.Engine.Object.Destroy(font);
        Assert.False(node.NeedUpdate);
        node.Validate();
        Assert.False(node.NeedUpdate);
        Assert.Equal(2, _log.Lines(LogType.Warning).Count);
    }

    [Fact]
    public void A_rebuilt_font_destroyed_before_the_pass_stays_listed_and_is_never_refreshed()
    {
        var tracker = Tracker();
        var font = NewFont("Gone");
        var text = TextOn(font);

        Grow(font);
        Orv.Engine.Object.Destroy(font);
        Step();
        Step();

        Assert.Empty(text.RebuildFrames);
        Assert.Empty(Enlarged());
        Assert.False(Assert.Single(tracker.Nodes).NeedUpdate);
    }

    private FontTextureRebuildTracker Tracker()
    {
        var tracker = new GameObject("FontTracker").AddComponent<FontTextureRebuildTracker>();
        // Lets the tracker's startup run, including the removal of a surplus one, before the
        // caller touches a font.
        Step();
        return tracker;
    }

    private static Text TextOn(Font font)
    {
        var text = new GameObject("text").AddComponent<Text>();
        text.Font = font;
        // Font is still null while AddComponent runs, so the text is tracked again once the font
        // is known.
        FontUpdateTracker.TrackText(text);
        return text;
    }

    private Font NewFont(string name)
    {
        var font = BuiltinFonts.CreateSans();
        font.name = name;
        _nextCharacter[font] = 0;
        return font;
    }

    // Asks for more new Chinese characters than the atlas has room for: exactly one re-pack into a larger atlas.
    private void Grow(Font font)
    {
        var texture = font.material.mainTexture!;
        // Scales the request with the atlas area: 512x256 gives 131072 / 500 + 20 = 282
        // characters. Both terms are tuned to cause one re-pack, which the assertion below
        // enforces.
        var count = texture.width * texture.height / 500 + 20;
        var rebuilt = 0;
        // Kept in a variable so that the same delegate can be unsubscribed; rebuilds of other
        // fonts are not counted.
        EngineAction<Font> count1 = f => rebuilt += ReferenceEquals(f, font) ? 1 : 0;
        Font.textureRebuilt += count1;
        font.RequestCharactersInTexture(string.Concat(Enumerable.Range(0x4E00 + _nextCharacter[font], count).Select(i => (char)i)));
        Font.textureRebuilt -= count1;
        _nextCharacter[font] += count;
        Assert.Equal(1, rebuilt);
    }

    private static string Line(Font font) =>
        $"Texture of dynamic font \"{font.name}\" is enlarged to {font.material.mainTexture!.width}x{font.material.mainTexture.height}.";

    private string[] Enlarged() =>
        _log.Lines(LogType.Log).Where(l => l.StartsWith("Texture of dynamic font", StringComparison.Ordinal)).ToArray();

    private void Step() => _world.Step(0.02f);
}
