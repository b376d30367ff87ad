/*
 * Turns one frame's recorded GUI calls into screen rectangles once all of them have been made.
 * Finish closes leftover scopes, then resolves containers in creation order, so a parent's origin,
 * clip and entry rects are settled before its child containers read them. Resolving a container
 * measures its entry tree bottom-up, fixes its viewport and origin, then allocates rects top-down
 * in container-relative coordinates. Finish then shifts the patched commands by their container's
 * origin, drops scroll bars that are not needed, and records the shots that the next frame uses
 * for hit testing and scrolling.
 */
namespace Orv.Engine;

internal sealed partial class GuiLayoutFrame
{
    /// <summary>Width of a scroll view's bar, which layout keeps free beside content taller than the view.</summary>
    public const float ScrollBarWidth = 8f;

    private static readonly Color TrackFill = new(0f, 0f, 0f, 0.35f);
    private static readonly Color ThumbFill = new(0.75f, 0.75f, 0.78f, 0.9f);

    /// <summary>Closes what the frame left open, sizes every layout entry, and moves each command to where it lands,
    /// clipped to its container.</summary>
    public void Finish()
    {
        // BeginFrame calls Finish itself while this is false, so setting it keeps a frame from
        // being finished twice.
        _finished = true;
        if (_scopes.Count > 0)
        {
            WarnOnce($"GUI: {_scopes.Count} layout group(s) were still open at the end of the frame and were closed.");
            // Innermost first, as in End. Closing a scroll view appends its two bar commands and
            // their patches, so this has to come before the patch loop.
            for (var i = _scopes.Count - 1; i >= 0; i--)
            {
                Close(_scopes[i]);
            }

            _scopes.Clear();
        }

        var screen = _list.World?.GetService<ScreenState>();
        foreach (var c in _containers)
        {
            Resolve(c, screen);
        }

        var items = _list.Items;
        var drop = _dropped;
        drop.Clear();
        foreach (var p in _patches)
        {
            var c = items[p.Index];
            var container = p.Container;
            switch (p.Kind)
            {
                case PatchKind.Place:
                    // Both rects are relative to the container: local (10, 20) in a container
                    // whose origin is (100, 50) lands at (110, 70).
                    var local = p.Entry?.Rect ?? p.Local;
                    items[p.Index] = c with { Rect = new Rect(local.position + container.Origin, local.size), Clip = container.Clip };
                    break;
                default:
                    if (BarRect(container, p.Kind == PatchKind.ScrollThumb) is { } bar)
                    {
                        var fill = p.Kind == PatchKind.ScrollThumb ? ThumbFill : TrackFill;
                        items[p.Index] = c with { Rect = bar, Color = fill, Clip = container.Clip };
                    }
                    else
                    {
                        // Removal waits until the loop is over, because later patches still
                        // address commands by index.
                        drop.Add(p.Index);
                    }

                    break;
            }
        }

        drop.Sort();
        // Highest index first, so that each removal leaves the smaller indices still to come
        // valid.
        for (var i = drop.Count - 1; i >= 0; i--)
        {
            items.RemoveAt(drop[i]);
        }

        foreach (var e in _entries)
        {
            var c = e.Owner!;
            // Added in entry order, so a shot's position equals the entry's Id, which is how
            // PreviousPlace finds the same call next frame.
            _entryShots.Add(new EntryShot(e.Kind, new Rect(e.Rect.position + c.Origin, e.Rect.size), c.Clip));
        }

        foreach (var c in _containers)
        {
            _containerShots.Add(new ContainerShot(c.Kind, c.Origin, c.Clip, c.Viewport, c.ContentSize));
        }
    }

