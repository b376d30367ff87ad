namespace Orv.Engine.Hosting;

/// <summary>A world's enabled canvases: their layout, their graphics in drawing order and where those land on the
/// screen. Kept as a world service; the pointer raycast and the window's UI drawing both read it.</summary>
public sealed class CanvasRegistry
{
    private readonly List<Canvas> _canvases = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private World? _world;
    private long _enableCounter;
    private readonly Dictionary<Canvas, long> _enableOrder = new(ReferenceEqualityComparer.Instance);

    /// <summary>The registry of <paramref name="world"/>.</summary>
    public static CanvasRegistry Of(World world)
    {
        var registry = world.GetService<CanvasRegistry>();
        registry._world ??= world;
        return registry;
    }

    /// <summary>How many canvases are enabled.</summary>
    public int Count => _canvases.Count;

    internal void Add(Canvas canvas)
    {
        if (!_enableOrder.ContainsKey(canvas))
        {
            _canvases.Add(canvas);
            _enableOrder[canvas] = ++_enableCounter;
        }

        // The pointer system runs once a canvas exists.
        EventSystem.Of(_world!);
    }

    internal void Remove(Canvas canvas)
    {
        if (_enableOrder.Remove(canvas))
        {
            _canvases.Remove(canvas);
        }
    }

    /// <summary>Sizes every screen-space root canvas to the world's screen.</summary>
    public void UpdateLayout()
    {
        var screen = _world!.GetService<ScreenState>();
        foreach (var canvas in _canvases.ToArray())
        {
            if (canvas)
            {
                canvas.Layout(screen.Width, screen.Height);
            }
        }
    }

    /// <summary>Root canvases in drawing order: world-space and camera canvases, then overlays; by sorting order,
    /// then enable order.</summary>
    public List<Canvas> RootsInDrawOrder()
    {
        var roots = new List<Canvas>();
        foreach (var c in _canvases)
        {
            if (c && c.isActiveAndEnabled && c.isRootCanvas)
            {
                roots.Add(c);
            }
        }

        roots.Sort((a, b) =>
        {
            var ga = a.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            var gb = b.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (ga != gb)
            {
                return ga.CompareTo(gb);
            }

            return a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : _enableOrder[a].CompareTo(_enableOrder[b]);
        });
        return roots;
    }

    /// <summary>Every drawn graphic with its root canvas, bottom first.</summary>
    public List<(Graphic Graphic, Canvas Canvas)> GraphicsInDrawOrder()
    {
        var list = new List<(Graphic, Canvas)>();
        foreach (var root in RootsInDrawOrder())
        {
            foreach (var t in root.transform.DepthFirst())
            {
                if (!t.gameObject.activeInHierarchy)
                {
                    continue;
                }

                foreach (var c in t.gameObject.Components)
                {
                    if (c is Graphic g && g.isActiveAndEnabled)
                    {
                        list.Add((g, root));
                    }
                }
            }
        }

        return list;
    }

    /// <summary>The graphic's corners in screen pixels (origin bottom-left: bottom-left, top-left, top-right,
    /// bottom-right); false when it cannot be seen (a world-space canvas without a camera, or behind it).</summary>
    public bool ScreenCorners(Graphic graphic, Canvas root, Vector2[] screen)
    {
        graphic.rectTransform.GetWorldCorners(_corners);
        if (root.renderMode != RenderMode.WorldSpace)
        {
            for (var i = 0; i < 4; i++)
            {
                screen[i] = new Vector2(_corners[i].x, _corners[i].y);
            }

            return true;
        }

        var camera = root.worldCamera ? root.worldCamera : Camera.MainOf(_world!);
        if (!camera)
        {
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            var p = camera!.WorldToScreenPoint(_corners[i]);
            if (p.z < camera.nearClipPlane)
            {
                return false;
            }

            screen[i] = new Vector2(p.x, p.y);
        }

        return true;
    }

    /// <summary>True when <paramref name="point"/> lies inside the convex quad (either winding, edges included).</summary>
    public static bool QuadContains(Vector2[] quad, Vector2 point)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var cross = (b.x - a.x) * (point.y - a.y) - (b.y - a.y) * (point.x - a.x);
            var s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
            if (s == 0)
            {
                continue;
            }

            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        // A degenerate quad (all edges through the point) holds nothing.
        return sign != 0;
    }
}
