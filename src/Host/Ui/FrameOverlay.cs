/*
 * Update adds each frame's unscaled time to the stats even while the overlay is hidden, so the
 * figures are already filled when it is switched on. OnGUI asks the HostView on the same object
 * whether to draw and where the game's viewport lies.
 */
using System.Globalization;
using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>The frame-time overlay (F3): frames per second, frame time and the managed heap, in the game's top-right
/// corner.</summary>
internal sealed class FrameOverlay : Behaviour
{
    private static readonly GUIStyle Style = new() { fontSize = 13, textColor = new Color(0.7f, 1f, 0.7f) };
    private static readonly Color Fill = new(0f, 0f, 0f, 0.7f);

    public FrameStats Stats { get; } = new();

    /// <summary>The overlay's lines for the figures given.</summary>
    public static string[] Lines(FrameStats stats, long heapBytes) =>
    [
        string.Create(CultureInfo.InvariantCulture, $"FPS   {stats.Fps:0.0}"),
        string.Create(CultureInfo.InvariantCulture, $"frame {stats.AverageMs:0.00} ms (max {stats.WorstMs:0.0})"),
        string.Create(CultureInfo.InvariantCulture, $"heap  {heapBytes / (1024.0 * 1024.0):0.0} MB"),
    ];

    protected override void Update() => Stats.Add(Time.unscaledDeltaTime);

    protected override void OnGUI()
    {
        var view = GetComponent<HostView>();
        if (view == null || !view.OverlayShown)
        {
            return;
        }

        var lines = Lines(Stats, GC.GetTotalMemory(false));
        var viewport = view.Layout.Viewport;
        // The box is 208 wide and starts 214 from the viewport's right edge, which leaves a 6
        // pixel margin. Three lines give a height of 8 + 3 * 17 = 59, with 4 pixels above and
        // below the text.
        var box = new Rect(viewport.xMax - 214f, viewport.y + 6f, 208f, 8f + lines.Length * 17f);
        GUI.DrawRect(box, Fill);
        for (var i = 0; i < lines.Length; i++)
        {
            GUI.Label(new Rect(box.x + 6f, box.y + 4f + i * 17f, box.width - 12f, 17f), lines[i], Style);
        }
    }
}
