using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Where one UI element draws: a y-down frame in screen pixels at the element's own scale, so shapes and text
/// are laid out in pixels and only its rotation (if any) remains in <see cref="ToScreen"/>.
/// </summary>
internal readonly struct ElementFrame
{
    public ElementFrame(Matrix3x2 localToCanvas, float canvasScale, float screenHeight, Engine.Rect localRect)
    {
        float det = localToCanvas.M11 * localToCanvas.M22 - localToCanvas.M12 * localToCanvas.M21;
        PixelsPerUnit = canvasScale * MathF.Sqrt(MathF.Abs(det));
        LocalRect = localRect;
        if (PixelsPerUnit < 1e-5f)
        {
            ToScreen = Matrix3x2.Identity;
            return;
        }
        float k = PixelsPerUnit;
        var pixelDownToLocal = Matrix3x2.CreateScale(1 / k, -1 / k);
        var canvasToScreen = Matrix3x2.CreateScale(canvasScale, -canvasScale) * Matrix3x2.CreateTranslation(0, screenHeight);
        var m = pixelDownToLocal * localToCanvas * canvasToScreen;
        // Unrotated and unmirrored: snap to whole pixels so text and edges stay sharp.
        IsAxisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;
        if (IsAxisAligned) m.Translation = new Vector2(MathF.Round(m.M31), MathF.Round(m.M32));
        ToScreen = m;
    }

    /// <summary>Maps the element's pixel frame (y down, origin at the pivot) to screen pixels (y down).</summary>
    public Matrix3x2 ToScreen { get; }

    /// <summary>Screen pixels per local unit (the average when the element is stretched unevenly).</summary>
    public float PixelsPerUnit { get; }

    public bool IsAxisAligned { get; }

    public bool IsVisible => PixelsPerUnit >= 1e-5f;

    /// <summary>The element's rectangle in local units, y up.</summary>
    public Engine.Rect LocalRect { get; }

    /// <summary>The rectangle in the pixel frame: x, top, width, height.</summary>
    public Raylib_cs.Rectangle PixelRect
    {
        get
        {
            float k = PixelsPerUnit;
            var r = LocalRect;
            return new Raylib_cs.Rectangle(r.X * k, -(r.Y + r.Height) * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>A local point (y up, canvas units) in the pixel frame.</summary>
    public Vector2 ToPixel(Vector2 local) => new(local.X * PixelsPerUnit, -local.Y * PixelsPerUnit);

    /// <summary>The screen-space bounds (y down) of a rectangle given in the pixel frame.</summary>
    public (float X0, float Y0, float X1, float Y1) ScreenBounds(Raylib_cs.Rectangle r)
    {
        var m = ToScreen;
        Span<Vector2> c = stackalloc Vector2[]
        {
            Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m), Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m),
        };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>Makes the frame current for the draws until <see cref="Pop"/>.</summary>
    public void Push() => DrawList.Current.PushTransform(ToScreen);

    public static void Pop() => DrawList.Current.PopTransform();

    /// <summary>
    /// One level of <see cref="RectTransform.LocalToCanvas"/> (the full rotation projected onto the canvas, so a
    /// card turning about y narrows); the renderer multiplies the levels as it walks down instead of asking
    /// every element for its whole chain.
    /// </summary>
    public static Matrix3x2 LocalMatrix(RectTransform rt)
    {
        var q = rt.LocalRotation;
        var s = rt.LocalScale;
        var ax = Vector3.Transform(Vector3.UnitX, q) * s.X;
        var ay = Vector3.Transform(Vector3.UnitY, q) * s.Y;
        var p = rt.LocalPosition;
        return new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, p.X, p.Y);
    }
}
