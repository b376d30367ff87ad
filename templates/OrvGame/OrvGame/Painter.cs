/*
 * Builds the game's visible content and animates it. The entry type calls Build once the scene
 * load reports back, or straight away when there is no bundle; the Painter added to the cube then
 * colours it in Start and turns it in Update.
 */
using Orv.Engine;
using Orv.OrvMGSDK;

namespace OrvGame;

/// Spins the cube and paints it: change <see cref="CubeColor"/>, save, and the watching host shows the new colour.
public sealed class Painter : Behaviour
{
    public static readonly Color CubeColor = new(0.2f, 0.6f, 1f, 1f);

    public float degreesPerSecond = 45f;

    public static void Build()
    {
        var camera = new GameObject("OrvGame Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        camera.transform.position = new Vector3(0f, 1.5f, -5f);
        camera.transform.LookAt(Vector3.zero);

        var cube = Primitives.Create(PrimitiveType.Box, "OrvGame Cube");
        cube.AddComponent<Painter>();
        OrvMGSDK.notifyGameLoadCompleted(null);
        OrvMGSDK.notifyGameStarted("{\"game\":\"OrvGame\"}", null);
    }

    protected override void Start() => GetComponent<MeshRenderer>()!.color = CubeColor;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of frame rate: at 45 degrees per
    /// second, a 0.02 s frame turns 0.9 degrees.
    /// </summary>
    protected override void Update() => transform.Rotate(new Vector3(0f, degreesPerSecond * Time.deltaTime, 0f));
}
