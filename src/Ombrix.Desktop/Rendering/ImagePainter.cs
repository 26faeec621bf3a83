using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;
using Image = Ombrix.Engine.Image;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Draws UI images: soft shadow, the body (plain, gradient, sprite region or picture; rounded; filled
/// horizontally, vertically or radially; through the material's shader) and the outline, in that order.
/// </summary>
internal sealed class ImagePainter
{
    private const int DiscSegments = ParticleFootprint.Segments;
    // A disc is drawn instead of its square when it leaves out a good part of it.
    private const float DiscWorth = 0.85f;

    private readonly TextureCache _textures;
    private readonly ShaderLibrary _shaders;

    public ImagePainter(TextureCache textures, ShaderLibrary shaders)
    {
        _textures = textures;
        _shaders = shaders;
    }

    public void Draw(Image image, in ElementFrame frame, float alpha)
    {
        var rect = frame.PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float k = frame.PixelsPerUnit;
        var picture = image.Picture ?? image.Material?.GetTexture("_MainTex");
        var (u0, v0, u1, v1) = Uvs(image, picture);
        if (image.CoverRect && picture != null) (u0, v0, u1, v1) = CoverUvs(u0, v0, u1, v1, rect.Width / rect.Height, Aspect(image, picture));
        else if (image.PreserveAspect && picture != null) rect = FitAspect(rect, Aspect(image, picture));
        // A picture loaded while the game runs (not a sprite) may have its first copy halved on a worker: until then
        // the image shows what it shows before the picture arrives.
        bool arriving = image.Sprite == null && image.Texture != null && image.Material == null;
        var texture = picture == null ? null
            : arriving ? _textures.GetOrPrepare(picture, PixelsPerTexel(rect, picture, u0, v0, u1, v1))
            : _textures.Get(picture, PixelsPerTexel(rect, picture, u0, v0, u1, v1));
        if (arriving && texture == null && !picture!.IsDisposed)
        {
            picture = null;
            rect = frame.PixelRect;
            (u0, v0, u1, v1) = (0, 0, 1, 1);
        }

        float radius = image.CornerRadius * k;
        int segments = radius > 0 ? Shapes.SegmentsFor(radius) : 1;
        Span<Vector2> outline = stackalloc Vector2[Shapes.MaxOutline];
        outline = outline[..Shapes.RoundedRect(outline, rect.X, rect.Y, rect.Width, rect.Height, radius, segments)];

        if (image.ShadowSize > 0) DrawShadow(rect, radius, image.ShadowSize * k, image.Color.A * alpha);

        var bottom = image.Color.ToRl(alpha);
        var top = image.GradientTop is { } g ? g.ToRl(alpha) : bottom;
        var paint = new Paint(rect, bottom, top, texture, u0, v0, u1, v1, image.Material == null && TexelForPixel(texture, rect, u0, v0, u1, v1, frame));

        // The outline's band, inside the shape: from its edge in by the outline's width.
        float w = image.OutlineWidth > 0 ? MathF.Min(image.OutlineWidth * k, MathF.Min(rect.Width, rect.Height) / 2) : 0;
        Span<Vector2> inner = stackalloc Vector2[Shapes.MaxOutline];
        if (w > 0)
            inner = inner[..Shapes.RoundedRect(inner, rect.X + w, rect.Y + w, rect.Width - 2 * w, rect.Height - 2 * w, MathF.Max(0, radius - w), segments)];
        var outlineColor = image.OutlineColor.ToRl(alpha);

        // Clear images are common (full-screen input catchers, the opening's tear light before the pack tears): they
        // draw nothing, through a shader or not, as every shader scales its alpha by the colour's.
        bool clear = bottom.A == 0 && top.A == 0;
        if (!clear)
        {
            if (Covered(image, picture, texture, rect, radius, bottom, top, u0, v0, u1, v1, frame) is { } hidden)
                DrawList.Current.Cover(hidden.X0, hidden.Y0, hidden.X1, hidden.Y1);
            bool shaded = image.Material != null && _shaders.Begin(image.Material);
            // An opaque outline hides the body under its band and brings its own smoothed rim: the body is filled
            // only inside it, sharing its inner edge. This saves a blended rim and the band drawn twice on every
            // framed panel (a scrolling list draws dozens a frame).
            bool insideOutline = !shaded && w >= 1 && outlineColor.A == 255 && !(image.Filled && image.FillAmount < 1f);
            Span<Vector2> shape = stackalloc Vector2[Shapes.MaxShape];
            var piece = insideOutline ? inner : shape[..FilledPiece(image, outline, rect, shape)];
            if (shaded && radius <= 0 && picture != null && (u0, v0, u1, v1) == (0, 0, 1, 1) && ShaderLibrary.MasksByPicture(image.Material!)
                && Footprint(picture, rect, shape) is > 0 and var points)
                piece = shape[..points];
            try
            {
                // Shaders draw their own edges; everything else gets a smoothed rim, as multisampling is off.
                if (shaded) Shapes.Fill(piece, paint);
                else if (insideOutline) Shapes.Fill(piece, paint, convex: true);
                // Only a radial fill's piece may be concave.
                else Shapes.FillSmooth(piece, paint, convex: !image.Filled || image.FillAmount >= 1f || image.FillMethod != FillMethod.Radial360);
            }
            finally
            {
                if (shaded) _shaders.End();
            }
        }

        if (w > 0)
        {
            Span<Vector2> rim = stackalloc Vector2[outline.Length];
            Span<Vector2> body = stackalloc Vector2[outline.Length];
            Shapes.Offset(outline, 0.5f, rim);
            Shapes.Offset(outline, -0.5f, body);
            Shapes.Ring(body, inner, outlineColor, outlineColor);
            Shapes.Ring(rim, body, outlineColor with { A = 0 }, outlineColor);
        }
    }

    /// <summary>
    /// Whether every pixel centre of the image falls on a texel centre of its texture (drawn unscaled, unturned, on
    /// whole pixels), where filtering reads that one texel only. The texture must have no mipmaps.
    /// </summary>
    private static bool TexelForPixel(Texture2D? texture, RlRect rect, float u0, float v0, float u1, float v1, in ElementFrame frame)
    {
        if (NearestNever || texture is not { Mipmaps: <= 1 } t || !frame.IsAxisAligned || u1 <= u0 || v1 <= v0) return false;
        var m = frame.ToScreen;
        float texelsX = (u1 - u0) * t.Width, texelsY = (v1 - v0) * t.Height;
        if (MathF.Abs(rect.Width * m.M11 - texelsX) > 1e-3f || MathF.Abs(rect.Height * m.M22 - texelsY) > 1e-3f) return false;
        // Where texel 0 starts on screen must be a whole pixel.
        var origin = Vector2.Transform(new Vector2(rect.X, rect.Y), m) - new Vector2(u0 * t.Width, v0 * t.Height);
        return MathF.Abs(origin.X - MathF.Round(origin.X)) < 1e-3f && MathF.Abs(origin.Y - MathF.Round(origin.Y)) < 1e-3f;
    }

    /// <summary>Always filters (tests compare the two ways).</summary>
    internal static bool NearestNever { get; set; }

    /// <summary>
    /// For a round picture in a shader that shows nothing where the picture is clear (a glow's halo): the polygon
    /// around its coloured disc when that is clearly smaller than the rectangle, written into <paramref name="dest"/>;
    /// returns its point count, 0 when the rectangle is to be drawn as it is.
    /// </summary>
    private static int Footprint(Picture picture, RlRect rect, Span<Vector2> dest)
    {
        if (ParticleFootprint.SquaresOnly || picture.Width != picture.Height || rect.Width <= 0 || dest.Length < DiscSegments) return 0;
        // The polygon circumscribes the disc, a little larger than it.
        float outer = ParticleFootprint.Of(picture).Outer / MathF.Cos(MathF.PI / DiscSegments);
        if (outer <= 0 || MathF.PI / 4 * outer * outer > DiscWorth) return 0;
        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var r = new Vector2(rect.Width / 2 * outer, rect.Height / 2 * outer);
        for (int i = 0; i < DiscSegments; i++) dest[i] = c + ParticleFootprint.Directions[i] * r;
        return DiscSegments;
    }

    /// <summary>
    /// The screen rectangle the image's body paints fully opaque, so that what lies below it need not be drawn; null
    /// when it is blended, turned, cut by its fill amount, or its picture has no opaque middle.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1)? Covered(Image image, Picture? picture, Texture2D? texture, RlRect rect, float radius,
        RlColor bottom, RlColor top, float u0, float v0, float u1, float v1, in ElementFrame frame)
    {
        if (!frame.IsAxisAligned || bottom.A != 255 || top.A != 255) return null;
        if (image.Filled && image.FillAmount < 1) return null;
        if (image.Material is { } material && !ShaderLibrary.KeepsAlpha(material)) return null;
        // The smoothed rim and filtering soften the last pixel or two; rounded corners are left out whole.
        float margin = 1.5f + radius;
        float x0 = rect.X + margin, y0 = rect.Y + margin, x1 = rect.X + rect.Width - margin, y1 = rect.Y + rect.Height - margin;
        if (picture != null)
        {
            if (texture == null || u1 <= u0 || v1 <= v0) return null;
            int inset = PictureOpacity.Inset(picture);
            if (inset < 0) return null;
            // Filtering reads a texel or two beyond; the texture may be a reduced copy.
            float su = (inset + 2) * (picture.Width / (float)texture.Value.Width) / picture.Width;
            float sv = (inset + 2) * (picture.Height / (float)texture.Value.Height) / picture.Height;
            float ou0 = MathF.Max(u0, su), ou1 = MathF.Min(u1, 1 - su), ov0 = MathF.Max(v0, sv), ov1 = MathF.Min(v1, 1 - sv);
            if (ou1 <= ou0 || ov1 <= ov0) return null;
            x0 = MathF.Max(x0, rect.X + (ou0 - u0) / (u1 - u0) * rect.Width);
            x1 = MathF.Min(x1, rect.X + (ou1 - u0) / (u1 - u0) * rect.Width);
            y0 = MathF.Max(y0, rect.Y + (ov0 - v0) / (v1 - v0) * rect.Height);
            y1 = MathF.Min(y1, rect.Y + (ov1 - v0) / (v1 - v0) * rect.Height);
        }
        if (x1 <= x0 || y1 <= y0) return null;
        var a = Vector2.Transform(new Vector2(x0, y0), frame.ToScreen);
        var b = Vector2.Transform(new Vector2(x1, y1), frame.ToScreen);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Writes the piece of the image's shape that its fill amount shows into <paramref name="dest"/>; returns its point count.</summary>
    private static int FilledPiece(Image image, ReadOnlySpan<Vector2> outline, RlRect r, Span<Vector2> dest)
    {
        // Only the body follows the fill amount; shadow and border are drawn whole.
        if (!image.Filled || image.FillAmount >= 1f)
        {
            outline.CopyTo(dest);
            return outline.Length;
        }
        float f = image.FillAmount;
        if (f <= 0) return 0;
        bool fromStart = image.FillOrigin == FillOrigin.Start;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // With X 10, width 200 and a fill of 0.25, Start cuts at 60 and keeps x up to 60;
                // the other origin cuts at 160 and keeps x from there on.
                float xCut = fromStart ? r.X + r.Width * f : r.X + r.Width * (1 - f);
                return Shapes.Clip(outline, fromStart ? new HalfPlane(-1, 0, xCut) : new HalfPlane(1, 0, -xCut), dest);
            case FillMethod.Vertical:
                // Start fills from the bottom; the frame is y-down.
                float yCut = fromStart ? r.Y + r.Height * (1 - f) : r.Y + r.Height * f;
                return Shapes.Clip(outline, fromStart ? new HalfPlane(0, 1, -yCut) : new HalfPlane(0, -1, yCut), dest);
            default:
                var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                return Shapes.Radial(outline, center, f, clockwise: fromStart, dest);
        }
    }

    private static void DrawShadow(RlRect r, float radius, float size, float alpha)
    {
        float drop = size * 0.35f;
        var body = new RlRect(r.X, r.Y + drop, r.Width, r.Height);
        int segments = Shapes.SegmentsFor(radius + size);
        Span<Vector2> inner = stackalloc Vector2[Shapes.MaxOutline];
        Span<Vector2> outer = stackalloc Vector2[Shapes.MaxOutline];
        inner = inner[..Shapes.RoundedRect(inner, body.X, body.Y, body.Width, body.Height, radius, segments)];
        outer = outer[..Shapes.RoundedRect(outer, body.X - size, body.Y - size, body.Width + 2 * size, body.Height + 2 * size, radius + size, segments)];
        var dark = new RlColor((byte)0, (byte)0, (byte)0, RlConvert.ToByte(0.45f * alpha));
        var clear = new RlColor((byte)0, (byte)0, (byte)0, (byte)0);
        Shapes.Ring(outer, inner, clear, dark);
        Shapes.Fill(inner, Paint.Solid(body, dark), convex: true);
    }

    /// <summary>How many screen pixels one texel covers along the axis where the picture is shrunk most.</summary>
    private static float PixelsPerTexel(RlRect rect, Picture picture, float u0, float v0, float u1, float v1)
    {
        float texelsX = MathF.Abs(u1 - u0) * picture.Width, texelsY = MathF.Abs(v1 - v0) * picture.Height;
        // An empty region has no scale to measure, so it counts as unscaled and the division by
        // zero is avoided.
        if (texelsX <= 0 || texelsY <= 0) return 1f;
        return MathF.Min(rect.Width / texelsX, rect.Height / texelsY);
    }

    private static (float U0, float V0, float U1, float V1) Uvs(Image image, Picture? picture)
    {
        // A sprite's region only makes sense on its own picture; with any other, the whole texture
        // is used.
        if (picture == null || image.Sprite is not { } sprite || sprite.Picture != picture) return (0, 0, 1, 1);
        var r = sprite.Region;
        return (r.X / picture.Width, r.Y / picture.Height, (r.X + r.Width) / picture.Width, (r.Y + r.Height) / picture.Height);
    }

    private static float Aspect(Image image, Picture picture)
    {
        if (image.Sprite is { } s && s.Picture == picture && s.Height > 0) return s.Width / s.Height;
        // The cast avoids integer division: 300 by 200 gives 1.5, not 1.
        return (float)picture.Width / picture.Height;
    }

    /// <summary>The centred part of a picture's texture region that has the rectangle's aspect.</summary>
    public static (float U0, float V0, float U1, float V1) CoverUvs(float u0, float v0, float u1, float v1, float rectAspect, float pictureAspect)
    {
        if (rectAspect <= 0 || pictureAspect <= 0) return (u0, v0, u1, v1);
        if (rectAspect > pictureAspect)
        {
            // Rectangle aspect 2 with picture aspect 1 keeps half the height: v from 0 to 1
            // becomes 0.25 to 0.75. The cut scales with the region, so a sprite stays within its
            // own part of the texture.
            float keep = pictureAspect / rectAspect, cut = (v1 - v0) * (1 - keep) / 2;
            return (u0, v0 + cut, u1, v1 - cut);
        }
        float keepU = rectAspect / pictureAspect, cutU = (u1 - u0) * (1 - keepU) / 2;
        return (u0 + cutU, v0, u1 - cutU, v1);
    }

    /// <summary>The largest rectangle of the given aspect centred inside <paramref name="r"/>.</summary>
    public static RlRect FitAspect(RlRect r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            // A 300 by 100 box with aspect 1 becomes 100 by 100, moved right by 100.
            float w = r.Height * aspect;
            return new RlRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RlRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
