/*
 * Builds the on-screen controls in code and wires them to the game. Build makes a canvas scaled
 * from a 1280 by 720 reference, then places each part through Element, which sets the anchors,
 * position and size. The touch pad and the arrow buttons steer the given Paddle, and the score
 * text is handed to BlocksGame, which rewrites it as blocks break.
 */
using Framework;
using Orv.Engine;

namespace Blocks;

/// The canvas: the score, two arrow buttons, a restart button and the touch pad, scaled by the UI adapter.
public static class Controls
{
    public static void Build(Paddle paddle)
    {
        var canvas = new GameObject("Blocks Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        canvas.AddComponent<UIAdapter>();

        // Anchors from (0, 0) to (1, 0.5) with no extra size stretch the pad over the lower half
        // of the canvas. It is created first so that the buttons made later lie above it and get
        // their own presses.
        var pad = Element(canvas, "Touch Pad", new Vector2(0f, 0f), new Vector2(1f, 0.5f), Vector2.zero, Vector2.zero);
        pad.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.03f);
        pad.AddComponent<TouchPad>().paddle = paddle;

        var score = Element(canvas, "Score", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(400f, 40f));
        var text = score.AddComponent<Text>();
        text.text = "Blocks  0";
        text.fontSize = 28;
        text.alignment = GuiTextAlignment.MiddleCenter;
        text.raycastTarget = false;
        BlocksGame.ScoreText = text;

        // A press shifts the paddle's target by 1.5 units, and Paddle clamps it to between -5 and
        // 5: from 4, Right gives 5, not 5.5.
        Button(canvas, "Left", "<", new Vector2(90f, 70f), () => paddle.Nudge(-1f));
        Button(canvas, "Right", ">", new Vector2(210f, 70f), () => paddle.Nudge(1f));
        Button(canvas, "Restart", "Restart", new Vector2(1160f, 70f), () =>
        {
            var ball = GameObject.Find("Ball");
            if (ball)
            {
                // Only the position changes; the ball's velocity, the score and the broken blocks
                // stay as they are.
                ball!.transform.position = new Vector3(0f, -1f, 0f);
            }
        });
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return go;
    }

    private static void Button(GameObject canvas, string name, string label, Vector2 at, EngineAction onClick)
    {
        var go = Element(canvas, name + " Button", Vector2.zero, Vector2.zero, at, new Vector2(100f, 70f));
        go.AddComponent<Image>().color = new Color(0.25f, 0.25f, 0.4f, 0.9f);
        go.AddComponent<Button>().onClick.AddListener(onClick);
        var caption = Element(go, name + " Label", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var text = caption.AddComponent<Text>();
        text.text = label;
        text.fontSize = 26;
        text.alignment = GuiTextAlignment.MiddleCenter;
        // The caption stretches over its whole button, so it is kept out of hit testing.
        text.raycastTarget = false;
    }
}
