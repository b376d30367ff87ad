using Orv.Engine.Hosting;

namespace Orv.Engine;

/// <summary>The containers and layout groups of one frame's GUI pass, and where last frame's calls were drawn.</summary>
/// <remarks>The GUI pass runs once per frame, so a call cannot know where automatic layout will put it until its
/// whole group has been called. Entries are sized at the end of the frame (<see cref="Finish"/>), and their commands
/// moved into place before anything draws. Clicks and the wheel are tested against where the same call was drawn
/// last frame, which is what the user saw and pointed at.</remarks>
internal sealed partial class GuiLayoutFrame
{
    /// <summary>Gap between neighbouring layout entries, in pixels.</summary>
    public const float Spacing = 4f;

    /// <summary>Groups open at once beyond which further begins are ignored (with their ends), so runaway nesting
    /// cannot exhaust the stack when the frame is laid out.</summary>
    public const int MaxDepth = 100;

    /// <summary>Pixels a scroll view moves per step of the mouse wheel.</summary>
    public const float WheelStep = 40f;

    private readonly GuiCommandList _list;
    private readonly List<GuiContainer> _containers = new();
    private readonly List<Scope> _scopes = new();
    private readonly List<GuiLayoutEntry> _entries = new();
    private readonly List<Patch> _patches = new();
    private readonly List<int> _dropped = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private List<EntryShot> _previousEntries = new();
    private List<ContainerShot> _previousContainers = new();
    private List<EntryShot> _entryShots = new();
    private List<ContainerShot> _containerShots = new();
    private GuiContainer _screen;
    private int? _wheelOwner;
    private bool _wheelOwnerKnown;
    private bool _finished = true;
    private int _ignoredBegins;

    public GuiLayoutFrame(GuiCommandList list)
    {
        _list = list;
        _screen = NewScreen();
    }

    private GuiContainer Container
    {
        get
        {
            for (var i = _scopes.Count - 1; i >= 0; i--)
            {
                if (_scopes[i].Container is { } c)
                {
                    return c;
                }
            }

            return _screen;
        }
    }

    private GuiLayoutEntry Group => _scopes.Count > 0 && _scopes[^1].Group is { } g ? g : Container.Root;

    /// <summary>Ends last frame (if its end was missed) and starts an empty one.</summary>
    public void BeginFrame()
    {
        if (!_finished)
        {
            Finish();
        }

        (_previousEntries, _entryShots) = (_entryShots, _previousEntries);
        (_previousContainers, _containerShots) = (_containerShots, _previousContainers);
        _entryShots.Clear();
        _containerShots.Clear();
        _containers.Clear();
        _scopes.Clear();
        _entries.Clear();
        _patches.Clear();
        _wheelOwnerKnown = false;
        _ignoredBegins = 0;
        _screen = NewScreen();
        _finished = false;
    }

    /// <summary>A new layout entry in the current group.</summary>
    public GuiLayoutEntry AddEntry(GuiLayoutEntryKind kind, GUILayoutOption[]? options)
    {
        var group = Group;
        var entry = new GuiLayoutEntry(kind, _entries.Count) { Owner = Container };
        switch (kind)
        {
            case GuiLayoutEntryKind.Control:
                entry.DefaultStretchWidth = true;
                break;
            case GuiLayoutEntryKind.FlexibleSpace when group.IsHorizontal:
                entry.DefaultStretchWidth = true;
                break;
            case GuiLayoutEntryKind.FlexibleSpace:
                entry.DefaultStretchHeight = true;
                break;
            case GuiLayoutEntryKind.ScrollView:
                entry.DefaultStretchWidth = entry.DefaultStretchHeight = true;
                break;
        }

        entry.Apply(options);
        _entries.Add(entry);
        group.Children!.Add(entry);
        return entry;
    }

    /// <summary>True when the current group lays out left to right.</summary>
    public bool InRow => Group.IsHorizontal;

    /// <summary>Where <paramref name="entry"/>'s call was drawn last frame (screen pixels), if it was.</summary>
    public (Rect Rect, Rect? Clip)? PreviousPlace(GuiLayoutEntry entry)
        => entry.Id < _previousEntries.Count && _previousEntries[entry.Id].Kind == entry.Kind
            ? (_previousEntries[entry.Id].Rect, _previousEntries[entry.Id].Clip)
            : null;

    /// <summary>Where a rect given relative to the current container was on screen last frame.</summary>
    public (Rect Rect, Rect? Clip)? PreviousPlace(Rect local)
    {
        var c = Container;
        if (c.Kind == GuiContainerKind.Screen)
        {
            return (local, null);
        }

        if (c.Id >= _previousContainers.Count || _previousContainers[c.Id].Kind != c.Kind)
        {
            return null;
        }

        var shot = _previousContainers[c.Id];
        return (new Rect(local.position + shot.Origin, local.size), shot.Clip);
    }

    /// <summary>Moves command <paramref name="index"/> with the current container, its rect taken as relative to it.</summary>
    public void Attach(int index, Rect local)
    {
        var c = Container;
        if (c.Kind != GuiContainerKind.Screen)
        {
            _patches.Add(new Patch(index, c, null, local, PatchKind.Place));
        }
    }

