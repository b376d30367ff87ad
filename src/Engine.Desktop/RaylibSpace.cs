using N = System.Numerics;

namespace Orv.Engine.Desktop;

/// <summary>Conversions from engine space to Raylib space.</summary>
/// <remarks>The engine is left-handed (X right, Y up, Z forward); Raylib and OpenGL are right-handed (Z towards the
/// viewer). Mirroring Z maps one onto the other: points become (x, y, -z) and a model matrix M becomes F·M·F with
/// F = diag(1, 1, -1). A mirrored rotation is still a proper rotation, so triangle winding is kept. System.Numerics
/// matrices are row-vector; Raylib wants the column-vector form, hence the final transpose.</remarks>
internal static class RaylibSpace
{
    private static readonly N.Matrix4x4 Flip = N.Matrix4x4.CreateScale(1f, 1f, -1f);

    public static N.Vector3 Point(Vector3 v) => new(v.x, v.y, -v.z);

    public static N.Vector3 Direction(Vector3 v) => new(v.x, v.y, -v.z);

    /// <summary>The Raylib model matrix for a mesh with its own offset <paramref name="meshLocal"/> (engine space),
    /// drawn at a transform's world position, rotation and lossy scale.</summary>
    public static N.Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale, N.Matrix4x4 meshLocal)
    {
        var engine = meshLocal
            * N.Matrix4x4.CreateScale(scale.x, scale.y, scale.z)
            * N.Matrix4x4.CreateFromQuaternion(new N.Quaternion(rotation.x, rotation.y, rotation.z, rotation.w))
            * N.Matrix4x4.CreateTranslation(position.x, position.y, position.z);
        return N.Matrix4x4.Transpose(Flip * engine * Flip);
    }

    /// <summary>True when the matrix mirrors (negative scale), so the mesh's winding flips.</summary>
    public static bool Mirrors(Vector3 scale) => scale.x * scale.y * scale.z < 0f;
}
