using System.Numerics;
using Color = Hushwick.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// The edge between the engine's left-handed space and raylib's right-handed one. Mirroring z maps
/// one onto the other: x stays screen-right, y stays up, and a camera looking along +z in the engine
/// looks along −z in raylib, with its right still pointing screen-right.
/// </summary>
internal static class RlSpace
{
    /// <summary>A point or direction in raylib space.</summary>
    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The raylib model matrix of an engine local-to-world matrix, for meshes whose vertices were
    /// mirrored the same way: F·M·F (F the z mirror; the product keeps the winding), then transposed
    /// because raylib multiplies column vectors while System.Numerics multiplies rows.
    /// </summary>
    public static Matrix4x4 ToRlModel(in Matrix4x4 m)
    {
        // F·M·F negates the z row and the z column (the z-z term twice, so it stays).
        return new Matrix4x4(
            m.M11, m.M21, -m.M31, m.M41,
            m.M12, m.M22, -m.M32, m.M42,
            -m.M13, -m.M23, m.M33, -m.M43,
            m.M14, m.M24, -m.M34, m.M44);
    }

    /// <summary>Row-vector form of <see cref="ToRlModel"/> (before the transpose), for CPU-side transforms.</summary>
    public static Matrix4x4 MirrorRowMatrix(in Matrix4x4 m)
        => new(
            m.M11, m.M12, -m.M13, m.M14,
            m.M21, m.M22, -m.M23, m.M24,
            -m.M31, -m.M32, m.M33, -m.M34,
            m.M41, m.M42, -m.M43, m.M44);

    public static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RlColor ToRl(Color c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    public static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
