/*
 * Compares the screen's aspect with the scaler's reference resolution and lets either width alone
 * or height alone decide the canvas scale. Start runs Init, which uses the screen size of that
 * moment, so a later resize or change of expand takes effect only through another Init call. Depth
 * and render mode go to the canvas cached in Awake.
 */
using Orv.Engine;

namespace Framework;

/// <summary>Fits a canvas to the screen's aspect once, on its first frame, by choosing the canvas scaler's match
/// value: false <see cref="expand"/> keeps the reference layout inside the screen, true makes it fill the screen.</summary>
public sealed class UIAdapter : Behaviour
{
    private CanvasScaler? _canvasScaler;
    private Canvas? _canvas;

    public bool expand;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _canvasScaler = GetComponent<CanvasScaler>();
    }

    protected override void Start() => Init();

    public void Init()
    {
        _canvasScaler = GetComponent<CanvasScaler>() ?? GetComponentInChildren<CanvasScaler>();
        if (_canvasScaler == null)
        {
            Debug.LogWarning($"UIAdapter on '{name}' has no canvas scaler to adapt");
            return;
        }

        var rx = _canvasScaler.referenceResolution.x;
        var ry = _canvasScaler.referenceResolution.y;
        float w = Screen.width;
        float h = Screen.height;
        bool wider;
        if (rx < ry)
        {
            // In this portrait branch wider means proportionally taller: a 1080x1920 reference
            // gives t = 1.78 and a 1080x2400 screen r = 2.22, so with expand false the match is 0
            // and width sets the scale.
            float r = h / w;
            float t = ry / rx;
            wider = r > t;
            _canvasScaler.matchWidthOrHeight = expand == wider ? 1f : 0f;
        }
        else
        {
            float r = w / h;
            float t = rx / ry;
            wider = r > t;
            // The values are swapped against the portrait branch because the long side is now the
            // width, and 1 matches height.
            _canvasScaler.matchWidthOrHeight = expand == wider ? 0f : 1f;
        }
    }

    public void SetDepth(int depth)
    {
        if (CanvasOrWarn() is { } canvas)
        {
            canvas.sortingOrder = depth;
        }
    }

    public void SetRenderMode(RenderMode mode)
    {
        if (CanvasOrWarn() is { } canvas)
        {
            canvas.renderMode = mode;
        }
    }

    /// <summary>
    /// Leaves the match value as it was; Init has to run afterwards for the new reference's aspect
    /// to count.
    /// </summary>
    public void SetReSolution(Vector2 resolution)
    {
        _canvasScaler = GetComponent<CanvasScaler>();
        if (_canvasScaler != null)
        {
            _canvasScaler.referenceResolution = resolution;
        }
    }

    private Canvas? CanvasOrWarn()
    {
        if (!_canvas)
        {
            Debug.LogWarning($"UIAdapter on '{name}' has no canvas");
            return null;
        }

        return _canvas;
    }
}
