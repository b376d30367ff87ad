/*
 * Turns key presses into replay commands and draws the replay's progress over the window. Update
 * looks up pressed keys in a table and passes their actions to the attached ReplayWindow; OnGUI
 * reads that object's state afresh for the status line, progress bar and failure banner.
 */
using System.Globalization;
using Orv.Engine;

namespace Orv.Host.Replay;

/// <summary>The replay window's keys and its status line (frame, total, paused) and mismatch banner, in the window's
/// own overlay world: the replayed world sees none of the window's input.</summary>
internal sealed class ReplayControls : Behaviour
{
    private static readonly GUIStyle Style = new() { fontSize = 14, textColor = new Color(0.85f, 1f, 0.85f) };
    private static readonly GUIStyle BannerStyle = new() { fontSize = 14, textColor = new Color(1f, 1f, 1f) };
    private static readonly Color Fill = new(0f, 0f, 0f, 0.7f);
    private static readonly Color BannerFill = new(0.45f, 0.08f, 0.08f, 0.92f);

    private static readonly (KeyCode Key, ReplayKey Action)[] Keys =
    [
        (KeyCode.Space, ReplayKey.Pause),
        (KeyCode.RightArrow, ReplayKey.Step),
        (KeyCode.Home, ReplayKey.Restart),
        (KeyCode.PageUp, ReplayKey.Back),
        (KeyCode.PageDown, ReplayKey.Forward),
        (KeyCode.F, ReplayKey.Fast),
    ];

    /// <summary>
    /// Until this is set, key presses are ignored and nothing is drawn.
    /// </summary>
    public ReplayWindow? Replay { get; set; }

    protected override void Update()
    {
        foreach (var (key, action) in Keys)
        {
            // True only in the frame the key goes down, so holding a key does not repeat its
            // action.
            if (Input.GetKeyDown(key))
            {
                Replay?.Press(action);
            }
        }
    }

    protected override void OnGUI()
    {
        if (Replay is not { } replay)
        {
            return;
        }

        // The first match wins: a failure hides the end, the end hides a pause, and the speed
        // shows only while playing faster than x1.
        var state = replay.Failure != null ? "stopped" : replay.Completed ? "end" : replay.Paused ? "PAUSED" : replay.Speed > 1 ? $"playing x{replay.Speed}" : "playing";
        // The game's teardown after the session's stop runs a few frames more; they are no frames of the recording.
        var frame = Math.Min(replay.Frame, replay.Total);
        var status = string.Create(CultureInfo.InvariantCulture, $"frame {frame} / {replay.Total}   {state}");
        GUI.DrawRect(new Rect(6f, 6f, 560f, 44f), Fill);
        GUI.Label(new Rect(12f, 9f, 550f, 18f), status, Style);
        GUI.Label(new Rect(12f, 28f, 550f, 18f), "Space pause  Right step  PageUp/PageDown -/+5 s  Home restart  F fast", Style);
        var bar = new Rect(6f, 52f, 560f, 4f);
        GUI.DrawRect(bar, Fill);
        // An empty recording would divide zero by zero and give the bar a NaN width.
        if (replay.Total > 0)
        {
            // The cast avoids integer division, which would keep the bar empty until the last
            // frame. Frame 300 of 1200 fills 0.25 of 560, or 140 pixels.
            GUI.DrawRect(new Rect(bar.x, bar.y, bar.width * Math.Min(1f, frame / (float)replay.Total), bar.height), Style.textColor);
        }

        if (replay.Failure is { } failure)
        {
            // Measured from the bottom edge: 54 high and starting 60 up, the box keeps the same 6
            // pixel margin as at its sides.
            var box = new Rect(6f, Screen.height - 60f, Screen.width - 12f, 54f);
            GUI.DrawRect(box, BannerFill);
            GUI.Label(new Rect(box.x + 8f, box.y + 6f, box.width - 16f, 18f), "the replay differs from the recording", BannerStyle);
            GUI.Label(new Rect(box.x + 8f, box.y + 28f, box.width - 16f, 18f), failure, BannerStyle);
        }
    }
}
