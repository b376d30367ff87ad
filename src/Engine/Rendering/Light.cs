namespace Orv.Engine;

/// <summary>A directional light shining along its transform's forward axis.</summary>
public sealed class Light : Component
{
    /// <summary>The direction light travels when a world has no enabled light (down, forward and a little left).</summary>
    public static readonly Vector3 defaultDirection = new Vector3(-0.321f, -0.766f, 0.557f).normalized;

    /// <summary>Brightness multiplier.</summary>
    public float intensity = 1f;

    /// <summary>The light's colour.</summary>
    public Color color = Color.white;

    /// <summary>Whether the light shines.</summary>
    public bool enabled = true;

    /// <summary>The direction the light travels (its transform's forward).</summary>
    public Vector3 direction => transform.forward;

    /// <summary>Enabled, not destroyed and on an object active in the hierarchy.</summary>
    public bool isShining => enabled && this && gameObject.activeInHierarchy;

    /// <summary>The shining lights of <paramref name="world"/>, brightest first.</summary>
    public static Light[] ShiningIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var list = new List<Light>();
        foreach (var go in world.GameObjects)
        {
            if (!go.activeInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components)
            {
                if (c is Light light && light.isShining)
                {
                    list.Add(light);
                }
            }
        }

        list.Sort(static (a, b) => b.intensity.CompareTo(a.intensity));
        return list.ToArray();
    }

    /// <summary>The direction of the current world's brightest light, or <see cref="defaultDirection"/>.</summary>
    public static Vector3 mainDirection
    {
        get
        {
            var world = World.CurrentOrNull;
            var lights = world == null ? [] : ShiningIn(world);
            return lights.Length == 0 ? defaultDirection : lights[0].direction;
        }
    }
}
