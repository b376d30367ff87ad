/*
 * Runs the Blocks game from launch to quit and keeps its score. Start reads the load record, sets
 * the host's pause and resume handlers and loads the scene; only when that succeeds does Build
 * create the field and the host hear that the game has started. From then on the Ball and Paddle
 * behaviours drive play, and Ball calls Scored for each block it breaks. Controls supplies the
 * score text that Scored updates, and Stop lets go of it.
 */
using Framework;
using Orv.Engine;
using Orv.OrvCPP;
using Orv.OrvMGSDK;
using Orv.Scripting;

namespace Blocks;

/// A small 2D game: a ball (a 2D rigid body) bounces off walls, a paddle and a wall of blocks it breaks; the paddle
/// follows a finger (or the mouse) on the lower half of the screen, or the canvas's arrow buttons.
public static class BlocksGame
{
    public const string DestroyCompleted = "m2as-game-destroy-completed";
    public const float HalfWidth = 6f;
    public const float HalfHeight = 4.5f;
    public const string BundleFile = "blocks.bundle";
    public const string Scene = "Blocks";

    public static int Score { get; set; }

    public static Text? ScoreText { get; set; }

    public static void Start(string json, ScriptDomain domain)
    {
        HotFixFunctionHelper.Init(domain, true);
        // Must run before the scene load below, whose bundle path is built from GamePath.
        GameContext.Read(json);
        Score = 0;
        OrvMGSDK.setOnPauseGame(_ => Time.timeScale = 0f);
        OrvMGSDK.setOnResumeGame(_ => Time.timeScale = 1f);
        OrvMGSDK.notifyGameLoadStarted(null);

        // The scene (camera and light) replaces what the host showed; the game's own objects go into it.
        ResourceManager.LoadAsyncScene(null, GameContext.GamePath + "/" + BundleFile, Scene, result =>
        {
            if (result != enLoadResult.Success)
            {
                Debug.LogError("Blocks: the scene did not load: " + result);
                return;
            }

            Build();
            Debug.Log("Blocks started");
            OrvMGSDK.notifyGameLoadCompleted(null);
            OrvMGSDK.notifyGameStarted("{\"game\":\"Blocks\"}", null);
        });
    }

    public static void Stop()
    {
        ScoreText = null;
        // The time scale is engine-wide, so quitting while paused would otherwise leave it at 0.
        Time.timeScale = 1f;
        Debug.Log("Blocks quit");
        OrvMGSDK.notifyGameStateChange(DestroyCompleted, "{}", null);
    }

    public static void Scored()
    {
        Score++;
        Debug.Log("Blocks score " + Score);
        if (ScoreText)
        {
            ScoreText!.text = "Blocks  " + Score;
        }
    }

    private static void Build()
    {
        // Walls are 0.5 thick and centred 0.25 outside the field, which puts their inner faces
        // exactly at x = -6, x = 6 and y = 4.5.
        Solid("Wall Left", new Vector2(-HalfWidth - 0.25f, 0f), new Vector2(0.5f, HalfHeight * 2f), new Color(0.3f, 0.3f, 0.45f, 1f));
        Solid("Wall Right", new Vector2(HalfWidth + 0.25f, 0f), new Vector2(0.5f, HalfHeight * 2f), new Color(0.3f, 0.3f, 0.45f, 1f));
        Solid("Wall Top", new Vector2(0f, HalfHeight + 0.25f), new Vector2(HalfWidth * 2f + 1f, 0.5f), new Color(0.3f, 0.3f, 0.45f, 1f));
        // Ball recognises the floor by this name and starts again instead of bouncing.
        Solid("Floor", new Vector2(0f, -HalfHeight - 0.25f), new Vector2(HalfWidth * 2f + 1f, 0.5f), new Color(0.2f, 0.12f, 0.15f, 1f));
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 8; col++)
            {
                // Centres run from x = -4.9 to 4.9 in steps of 1.4, leaving gaps of 0.2 between
                // blocks 1.2 wide; the rows go down from y = 3.6 to 1.8.
                var block = Solid("Block", new Vector2(-4.9f + col * 1.4f, 3.6f - row * 0.6f), new Vector2(1.2f, 0.4f),
                    Color.HSVToRGB(row / 5f, 0.7f, 0.95f));
                block.AddComponent<Block>();
            }
        }

        var paddle = Solid("Paddle", new Vector2(0f, -HalfHeight + 0.6f), new Vector2(2f, 0.3f), new Color(0.9f, 0.9f, 1f, 1f));
        var body = paddle.AddComponent<Rigidbody2D>();
        // Kinematic, so the ball's hits cannot push the paddle; it moves only through
        // MovePosition.
        body.isKinematic = true;
        var mover = paddle.AddComponent<Paddle>();

        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
        ball.transform.position = new Vector3(0f, -1f, 0f);
        ball.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
        ball.GetComponent<MeshRenderer>()!.color = new Color(1f, 0.85f, 0.3f, 1f);
        // The radius is local: under the 0.4 scale it comes to 0.2 world units.
        ball.AddComponent<CircleCollider2D>().radius = 0.5f;
        ball.AddComponent<Rigidbody2D>().velocity = new Vector2(2.5f, 4f);
        // Added after the rigid body because Ball.Awake looks the body up, and Bounce does nothing
        // without one.
        ball.AddComponent<Ball>();

        Controls.Build(mover);
    }

    private static GameObject Solid(string name, Vector2 at, Vector2 size, Color color)
    {
        var go = Primitives.Create(PrimitiveType.Box, name);
        go.transform.position = new Vector3(at.x, at.y, 0f);
        go.transform.localScale = new Vector3(size.x, size.y, 0.5f);
        go.GetComponent<MeshRenderer>()!.color = color;
        go.AddComponent<BoxCollider2D>();
        return go;
    }
}
