/*
 * Turns the engine's float colours into Raylib's byte colours, rounding and clamping each channel.
 */
using Ombrix.Engine;
using RlColor = Raylib_cs.Color;

namespace Ombrix.Desktop.Rendering;

/// <summary>Conversions between engine values and Raylib's.</summary>
internal static class RlConvert
{
    public static RlColor ToRl(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Alpha is scaled before rounding: 0.5 x 0.5 gives 63.75, so 64.
    /// </summary>
    public static RlColor ToRl(this Color c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    /// <summary>
    /// Values outside 0 to 1 saturate: 1.2 gives 306, clamped to 255.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