    private void Resolve(GuiContainer c, ScreenState? screen)
    {
        // Comes before the switch because the scroll view case reads the root's minimum size.
        Measure(c.Root);
        var parent = c.Parent;
        Rect layout;
        switch (c.Kind)
        {
            case GuiContainerKind.Screen:
                c.Origin = Vector2.zero;
                c.Clip = null;
                layout = new Rect(0, 0, screen?.Width ?? Screen.DefaultWidth, screen?.Height ?? Screen.DefaultHeight);
                c.Viewport = layout;
                break;
            case GuiContainerKind.Area:
                c.Origin = parent!.Origin + c.Placement.position;
                c.Viewport = new Rect(c.Origin, c.Placement.size);
                c.Clip = Intersect(c.Viewport, parent.Clip);
                layout = new Rect(0, 0, c.Placement.width, c.Placement.height);
                break;
            default:
                // A view placed by layout got its rect from the parent's Allocate, which has
                // already run; a fixed one uses the caller's rect.
                var place = c.Entry?.Rect ?? c.Placement;
                c.Viewport = new Rect(place.position + parent!.Origin, place.size);
                c.Clip = Intersect(c.Viewport, parent.Clip);
                var size = c.Viewport.size;
                if (c.ViewRect is { } given)
                {
                    c.ContentSize = given.size;
                }
                else
                {
                    // Content taller than the view leaves room for the bar at its right.
                    var width = c.Root.MinHeight > size.y ? Math.Max(0f, size.x - ScrollBarWidth) : size.x;
                    // Never smaller than the room in the view, so stretching children can fill it.
                    // A 200x100 view whose root needs 50x300 gets content of 192x300.
                    c.ContentSize = new Vector2(Math.Max(c.Root.MinWidth, width), Math.Max(c.Root.MinHeight, size.y));
                }

                var max = MaxScroll(c.ContentSize, size);
                // BeginScrollView could only clamp against last frame's sizes. If the content has
                // since shrunk to 300 in a view 100 high, a scroll of 350 becomes 200 here, and
                // BarRect reads that stored value.
                var shown = new Vector2(Math.Clamp(c.Scroll.x, 0f, max.x), Math.Clamp(c.Scroll.y, 0f, max.y));
                c.Origin = c.Viewport.position - shown;
                c.Scroll = shown;
                layout = new Rect(0, 0, c.ContentSize.x, c.ContentSize.y);
                break;
        }

        Allocate(c.Root, layout);
    }

    // Sizes groups from their children, innermost first.
    private static void Measure(GuiLayoutEntry e)
    {
        // Entries without a child list keep the natural size they already have.
        if (e.Children is not { } children)
        {
            return;
        }

        // Along runs in the group's direction, across is the other one. A row of children 50x20
        // and 30x40 needs 50 + 4 + 30 = 84 along and 40 across.
        float along = 0f, across = 0f;
        bool stretchW = false, stretchH = false;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Measure(child);
            along += child.Min(e.IsHorizontal) + (i > 0 ? Gap(children[i - 1], child) : 0f);
            across = Math.Max(across, child.Min(!e.IsHorizontal));
            stretchW |= child.Stretches(true);
            stretchH |= child.Stretches(false);
        }

