namespace Orv.Engine;

/// <summary>A view of the world from its object's transform (looking along <see cref="Transform.forward"/>).</summary>
/// <remarks>The desktop runner draws enabled cameras in ascending <see cref="depth"/>; headless runs ignore them.</remarks>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera preferred by <see cref="main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Orthographic instead of perspective projection.</summary>
    public bool orthographic;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    /// <summary>Half the vertical view height in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    /// <summary>Distance of the near clip plane.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Distance of the far clip plane.</summary>
    public float farClipPlane = 1000f;

    /// <summary>The colour the view is cleared with.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>What is cleared before this camera draws.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>Draw order: lower first, so higher depths draw on top.</summary>
    public float depth;

    /// <summary>The main camera of the current world, or none.</summary>
    /// <remarks>Among enabled cameras on active objects, those tagged <see cref="MainCameraTag"/> win; then the
    /// lowest <see cref="depth"/>; then the one created first.</remarks>
    public static Camera? main
    {
        get
        {
            var world = World.CurrentOrNull;
            return world == null ? null : MainOf(world);
        }
    }

    /// <summary>The enabled cameras on active objects of the current world, in drawing order.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var world = World.CurrentOrNull;
            return world == null ? [] : InDrawOrder(world);
        }
    }

    /// <summary>Width over height of the current screen.</summary>
    public float aspect => Screen.height <= 0 ? 1f : (float)Screen.width / Screen.height;

    /// <summary>Projects a world point to screen pixels (origin bottom-left); z is the distance in front of the
    /// camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var t = transform;
        var v = Quaternion.Inverse(t.rotation) * (position - t.position);
        var w = (float)Screen.width;
        var h = (float)Screen.height;
        float halfHeight;
        if (orthographic)
        {
            halfHeight = orthographicSize;
        }
        else
        {
            // A point on the camera plane projects to infinity; keep it finite and far away.
            var depth = MathF.Abs(v.z) < 1e-6f ? 1e-6f : v.z;
            halfHeight = depth * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        }

        var halfWidth = halfHeight * (h <= 0f ? 1f : w / h);
        return new Vector3(w * 0.5f * (1f + v.x / halfWidth), h * 0.5f * (1f + v.y / halfHeight), v.z);
    }

    internal static Camera? MainOf(World world)
    {
        Camera? best = null;
        var bestTagged = false;
        foreach (var cam in Enabled(world))
        {
            var tagged = cam.CompareTag(MainCameraTag);
            if (best == null || (tagged && !bestTagged) || (tagged == bestTagged && Before(cam, best)))
            {
                best = cam;
                bestTagged = tagged;
            }
        }

        return best;
    }

    /// <summary>The enabled cameras on active objects of <paramref name="world"/>, in drawing order (depth, then
    /// creation).</summary>
    public static Camera[] InDrawOrder(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var list = Enabled(world);
        list.Sort(static (a, b) => Before(a, b) ? -1 : Before(b, a) ? 1 : 0);
        return list.ToArray();
    }

    private static bool Before(Camera a, Camera b)
        => a.depth != b.depth ? a.depth < b.depth : a.GetInstanceID() < b.GetInstanceID();

    private static List<Camera> Enabled(World world)
    {
        var list = new List<Camera>();
        foreach (var go in world.GameObjects)
        {
            if (!go.activeInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components)
            {
                if (c is Camera cam && cam.isActiveAndEnabled)
                {
                    list.Add(cam);
                }
            }
        }

        return list;
    }
}
