/*
 * Assembles the demo scene in one pass: camera and light first, then the ground and three shapes,
 * then the contact pen and the text overlay. Each object is configured through its components, and
 * only the camera is handed back to the caller. Movement comes from the behaviours attached to the
 * shapes, not from code here.
 */
using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>The built-in demo shapes: a camera, a light, a ground plane and shapes moved by a behaviour and a routine.</summary>
internal static class DemoScene
{
    /// <summary>Adds the demo's objects to the scene being built and returns its camera.</summary>
    public static Camera Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.12f, 0.14f, 0.2f);

        cam.transform.position = new Vector3(0f, 4.5f, -10f);
        // The position must be set first, because the aim is taken from where the camera stands: 4
        // down over 10 forward, about 22 degrees below level.
        cam.transform.LookAt(new Vector3(0f, 0.5f, 0f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.transform.localScale = new Vector3(12f, 1f, 12f);
        ground.GetComponent<MeshRenderer>()!.color = new Color(0.3f, 0.55f, 0.3f);

        var box = Primitives.Create(PrimitiveType.Box, "Spinning box");
        box.transform.position = new Vector3(-1.2f, 1f, 0f);
        box.GetComponent<MeshRenderer>()!.color = new Color(0.9f, 0.4f, 0.2f);
        box.AddComponent<Spinner>();

        var ball = Primitives.Create(PrimitiveType.Sphere, "Bouncing ball");
        ball.transform.position = new Vector3(1.2f, 1f, 0f);
        ball.GetComponent<MeshRenderer>()!.color = new Color(0.3f, 0.6f, 0.95f);
        ball.AddComponent<Bouncer>();

        var pillar = Primitives.Create(PrimitiveType.Cylinder, "Pillar");
        // Stands between the box and the ball in x and 2 units behind them.
        pillar.transform.position = new Vector3(0f, 1f, 2f);
        pillar.GetComponent<MeshRenderer>()!.color = new Color(0.85f, 0.8f, 0.3f);

        ContactDemo.Build();
        new GameObject("Overlay").AddComponent<DemoOverlay>();
        return camera;
    }
}