    /// <summary>Gives command <paramref name="index"/> the rect <paramref name="entry"/> lands at.</summary>
    public void Attach(int index, GuiLayoutEntry entry) => _patches.Add(new Patch(index, Container, entry, default, PatchKind.Place));

    public void BeginGroup(bool horizontal, GUILayoutOption[]? options)
    {
        if (TooDeep())
        {
            return;
        }

        var entry = AddEntry(horizontal ? GuiLayoutEntryKind.Horizontal : GuiLayoutEntryKind.Vertical, options);
        _scopes.Add(new Scope(horizontal ? ScopeKind.Horizontal : ScopeKind.Vertical, entry, null));
    }

    public void BeginArea(Rect rect)
    {
        if (TooDeep())
        {
            return;
        }

        var area = NewContainer(GuiContainerKind.Area);
        area.Placement = Sanitize(rect);
        _scopes.Add(new Scope(ScopeKind.Area, null, area));
    }

    /// <summary>Opens a scroll view placed by layout (<paramref name="fixedRect"/> none) or at a fixed rect, and
    /// returns the scroll position it shows: the caller's, moved by the wheel and kept within the content.</summary>
    public Vector2 BeginScrollView(Vector2 requested, Rect? fixedRect, Rect viewRect, GUILayoutOption[]? options)
    {
        if (TooDeep())
        {
            return requested;
        }

        GuiLayoutEntry? entry = fixedRect == null ? AddEntry(GuiLayoutEntryKind.ScrollView, options) : null;
        var view = NewContainer(GuiContainerKind.ScrollView);
        if (entry != null)
        {
            entry.Content = view;
            view.Entry = entry;
        }
        else
        {
            view.Placement = Sanitize(fixedRect!.Value);
            view.ViewRect = Sanitize(viewRect);
        }

        view.Scroll = NextScroll(view.Id, requested);
        _scopes.Add(new Scope(ScopeKind.ScrollView, null, view));
        return view.Scroll;
    }

    /// <summary>Closes the innermost open scope of <paramref name="kind"/> (and any left open inside it).</summary>
    public void End(ScopeKind kind, string call)
    {
        if (_ignoredBegins > 0)
        {
            _ignoredBegins--;
            return;
        }

        var at = _scopes.FindLastIndex(s => s.Kind == kind);
        if (at < 0)
        {
            WarnOnce($"GUI: {call} without a matching begin was ignored.");
            return;
        }

        if (at != _scopes.Count - 1)
        {
            WarnOnce($"GUI: {call} closed groups that were still open inside it.");
        }

        for (var i = _scopes.Count - 1; i >= at; i--)
        {
            Close(_scopes[i]);
            _scopes.RemoveAt(i);
        }
    }

    private bool TooDeep()
    {
        if (_scopes.Count + _ignoredBegins < MaxDepth)
        {
            return false;
        }

        _ignoredBegins++;
        WarnOnce($"GUI: groups nested deeper than {MaxDepth} were ignored.");
        return true;
    }

    private void Close(Scope scope)
    {
        if (scope.Kind == ScopeKind.ScrollView)
        {
            // The bar draws over the content; where it goes is known once the content is sized.
            var fill = new GuiCommand(GuiCommandKind.Rect, default, string.Empty, Color.clear, Color.clear, 0, GuiTextAlignment.UpperLeft);
            _patches.Add(new Patch(_list.Count, scope.Container!, null, default, PatchKind.ScrollTrack));
            _list.Add(fill);
            _patches.Add(new Patch(_list.Count, scope.Container!, null, default, PatchKind.ScrollThumb));
            _list.Add(fill);
        }
    }

    private GuiContainer NewContainer(GuiContainerKind kind)
    {
        var c = new GuiContainer(kind, _containers.Count, Container);
        _containers.Add(c);
        return c;
    }

    // The screen is the same every frame, so it is kept: its layout root starts empty again and everything else on
    // it is worked out anew when the frame finishes.
    private GuiContainer NewScreen()
    {
        var screen = _screen ?? new GuiContainer(GuiContainerKind.Screen, 0, null);
        screen.Root.Children!.Clear();
        _containers.Add(screen);
        return screen;
    }

    private void WarnOnce(string message)
    {
        if (_warned.Add(message))
        {
            Debug.LogWarning(message);
        }
    }

    private static Rect Sanitize(Rect r)
    {
        static float F(float v) => float.IsFinite(v) ? v : 0f;
        return new Rect(F(r.x), F(r.y), Math.Max(0f, F(r.width)), Math.Max(0f, F(r.height)));
    }

    internal enum ScopeKind
    {
        Horizontal,
        Vertical,
        Area,
        ScrollView,
    }

    private enum PatchKind
    {
        Place,
        ScrollTrack,
        ScrollThumb,
    }

    private readonly record struct Scope(ScopeKind Kind, GuiLayoutEntry? Group, GuiContainer? Container);

    private readonly record struct Patch(int Index, GuiContainer Container, GuiLayoutEntry? Entry, Rect Local, PatchKind Kind);

    private readonly record struct EntryShot(GuiLayoutEntryKind Kind, Rect Rect, Rect? Clip);

    private readonly record struct ContainerShot(GuiContainerKind Kind, Vector2 Origin, Rect? Clip, Rect Viewport, Vector2 ContentSize);
}
