using Orv.Engine.Hosting;

namespace Orv.Engine;

/// <summary>The root of a UI: its rectangle transform holds the UI elements below it. A screen-space canvas fills
/// the screen, scaled by its <see cref="CanvasScaler"/>; a world-space canvas sits where its transform puts it.</summary>
/// <remarks>Root canvases draw in <see cref="sortingOrder"/> order (world-space and camera canvases before overlay
/// ones, ties in enable order), each over the 3D view; pointer raycasts run from the top one down. A canvas inside
/// another draws as part of it, in hierarchy order. Layout runs in the world's UI pass, before <c>Update</c>, and
/// again before drawing.</remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>Where the canvas draws.</summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Order among root canvases: higher draws on top and is hit first.</summary>
    public int sortingOrder;

    /// <summary>The camera a world-space canvas is seen through; none uses the main camera.</summary>
    public Camera? worldCamera;

    /// <summary>Distance of a screen-space camera canvas from its camera.</summary>
    public float planeDistance = 100f;

    private float _scaleFactor = 1f;

    /// <summary>Canvas units per screen pixel on a screen-space canvas (the scaler sets it).</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => rootCanvas == this;

    /// <summary>The topmost canvas at or above this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>The canvas's rectangle transform.</summary>
    public RectTransform rectTransform => gameObject.UseRectTransform();

    /// <summary>Lays out every canvas of the current world now (screen size and scale).</summary>
    public static void ForceUpdateCanvases() => CanvasRegistry.Of(World.Current).UpdateLayout();

    /// <summary>Sizes a screen-space root canvas to the screen through its scaler.</summary>
    internal void Layout(int screenWidth, int screenHeight)
    {
        if (renderMode == RenderMode.WorldSpace || !isRootCanvas)
        {
            return;
        }

        var scaler = GetComponent<CanvasScaler>();
        scaleFactor = scaler != null && scaler.isActiveAndEnabled ? scaler.ScaleFor(screenWidth, screenHeight) : 1f;
        var rt = rectTransform;
        var s = scaleFactor;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(screenWidth / s, screenHeight / s);
        rt.rotation = Quaternion.identity;
        var parentScale = rt.parent == null ? Vector3.one : rt.parent.lossyScale;
        rt.localScale = new Vector3(Div(s, parentScale.x), Div(s, parentScale.y), Div(1f, parentScale.z));
        rt.position = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
    }

    /// <inheritdoc/>
    protected override void Awake() => gameObject.UseRectTransform();

    /// <inheritdoc/>
    protected override void OnEnable() => CanvasRegistry.Of(World).Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => CanvasRegistry.Of(World).Remove(this);

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