        (e.NaturalWidth, e.NaturalHeight) = e.IsHorizontal ? (along, across) : (across, along);
        // A row spans its container, so flexible space in it has room to take.
        e.DefaultStretchWidth = stretchW || e.IsHorizontal;
        e.DefaultStretchHeight = stretchH;
    }

    // Places a group's children in order inside rect: each gets its minimum along the group, and spare room is
    // shared equally among those that stretch (none below its minimum, none above its maximum).
    private static void Allocate(GuiLayoutEntry e, Rect rect)
    {
        e.Rect = rect;
        if (e.Children is not { Count: > 0 } children)
        {
            return;
        }

        var horizontal = e.IsHorizontal;
        var gaps = 0f;
        for (var i = 1; i < children.Count; i++)
        {
            gaps += Gap(children[i - 1], children[i]);
        }

        var sizes = Distribute(children, horizontal, (horizontal ? rect.width : rect.height) - gaps);
        var pen = horizontal ? rect.x : rect.y;
        var crossRoom = horizontal ? rect.height : rect.width;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (i > 0)
            {
                pen += Gap(children[i - 1], child);
            }

            // The child starts at the group's top or left edge. Math.Clamp throws if the lower
            // bound exceeds the upper, so an entry's Max must not be below its Min.
            var cross = child.Stretches(!horizontal)
                ? Math.Clamp(crossRoom, child.Min(!horizontal), child.Max(!horizontal))
                : child.Min(!horizontal);
            var r = horizontal ? new Rect(pen, rect.y, sizes[i], cross) : new Rect(rect.x, pen, cross, sizes[i]);
            Allocate(child, r);
            pen += sizes[i];
        }
    }

    /// <summary>
    /// Children that don't stretch take their minimum even when room is short, so the sizes can add
    /// up to more than room and overflow the group.
    /// </summary>
    private static float[] Distribute(List<GuiLayoutEntry> children, bool horizontal, float room)
    {
        var sizes = new float[children.Count];
        var pool = new List<int>();
        var remaining = room;
        for (var i = 0; i < children.Count; i++)
        {
            sizes[i] = children[i].Min(horizontal);
            if (children[i].Stretches(horizontal))
            {
                pool.Add(i);
            }
            else
            {
                remaining -= sizes[i];
            }
        }

        while (pool.Count > 0)
        {
            var share = remaining / pool.Count;
            // Each pass settles one child that cannot take the equal share, then shares out the
            // rest again, so the loop ends. With room 300 and minimums 150, 20 and 20, the share
            // of 100 is too small for the first; it gets 150 and the others 75 each. Maximums are
            // tested only when no minimum is violated: a child capped at 40 would leave 260 for
            // the other two.
            var fixedOne = pool.FindIndex(i => children[i].Min(horizontal) > share);
            if (fixedOne < 0)
            {
                fixedOne = pool.FindIndex(i => children[i].Max(horizontal) < share);
            }

            if (fixedOne < 0)
            {
                foreach (var i in pool)
                {
                    sizes[i] = share;
                }

                break;
            }

            var index = pool[fixedOne];
            sizes[index] = Math.Clamp(share, children[index].Min(horizontal), children[index].Max(horizontal));
            remaining -= sizes[index];
            pool.RemoveAt(fixedOne);
        }

        return sizes;
    }

    // Spaces set their own distance; other neighbours keep the usual gap.
    private static float Gap(GuiLayoutEntry a, GuiLayoutEntry b)
        => a.Kind is GuiLayoutEntryKind.Space or GuiLayoutEntryKind.FlexibleSpace
            || b.Kind is GuiLayoutEntryKind.Space or GuiLayoutEntryKind.FlexibleSpace ? 0f : Spacing;

    private static Rect? BarRect(GuiContainer c, bool thumb)
    {
        var view = c.Viewport;
        var content = c.ContentSize.y;
        // Null makes Finish drop the bar's command. Past this check content exceeds the view, so
        // the division by their difference below is never by zero.
        if (content <= view.height || view.height <= 0f)
        {
            return null;
        }

        var x = view.xMax - ScrollBarWidth;
        if (!thumb)
        {
            return new Rect(x, view.y, ScrollBarWidth, view.height);
        }

        // The thumb covers the share of the content that is visible, but at least 16 pixels. A
        // view of 100 over content of 400 gives length 25 and travel 75, so a scroll of 150 out of
        // 300 puts it 37.5 below the view's top.
        var length = Math.Max(ScrollBarWidth * 2f, view.height * view.height / content);
        var travel = view.height - length;
        var y = view.y + travel * (c.Scroll.y / (content - view.height));
        return new Rect(x, y, ScrollBarWidth, Math.Min(length, view.height));
    }

    /// <summary>
    /// A null clip means unclipped, so r comes back whole. Rects that don't overlap give zero size,
    /// not a negative one: x from 0 to 50 against a clip from 80 to 120 yields 80 to 80.
    /// </summary>
    internal static Rect? Intersect(Rect r, Rect? clip)
    {
        if (clip is not { } c)
        {
            return r;
        }

        var x0 = Math.Max(r.xMin, c.xMin);
        var y0 = Math.Max(r.yMin, c.yMin);
        var x1 = Math.Max(x0, Math.Min(r.xMax, c.xMax));
        var y1 = Math.Max(y0, Math.Min(r.yMax, c.yMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
