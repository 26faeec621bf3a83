using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Draws particle emitters' live particles, as their emitter's picture or a soft round dot, on the canvas or as
/// camera-facing billboards; additive emitters add their light to what lies below.
/// </summary>
internal sealed class ParticlePainter : IDisposable
{
    private const int DotSize = 64;
    // A small particle is drawn as its square: its fan's vertices cost more than the pixels it leaves out.
    private const float FanHalfSide = 32;
    private Texture2D _dot;
    private bool _loaded;
    private readonly TextureCache _textures;

    public ParticlePainter(TextureCache textures) => _textures = textures;

    public unsafe Texture2D Dot
    {
        get
        {
            if (_loaded) return _dot;
            var pixels = new byte[DotSize * DotSize * 4];
            for (int y = 0; y < DotSize; y++)
                for (int x = 0; x < DotSize; x++)
                {
                    float dx = (x + 0.5f) / DotSize * 2 - 1, dy = (y + 0.5f) / DotSize * 2 - 1;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp(1 - r, 0, 1);
                    a = a * a * (3 - 2 * a);
                    int i = (y * DotSize + x) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    pixels[i + 3] = (byte)(a * 255);
                }
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = DotSize, Height = DotSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _dot = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
            _loaded = true;
            return _dot;
        }
    }

