/*
 * Checks the state that rendering reads from the current world: screen size, the choice and order
 * of cameras, primitive renderers and the main light. These tests build their own World and enter
 * it with a using block, because static members such as Camera.main and Screen.width answer for
 * the world entered at that moment. No frames are stepped, so changes to enabled, active or depth
 * must show at the next read.
 */
namespace Orv.Engine.Tests.Rendering;

public sealed class RenderingTests
{
    [Fact]
    public void Screen_is_per_world_with_a_default()
    {
        using var sized = new World("sized");
        using var plain = new World("plain");
        Screen.SetSize(sized, 800, 600);

        // Read outside both worlds, the size is still the default, so sizing one world does not
        // leak into the surrounding state.
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        using (sized.Enter())
        {
            Assert.Equal((800, 600), (Screen.width, Screen.height));
        }

        using (plain.Enter())
        {
            Assert.Equal((1280, 720), (Screen.width, Screen.height));
        }
    }

    /// <summary>
    /// Zero and negative sizes are both refused, and the other argument is valid in each row, so
    /// width and height are shown to be checked separately.
    /// </summary>
    [Theory]
    [InlineData(0, 600)]
    [InlineData(800, -1)]
    public void Screen_rejects_empty_sizes(int width, int height)
    {
        using var world = new World();
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(world, width, height));
    }

    /// <summary>Each camera: "name:depth" plus flags t (tagged MainCamera), d (disabled), i (object inactive).</summary>
    [Theory]
    [InlineData("none", new string[0], null)]
    [InlineData("only one", new[] { "a:5" }, "a")]
    [InlineData("lowest depth", new[] { "a:2", "b:-1", "c:0" }, "b")]
    [InlineData("equal depth: first created", new[] { "a:0", "b:0" }, "a")]
    [InlineData("tag beats depth", new[] { "a:-5", "b:3t" }, "b")]
    [InlineData("disabled is skipped", new[] { "a:-5d", "b:3" }, "b")]
    [InlineData("inactive object is skipped", new[] { "a:-5ti", "b:3" }, "b")]
    [InlineData("all off", new[] { "a:0d", "b:0i" }, null)]
    public void Main_camera_choice(string _, string[] cameras, string? expected)
    {
        using var world = new World();
        using (world.Enter())
        {
            foreach (var entry in cameras)
            {
                // The entry is split at the colon: "b:3t" gives the name "b" and the rest "3t".
                var (name, rest) = (entry[..entry.IndexOf(':')], entry[(entry.IndexOf(':') + 1)..]);
                var go = new GameObject(name);
                var cam = go.AddComponent<Camera>();
                // Trailing flag letters are trimmed before parsing, so "-5ti" becomes -5. The
                // invariant culture keeps the result independent of the machine's settings.
                cam.depth = float.Parse(rest.TrimEnd('t', 'd', 'i'), System.Globalization.CultureInfo.InvariantCulture);
                if (rest.Contains('t'))
                {
                    // In the inactive row the skipped camera has both the tag and the lower depth,
                    // so it would win on either count if the active state were ignored.
                    go.tag = Camera.MainCameraTag;
                }

                if (rest.Contains('d'))
                {
                    cam.enabled = false;
                }

                if (rest.Contains('i'))
                {
                    go.SetActive(false);
                }
            }

            // A null name stands for no main camera, as in the rows with no cameras or with none
            // usable.
            Assert.Equal(expected, Camera.main?.name);
        }
    }

    [Fact]
    public void Cameras_draw_in_ascending_depth()
    {
        using var world = new World();
        using (world.Enter())
        {
            // The cameras are created out of depth order, so the expected list can only come from
            // sorting by depth.
            foreach (var (name, depth) in new[] { ("overlay", 10f), ("base", -1f), ("mid", 0f) })
            {
                new GameObject(name).AddComponent<Camera>().depth = depth;
            }

            Assert.Equal(["base", "mid", "overlay"], Camera.allCameras.Select(c => c.name));
        }
    }

    [Fact]
    public void Main_camera_is_none_once_destroyed()
    {
        using var world = new World();
        using (world.Enter())
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            // The immediate form is used because no frame is stepped that could carry out a
            // deferred destroy.
            Object.DestroyImmediate(cam.gameObject);
            Assert.True(Camera.main == null);
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Box, null, "Box")]
    [InlineData(PrimitiveType.Sphere, "Ball", "Ball")]
    [InlineData(PrimitiveType.Plane, null, "Plane")]
    [InlineData(PrimitiveType.Cylinder, null, "Cylinder")]
    public void Primitives_carry_a_renderer_of_their_shape(PrimitiveType type, string? name, string expectedName)
    {
        using var world = new World();
        using (world.Enter())
        {
            // A null name falls back to the name of the primitive type, while "Ball" replaces it.
            var go = Primitives.Create(type, name);
            var renderer = go.GetComponent<MeshRenderer>();

            Assert.Equal(expectedName, go.name);
            Assert.Equal(type, renderer!.mesh);
            Assert.True(renderer.isVisible);
            // Visibility follows the object's active state, though the renderer itself is not
            // touched.
            go.SetActive(false);
            Assert.False(renderer.isVisible);
        }
    }

    [Fact]
    public void Light_direction_follows_the_brightest_shining_light_or_the_default()
    {
        using var world = new World();
        using (world.Enter())
        {
            // With no light in the world the default direction applies; the test returns to it at
            // the end by switching the lights off one by one.
            Assert.Equal(Light.defaultDirection, Light.mainDirection);

            var dim = new GameObject("dim").AddComponent<Light>();
            dim.intensity = 0.5f;
            // A light shines along its forward axis: 90 degrees about x turns that down, and 90
            // about y turns it right. The direction read thus tells which light was chosen.
            dim.transform.rotation = Quaternion.Euler(90, 0, 0);
            var bright = new GameObject("bright").AddComponent<Light>();
            bright.intensity = 2f;
            bright.transform.rotation = Quaternion.Euler(0, 90, 0);
            Assert.True(Light.mainDirection == Vector3.right);

            bright.enabled = false;
            // With the brighter light disabled, the one of intensity 0.5 takes over.
            Assert.True(Light.mainDirection == Vector3.down);

            dim.gameObject.SetActive(false);
            Assert.Equal(Light.defaultDirection, Light.mainDirection);
        }
    }
}
