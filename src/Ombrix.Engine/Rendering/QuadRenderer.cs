using System.Numerics;

namespace Ombrix.Engine;

/// <summary>
/// Draws a textured quad in world space, in its object's local XY plane with its front facing -Z, so the
/// default camera (behind it at negative z, looking along +z) sees the picture upright. With no picture it
/// is a plain coloured quad.
/// </summary>
public sealed class QuadRenderer : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>A raw picture drawn instead of a sprite.</summary>
    public Picture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in world units (before the object's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Where the object's origin sits on the quad: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>A material whose shader draws the quad; its "_MainTex" is drawn when the quad has no picture of its own.</summary>
    public Material? Material { get; set; }

    /// <summary>Higher orders draw later, on top of lower ones at the same depth.</summary>
    public int SortingOrder { get; set; }

    /// <summary>When false, the quad is invisible from behind.</summary>
    public bool TwoSided { get; set; } = true;

    /// <summary>The picture actually drawn.</summary>
    public Picture? Picture => Sprite?.Picture ?? Texture ?? Material?.GetTexture("_MainTex");

    /// <summary>The corners in the object's local space: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector3[] LocalCorners()
    {
        float x0 = -Pivot.X * Size.X, y0 = -Pivot.Y * Size.Y;
        float x1 = x0 + Size.X, y1 = y0 + Size.Y;
        return new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0), new Vector3(x0, y1, 0) };
    }
}