    /// <summary>Particles of an emitter on the canvas, in its element frame (local units are canvas units).</summary>
    public void DrawOnCanvas(ParticleEmitter emitter, in ElementFrame frame, float alpha)
    {
        var particles = emitter.Particles;
        if (particles.Count == 0) return;
        // Sized for the largest a particle grows to, so a growing ring is not drawn from a reduced copy.
        float largest = emitter.StartSize * MathF.Max(1, emitter.EndSizeScale) * frame.PixelsPerUnit;
        var own = OwnTexture(emitter, emitter.Texture is { Width: > 0 } picture ? largest / picture.Width : 1f);
        var dot = own ?? Dot;
        // Only the emitter's own picture has a footprint: the soft dot is drawn whole.
        var footprint = own != null && emitter.Texture is { } square && square.Width == square.Height
            ? ParticleFootprint.Of(square)
            : default;
        bool band = footprint.IsBand;
        var fan = footprint.Fan;
        if (emitter.Additive) DrawList.Current.Blend(BlendMode.Additive);
        try
        {
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                var c = frame.ToPixel(new Vector2(p.Position.X, p.Position.Y));
                float half = p.Size * frame.PixelsPerUnit / 2;
                if (band) DrawBand(dot, c, half, -p.Rotation * MathUtil.Deg2Rad, p.Color.ToRl(alpha), footprint);
                else if (fan != null && half >= FanHalfSide) DrawFan(dot, c, half, -p.Rotation * MathUtil.Deg2Rad, p.Color.ToRl(alpha), fan);
                else DrawSpun(dot, c, half, -p.Rotation * MathUtil.Deg2Rad, p.Color.ToRl(alpha));
            }
        }
        finally
        {
            if (emitter.Additive) DrawList.Current.EndBlend();
        }
    }

    /// <summary>The texture of the emitter's own picture, or null when it has none the cache can draw (the soft dot is drawn then).</summary>
    private Texture2D? OwnTexture(ParticleEmitter emitter, float pixelsPerTexel) =>
        emitter.Texture is { Width: > 0 } picture ? _textures.Get(picture, pixelsPerTexel) : null;

    /// <summary>Particles of a world emitter, facing the camera, straight to rlgl.</summary>
    public void DrawInWorld(ParticleEmitter emitter, Vector3 cameraRight, Vector3 cameraUp)
    {
        // Seen at any size through the camera: never a reduced copy.
        var dot = OwnTexture(emitter, TextureCache.Minified) ?? Dot;
        var toWorld = emitter.Transform.LocalToWorld;
        float scale = Vector3.TransformNormal(Vector3.UnitX, toWorld).Length();
        if (emitter.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        WorldPainter.BeginQuads(dot);
        var particles = emitter.Particles;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var center = Vector3.Transform(p.Position, toWorld);
            float half = p.Size * scale / 2;
            var right = cameraRight * half;
            var up = cameraUp * half;
            var c = p.Color.ToRl();
            Corner(center - right + up, 0, 0, c);
            Corner(center - right - up, 0, 1, c);
            Corner(center + right - up, 1, 1, c);
            Corner(center + right + up, 1, 0, c);
        }
        WorldPainter.EndQuads();
        if (emitter.Additive) Raylib.EndBlendMode();
    }

    private static void Corner(Vector3 p, float u, float v, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawSpun(Texture2D dot, Vector2 c, float half, float angle, Raylib_cs.Color color)
    {
        if (color.A == 0 || half <= 0) return;
        float cos = MathF.Cos(angle) * half, sin = MathF.Sin(angle) * half;
        var ax = new Vector2(cos, sin);
        var ay = new Vector2(-sin, cos);
        Shapes.Quad(dot, c - ax - ay, c - ax + ay, c + ax + ay, c + ax - ay, color);
    }

    /// <summary>
    /// A ring particle as the band its picture shows: quads between the clear middle and a polygon around the
    /// coloured edge, textured as the whole square would be at the same points.
    /// </summary>
    private static void DrawBand(Texture2D texture, Vector2 c, float half, float angle, Raylib_cs.Color color, ParticleFootprint footprint)
    {
        if (color.A == 0 || half <= 0) return;
        float inner = footprint.Inner, outer = footprint.Outer / MathF.Cos(MathF.PI / ParticleFootprint.Segments);
        // The particle's turn, scaled to its half side: a local point (x, y) lands at c + x * ax + y * ay.
        var ax = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * half;
        var ay = new Vector2(-ax.Y, ax.X);
        Shapes.BeginQuads(texture);
        for (int i = 0; i < ParticleFootprint.Segments; i++)
        {
            var d0 = ParticleFootprint.Directions[i];
            var d1 = ParticleFootprint.Directions[i + 1];
            BandVertex(c, ax, ay, d0 * inner, color);
            BandVertex(c, ax, ay, d0 * outer, color);
            BandVertex(c, ax, ay, d1 * outer, color);
            BandVertex(c, ax, ay, d1 * inner, color);
        }
    }

    /// <summary>A particle as the outline round its picture's colour, in triangles from its centre, textured as its square.</summary>
    private static void DrawFan(Texture2D texture, Vector2 c, float half, float angle, Raylib_cs.Color color, Vector2[] outline)
    {
        if (color.A == 0 || half <= 0) return;
        var ax = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * half;
        var ay = new Vector2(-ax.Y, ax.X);
        Shapes.BeginQuads(texture);
        // Each quad is two triangles of the fan, the centre with three corners in turn; with an odd count of
        // corners the last is one triangle (a second would blend its pixels twice).
        int n = outline.Length;
        for (int i = 0; i < n; i += 2)
        {
            var second = outline[(i + 1) % n];
            BandVertex(c, ax, ay, Vector2.Zero, color);
            BandVertex(c, ax, ay, outline[i], color);
            BandVertex(c, ax, ay, second, color);
            BandVertex(c, ax, ay, i + 2 <= n ? outline[(i + 2) % n] : second, color);
        }
    }

    /// <summary>A point of the particle's square given in halves of its side from the centre (unturned), placed turned.</summary>
    private static void BandVertex(Vector2 c, Vector2 ax, Vector2 ay, Vector2 local, Raylib_cs.Color color)
    {
        // Matches the square: its corner (-1, -1) takes texel (0, 0) and (1, 1) takes (1, 1).
        Shapes.Vertex(c + local.X * ax + local.Y * ay, color, (local.X + 1) / 2, (local.Y + 1) / 2);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadTexture(_dot);
        _loaded = false;
    }
}
