using System.Numerics;
using Ombrix.Engine;
using RlColor = Raylib_cs.Color;

namespace Ombrix.Desktop.Rendering;

/// <summary>Conversions between engine values and Raylib's.</summary>
internal static class RlConvert
{
    public static RlColor ToRl(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RlColor ToRl(this Color c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A 2D affine map as a 4x4 matrix in System.Numerics' row-vector layout (what rlMultMatrixf reads as column-major).</summary>
    public static Matrix4x4 To4x4(Matrix3x2 m) => new(
        m.M11, m.M12, 0, 0,
        m.M21, m.M22, 0, 0,
        0, 0, 1, 0,
        m.M31, m.M32, 0, 1);
}
