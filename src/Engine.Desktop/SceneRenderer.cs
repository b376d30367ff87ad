/*
 * Builds four primitive meshes and one lit material up front, then draws worlds with them. Draw
 * gathers the enabled renderers and uploads the lights once, and each camera then clears as its
 * flags ask and draws that same list. Engine positions, directions and matrices pass through
 * RaylibSpace on the way to Raylib. The constructor, Draw and Dispose all make GL calls, so the
 * window must be open from construction until after Dispose.
 */
using Raylib_cs;
using N = System.Numerics;

namespace Orv.Engine.Desktop;

using Material = Raylib_cs.Material;

/// <summary>Draws a world's cameras and mesh renderers with simple directional shading.</summary>
/// <remarks>Shading is per pixel: base colour × max(ambient, Σ max(0, n·-L) × light colour × intensity) over up to
/// <see cref="MaxLights"/> lights. If the shader cannot be built (old GL), shapes draw in flat colour.</remarks>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// The fragment shader spells this size out as 4 in its two light arrays; change all three
    /// together.
    /// </summary>
    public const int MaxLights = 4;
    public const float Ambient = 0.3f;

    /// <summary>
    /// The attribute and matrix names are Raylib's default ones, which is how DrawMesh finds and
    /// fills them without any code here. The normal is given w = 0 so that translation does not
    /// affect it.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ambient is a floor, not an addition: one white light of intensity 1 striking at 60 degrees
    /// from the normal gives 0.5, while a face turned away gets 0.3. Light directions point the way
    /// the light travels, hence the minus sign. colDiffuse is filled by Raylib from the material's
    /// albedo colour.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirs[4];
        uniform vec3 lightColors[4];
        uniform int lightCount;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 lit = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                lit += max(dot(n, -lightDirs[i]), 0.0) * lightColors[i];
            }
            finalColor = vec4(colDiffuse.rgb * max(vec3(ambient), lit), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Indexed by PrimitiveType, as is _meshLocal; a new primitive needs both arrays enlarged, or
    /// DrawRenderer skips it.
    /// </summary>
    private readonly Mesh[] _meshes = new Mesh[4];
    private readonly N.Matrix4x4[] _meshLocal = new N.Matrix4x4[4];
    private readonly N.Vector3[] _lightDirs = new N.Vector3[MaxLights];
    private readonly N.Vector3[] _lightColors = new N.Vector3[MaxLights];
    private readonly List<MeshRenderer> _renderers = new();
    /// <summary>
    /// Scratch list reused for each object. CollectRenderers does not clear it, so it relies on
    /// GetComponents replacing the contents.
    /// </summary>
    private readonly List<MeshRenderer> _objectRenderers = new();
    private Shader _shader;
    private Material _material;
    private bool _shaded;
    private int _lightDirsLoc;
    private int _lightColorsLoc;
    private int _lightCountLoc;
    private int _ambientLoc;
    private bool _disposed;

    public SceneRenderer()
    {
        _meshes[(int)PrimitiveType.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveType.Sphere] = Raylib.GenMeshSphere(0.5f, 24, 24);
        _meshes[(int)PrimitiveType.Plane] = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        // Spans y = 0 to 2, which the -1 offset in _meshLocal turns into -1 to 1; changing the
        // height means changing that offset to half of it.
        _meshes[(int)PrimitiveType.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 24);
        for (var i = 0; i < _meshLocal.Length; i++)
        {
            _meshLocal[i] = N.Matrix4x4.Identity;
        }

        // Raylib's cylinder stands on y = 0; ours is centred.
        _meshLocal[(int)PrimitiveType.Cylinder] = N.Matrix4x4.CreateTranslation(0f, -1f, 0f);

        _material = Raylib.LoadMaterialDefault();
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // Raylib can hand back its default shader when compilation fails, and that one passes as
        // valid, so the id is compared as well.
        _shaded = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (_shaded)
        {
            _material.Shader = _shader;
            _lightDirsLoc = Raylib.GetShaderLocation(_shader, "lightDirs");
            _lightColorsLoc = Raylib.GetShaderLocation(_shader, "lightColors");
            _lightCountLoc = Raylib.GetShaderLocation(_shader, "lightCount");
            _ambientLoc = Raylib.GetShaderLocation(_shader, "ambient");
        }
    }

    /// <summary>Draws every enabled camera of <paramref name="world"/>; clears to black when there is none.</summary>
    public void Draw(World world)
    {
        var cameras = Camera.InDrawOrder(world);
        if (cameras.Length == 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        // Renderers and lights do not depend on the camera, so both are prepared once, before the
        // loop.
        CollectRenderers(world);
        UploadLights(world);
        foreach (var camera in cameras)
        {
            DrawCamera(camera);
        }
    }

    private void DrawCamera(Camera camera)
    {
        // Skybox is cleared to the background colour just like SolidColor. A flag with no case
        // here clears nothing, so the camera draws over the existing colour and depth.
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers wipes colour and depth together, so colour writes are masked
                // off to keep the earlier picture. Pending batched shapes are flushed first, or
                // they could be drawn later against the cleared depth.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var t = camera.transform;
        var position = t.position;
        // Raylib wants a target point, so one is taken a step along forward. In orthographic mode
        // its fovy is the full view height, while orthographicSize is half of it: size 5 becomes
        // 10.
        var view = new Camera3D(
            RaylibSpace.Point(position),
            RaylibSpace.Point(position + t.forward),
            RaylibSpace.Direction(t.up),
            camera.orthographic ? camera.orthographicSize * 2f : camera.fieldOfView,
            camera.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        // Keeps near above zero and far beyond near: 0 and 0 become 0.001 and 0.002. The planes
        // must be set before BeginMode3D, which builds the projection from them.
        var near = Math.Max(camera.nearClipPlane, 0.001f);
        Rlgl.SetClipPlanes(near, Math.Max(camera.farClipPlane, near + 0.001f));
        Raylib.BeginMode3D(view);
        foreach (var r in _renderers)
        {
            DrawRenderer(r);
        }

        Raylib.EndMode3D();
    }

    private unsafe void DrawRenderer(MeshRenderer renderer)
    {
        var t = renderer.transform;
        var scale = t.lossyScale;
        var kind = (int)renderer.mesh;
        // The unsigned cast covers both ends in one test: -1 turns into a huge number and is
        // rejected like 4 would be.
        if ((uint)kind >= (uint)_meshes.Length)
        {
            return;
        }

        var model = RaylibSpace.Model(t.position, t.rotation, scale, _meshLocal[kind]);
        // The single material is recoloured for each renderer; this works because DrawMesh issues
        // its draw at once instead of queuing it.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(renderer.color);
        var mirrored = RaylibSpace.Mirrors(scale);
        // An odd number of negative scale axes, such as (-1, 1, 1), reverses the winding, so front
        // faces are culled instead of back ones. The batch is flushed first so that queued shapes
        // keep the normal culling, which is restored after the draw.
        if (mirrored)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(0);
        }

        Raylib.DrawMesh(_meshes[kind], _material, model);
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }
    }

    private void CollectRenderers(World world)
    {
        _renderers.Clear();
        foreach (var go in world.GameObjects)
        {
            if (!go.activeInHierarchy)
            {
                continue;
            }

            go.GetComponents(_objectRenderers);
            foreach (var r in _objectRenderers)
            {
                if (r.enabled)
                {
                    _renderers.Add(r);
                }
            }
        }
    }

    private void UploadLights(World world)
    {
        // Without the custom shader the uniform locations were never looked up, and there is
        // nothing to light.
        if (!_shaded)
        {
            return;
        }

        var lights = Light.ShiningIn(world);
        var count = Math.Min(lights.Length, MaxLights);
        for (var i = 0; i < count; i++)
        {
            var c = lights[i].color * lights[i].intensity;
            // Normalised here because the shader uses the direction in its dot product as it
            // comes.
            _lightDirs[i] = N.Vector3.Normalize(RaylibSpace.Direction(lights[i].direction));
            _lightColors[i] = new N.Vector3(c.r, c.g, c.b);
        }

        // A world with no shining light gets one white light from the default direction, so shapes
        // still show their form instead of flat ambient.
        if (count == 0)
        {
            _lightDirs[0] = RaylibSpace.Direction(Light.defaultDirection);
            _lightColors[0] = N.Vector3.One;
            count = 1;
        }

        // Sends the full arrays each time; entries past count may be left from an earlier call,
        // but the shader loop stops at lightCount.
        Raylib.SetShaderValueV(_shader, _lightDirsLoc, _lightDirs, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(_shader, _lightColorsLoc, _lightColors, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValue(_shader, _lightCountLoc, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _ambientLoc, Ambient, ShaderUniformDataType.Float);
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        // The conversion to Color32 turns the float channels into the bytes Raylib's colour takes.
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        // A second call would release the same GPU meshes and material again, so it returns early.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        // Also unloads our shader (never the default one) and frees the material's maps.
        Raylib.UnloadMaterial(_material);
    }
}
