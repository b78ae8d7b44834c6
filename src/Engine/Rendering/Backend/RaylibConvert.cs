using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering.Backend;

/// <summary>
/// The one place where the engine's left-handed world (y up, z forward, System.Numerics row-vector matrices)
/// becomes raylib's right-handed frame with column-vector matrices: z is mirrored, and matrices are transposed.
/// The mirrored world, seen by the mirrored camera, gives the same picture; the engine's clockwise front faces
/// therefore still look clockwise, and the mesh upload swaps each triangle's winding for raylib.
/// </summary>
internal static class RaylibConvert
{
    /// <summary>Mirror of z, as a row-vector matrix.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A world point or direction in raylib's frame.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A raylib-frame point back in the engine's world.</summary>
    public static Vector3 FromRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// An engine model matrix (object to engine world, row vectors) as raylib's model matrix (object to raylib
    /// world, column vectors). Vertices stay in the engine's object frame.
    /// </summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    public static Raylib_cs.Color ToRaylibColor(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
