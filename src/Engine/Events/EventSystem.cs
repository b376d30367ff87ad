using Orv.Engine.Hosting;

namespace Orv.Engine;

/// <summary>Turns a world's mouse (or scripted) input into pointer events on UI elements: enter, exit, down, up,
/// click, drag begin, drag and drag end, delivered through the handler interfaces components implement.</summary>
/// <remarks>One per world (<see cref="Of"/>), running in the world's UI pass (after fixed steps, before
/// <c>Update</c>) once a canvas is enabled. The pointer is the primary mouse button; the raycast takes the topmost
/// raycast-target graphic of the topmost canvas. Enter and exit go to every object of the hovered chain (the hit
/// object and its ancestors) that joins or leaves it; down, click and drag go to the nearest handler up the
/// hierarchy; up and drag end go to the object that took the press or drag. Every component of the receiving object
/// that implements the interface is called. Each frame: hover, then press, then drag, then release.</remarks>
public sealed class EventSystem
{
    private readonly PointerEventData _pointer = new() { pointerId = -1, button = PointerEventData.InputButton.Left };
    private readonly List<GameObject> _hovered = new();
    private readonly List<GameObject> _chain = new();
    private readonly Vector2[] _quad = new Vector2[4];
    private World? _world;
    private Vector2? _lastPosition;

    /// <summary>The event system of <paramref name="world"/>.</summary>
    public static EventSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetService<EventSystem>();
        if (system._world == null)
        {
            system._world = world;
            world.UiPass += system.Process;
        }

        return system;
    }

    /// <summary>The event system of the current world, or none outside a world.</summary>
    public static EventSystem? current => World.CurrentOrNull is { } w ? Of(w) : null;

    /// <summary>How far (in pixels) a pressed pointer moves before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Set false to stop dispatching pointer events (layout still runs).</summary>
    public bool sendPointerEvents { get; set; } = true;

    /// <summary>The pointer's data as of the last UI pass.</summary>
    public PointerEventData pointer => _pointer;

    /// <summary>The object of the topmost raycast-target graphic at a screen point (pixels, origin bottom-left).</summary>
    public GameObject? RaycastTop(Vector2 screenPoint)
    {
        var registry = CanvasRegistry.Of(_world!);
        var graphics = registry.GraphicsInDrawOrder();
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var (g, canvas) = graphics[i];
            if (g.raycastTarget && registry.ScreenCorners(g, canvas, _quad) && CanvasRegistry.QuadContains(_quad, screenPoint))
            {
                return g.gameObject;
            }
        }

        return null;
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with a live, enabled component implementing
    /// <typeparamref name="T"/>, or none.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go ? go!.transform : null; t != null; t = t.parent)
        {
            if (HasHandler<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    private void Process()
    {
        var world = _world!;
        var registry = CanvasRegistry.Of(world);
        registry.UpdateLayout();
        if (!sendPointerEvents || registry.Count == 0)
        {
            // Nothing to point at: let go of the objects the pointer last touched.
            ForgetPointer();
            return;
        }

        var input = InputState.Of(world);
        var screenHeight = world.GetService<ScreenState>().Height;
        var position = new Vector2(input.MousePosition.x, screenHeight - input.MousePosition.y);
        _pointer.delta = _lastPosition is { } last ? position - last : Vector2.zero;
        _lastPosition = position;
        _pointer.position = position;

        var hit = RaycastTop(position);
        UpdateHover(hit);
        if (input.GetMouseButtonDown(0))
        {
            Press(hit);
        }

        if (input.GetMouseButton(0))
        {
            Drag();
        }

        if (input.GetMouseButtonUp(0))
        {
            Release(hit);
        }
    }

    private void ForgetPointer()
    {
        _hovered.Clear();
        _pointer.pointerEnter = null;
        _pointer.pointerPress = null;
        _pointer.pointerDrag = null;
        _pointer.dragging = false;
        _pointer.eligibleForClick = false;
        _lastPosition = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        _chain.Clear();
        for (var t = hit ? hit!.transform : null; t != null; t = t.parent)
        {
            _chain.Add(t.gameObject);
        }

        _pointer.pointerEnter = hit;
        // Only this pass changes the hovered list, after the loop, so it is walked in place.
        foreach (var old in _hovered)
        {
            if (!_chain.Contains(old))
            {
                Execute<IPointerExitHandler>(old, static (h, d) => h.OnPointerExit(d));
            }
        }

        // Outermost first, as the pointer crosses the parent's edge before the child's.
        for (var i = _chain.Count - 1; i >= 0; i--)
        {
            if (!_hovered.Contains(_chain[i]))
            {
                Execute<IPointerEnterHandler>(_chain[i], static (h, d) => h.OnPointerEnter(d));
            }
        }

        _hovered.Clear();
        _hovered.AddRange(_chain);
    }

    private void Press(GameObject? hit)
    {
        _pointer.pressPosition = _pointer.position;
        _pointer.eligibleForClick = true;
        _pointer.dragging = false;
        _pointer.clickCount = 1;
        var pressed = GetEventHandler<IPointerDownHandler>(hit);
        _pointer.pointerPress = pressed ?? GetEventHandler<IPointerClickHandler>(hit);
        _pointer.pointerDrag = GetEventHandler<IDragHandler>(hit);
        if (pressed != null)
        {
            Execute<IPointerDownHandler>(pressed, static (h, d) => h.OnPointerDown(d));
        }
    }

    private void Drag()
    {
        var target = _pointer.pointerDrag;
        if (!target)
        {
            return;
        }

        var began = false;
        if (!_pointer.dragging)
        {
            var threshold = (float)pixelDragThreshold;
            if ((_pointer.position - _pointer.pressPosition).sqrMagnitude < threshold * threshold)
            {
                return;
            }

            Execute<IBeginDragHandler>(target!, static (h, d) => h.OnBeginDrag(d));
            _pointer.dragging = true;
            began = true;
            if (_pointer.pointerPress != target)
            {
                // The press turned into someone else's drag: it ends here, without a click.
                if (_pointer.pointerPress)
                {
                    Execute<IPointerUpHandler>(_pointer.pointerPress!, static (h, d) => h.OnPointerUp(d));
                }

                _pointer.pointerPress = null;
                _pointer.eligibleForClick = false;
            }
        }

        if (began || _pointer.IsPointerMoving())
        {
            Execute<IDragHandler>(target!, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(GameObject? hit)
    {
        var pressed = _pointer.pointerPress;
        if (pressed)
        {
            Execute<IPointerUpHandler>(pressed!, static (h, d) => h.OnPointerUp(d));
            if (_pointer.eligibleForClick && GetEventHandler<IPointerClickHandler>(hit) == pressed)
            {
                Execute<IPointerClickHandler>(pressed!, static (h, d) => h.OnPointerClick(d));
            }
        }

        if (_pointer.dragging && _pointer.pointerDrag)
        {
            Execute<IEndDragHandler>(_pointer.pointerDrag!, static (h, d) => h.OnEndDrag(d));
        }

        _pointer.pointerPress = null;
        _pointer.pointerDrag = null;
        _pointer.dragging = false;
        _pointer.eligibleForClick = false;
    }

    private void Execute<T>(GameObject go, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!go)
        {
            return;
        }

        var world = _world!;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T handler || !IsLive(c))
            {
                continue;
            }

            try
            {
                call(handler, _pointer);
            }
            catch (Exception e) when (!world.RethrowExceptions)
            {
                world.ReportException(e, c);
            }
        }
    }

    private static bool HasHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components)
        {
            if (c is T && IsLive(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
