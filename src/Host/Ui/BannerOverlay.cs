using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host.Ui;

/// <summary>Shows the banners of the moment along the bottom of the game's view, over the game: the last failed load,
/// the last failed build of a watched game, and the last leak report. Each can be closed; it comes back when it
/// changes.</summary>
internal sealed class BannerOverlay : Behaviour
{
    public const int TitleSize = 14;
    public const int LineSize = 13;
    public const float TitleHeight = 20f;
    public const float LineHeight = 17f;
    public const int MaxLinesEach = 8;

    private static readonly GUIStyle TitleStyle = new() { fontSize = TitleSize, textColor = new Color(1f, 0.85f, 0.8f) };
    private static readonly GUIStyle LineStyle = new() { fontSize = LineSize, textColor = new Color(1f, 1f, 1f) };
    private static readonly GUIStyle CloseStyle = new() { fontSize = 12 };
    private static readonly Color Fill = new(0.45f, 0.08f, 0.08f, 0.92f);

    private readonly HashSet<Banner> _closed = new();

    /// <summary>The error lines of the last failed build; empty when the last build succeeded.</summary>
    public IReadOnlyList<string> BuildErrors { get; set; } = [];

    /// <summary>The banners of <paramref name="world"/>'s panels.</summary>
    public static BannerOverlay In(World world)
    {
        using (world.Enter())
        {
            return Orv.Engine.Object.FindObjectOfType<BannerOverlay>() ?? throw new InvalidOperationException("no host panels in this world");
        }
    }

    /// <summary>The banners to show now, oldest kind first.</summary>
    public IReadOnlyList<Banner> Current()
    {
        var list = new List<Banner>();
        var session = HostSession.CurrentOrNull;
        if (session?.LoadFailure is { } failure)
        {
            list.Add(Cached(ref _load, failure, () => new Banner(failure.Title, [failure.Cause])));
        }

        if (BuildErrors.Count > 0)
        {
            var errors = BuildErrors;
            list.Add(Cached(ref _build, errors, () => new Banner("build failed: the game from the last good build keeps running", errors)));
        }

        if (session?.LeakReport is { } leak)
        {
            list.Add(Cached(ref _leak, leak, () => new Banner("a destroyed game is still in memory (free the holder in Quit)", [leak])));
        }

        return [.. list.Where(b => !_closed.Contains(b))];
    }

    private (object Source, Banner Banner)? _load;
    private (object Source, Banner Banner)? _build;
    private (object Source, Banner Banner)? _leak;

    // The same source gives the same banner, so a closed one stays closed until its source changes.
    private static Banner Cached(ref (object Source, Banner Banner)? slot, object source, Func<Banner> make)
    {
        if (slot is not { } s || !ReferenceEquals(s.Source, source))
        {
            slot = (source, make());
        }

        return slot.Value.Banner;
    }

    /// <summary>Where each banner goes inside <paramref name="viewport"/>, with its lines fitted to the width.</summary>
    public static IReadOnlyList<(Rect Box, Banner Banner, IReadOnlyList<string> Lines)> Place(IReadOnlyList<Banner> banners, Rect viewport)
    {
        var placed = new List<(Rect, Banner, IReadOnlyList<string>)>();
        var width = MathF.Max(40f, viewport.width - 20f);
        var columns = TextFit.Columns(width - 16f, LineSize);

        // Clear of the "panels (F1)" button that sits in the bottom corner when the panels are hidden.
        var bottom = viewport.yMax - 32f;
        foreach (var banner in banners.Reverse())
        {
            var lines = banner.Lines.SelectMany(l => TextFit.Wrap(l, columns, MaxLinesEach)).Take(MaxLinesEach * 2).ToList();
            var height = 10f + TitleHeight + LineHeight * lines.Count;
            var top = MathF.Max(viewport.y + 4f, bottom - height);
            placed.Insert(0, (new Rect(viewport.x + 10f, top, width, height), banner, lines));
            bottom = top - 6f;
        }

        return placed;
    }

    protected override void OnGUI()
    {
        var view = GetComponent<HostView>();
        var viewport = view?.Layout.Viewport ?? new Rect(0f, 0f, Screen.width, Screen.height);
        foreach (var (box, banner, lines) in Place(Current(), viewport))
        {
            GUI.DrawRect(box, Fill);
            var titleColumns = TextFit.Columns(box.width - 72f, TitleSize);
            GUI.Label(new Rect(box.x + 8f, box.y + 5f, box.width - 72f, TitleHeight), TextFit.Truncate(banner.Title, titleColumns), TitleStyle);
            if (GUI.Button(new Rect(box.xMax - 54f, box.y + 4f, 48f, 18f), "close", CloseStyle))
            {
                _closed.Add(banner);
            }

            for (var i = 0; i < lines.Count; i++)
            {
                GUI.Label(new Rect(box.x + 8f, box.y + 5f + TitleHeight + LineHeight * i, box.width - 16f, LineHeight), lines[i], LineStyle);
            }
        }
    }
}
