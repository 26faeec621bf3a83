using System.Numerics;
using Ombrix.Engine;
using Raylib_cs;
using Image = Ombrix.Engine.Image;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Draws one frame of a world: clear with the main camera's background, the world pass, every canvas (by
/// sort order, then the order they were found in) in hierarchy order with later siblings on top, and the
/// ads on top of everything. Must run on the window's thread between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Engine.Color DefaultBackground = Engine.Color.Hex("#101018");

    private readonly TextureCache _textures = new();
    private readonly FontLibrary _fonts;
    private readonly ShaderLibrary _shaders;
    private readonly ImagePainter _images;
    private readonly TextPainter _text;
    private readonly ParticlePainter _particles = new();
    private readonly WorldPainter _world;
    private readonly AdPainter _ads;
    private readonly ClipStack _clips = new();
    private readonly List<Canvas> _canvases = new();
    private readonly HashSet<string> _reported = new();

    public SceneRenderer(FontLibrary? fonts = null)
    {
        _fonts = fonts ?? FontLibrary.CreateDefault();
        _shaders = new ShaderLibrary(_textures);
        _images = new ImagePainter(_textures, _shaders);
        _text = new TextPainter(_fonts, _textures);
        _world = new WorldPainter(_textures, _shaders, _particles);
        _ads = new AdPainter(_text);
    }

    public TextureCache Textures => _textures;
    public FontLibrary Fonts => _fonts;

    public void Render(World world, Vector2 screen)
    {
        _textures.ProcessUnloads();
        _fonts.BeginFrame();
        var camera = Engine.Camera.Main;
        Raylib.ClearBackground((camera?.BackgroundColor ?? DefaultBackground).WithAlpha(1).ToRl());
        // Our own shapes are built in either winding (mirrored elements too), so nothing is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();

        if (camera != null) Guard("world pass", () => _world.Draw(camera, world.Components));
        Guard("canvases", () => DrawCanvases(world, screen));
        _clips.Clear();
        Guard("ads", () =>
        {
            _ads.DrawBanner(screen);
            _ads.DrawOverlay(screen);
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _fonts.EvictUnused();
    }

    private void DrawCanvases(World world, Vector2 screen)
    {
        _canvases.Clear();
        foreach (var root in world.Scenes.AllRoots()) FindCanvases(root);
        // List.Sort is not stable; the index keeps canvases of one order in the order they were found.
        var ordered = _canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
        foreach (var canvas in ordered)
        {
            if (canvas.SceneObject.Rect is not { } rect) continue;
            float scale = canvas.ScaleFactor;
            DrawElement(canvas.SceneObject, rect, Matrix3x2.Identity, scale, screen.Y, 1f, canvas);
            _clips.Clear();
        }
    }

    private void FindCanvases(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas) _canvases.Add(canvas);
        foreach (var child in o.Children) FindCanvases(child);
    }

    private void DrawElement(SceneObject o, RectTransform rect, Matrix3x2 parent, float scale, float screenHeight, float alpha, Canvas canvas)
    {
        var toCanvas = ElementFrame.LocalMatrix(rect) * parent;
        if (o.GetComponent<UIGroup>() is { IsActiveAndEnabled: true } group) alpha *= MathUtil.Clamp01(group.Alpha);
        if (alpha <= 0.002f) return;
        var frame = new ElementFrame(toCanvas, scale, screenHeight, rect.Rect);
        if (!frame.IsVisible) return;

        bool masked = o.GetComponent<RectMask>() is { IsActiveAndEnabled: true };
        if (masked)
        {
            var (x0, y0, x1, y1) = frame.ScreenBounds(frame.PixelRect);
            _clips.Push(x0, y0, x1, y1);
        }
        if (!_clips.IsEmpty)
        {
            frame.Push();
            foreach (var c in o.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case Image image: Guard(o, "image", () => _images.Draw(image, frame, alpha)); break;
                    case Label label: Guard(o, "label", () => _text.DrawLabel(label, frame, alpha)); break;
                    case ParticleEmitter emitter: Guard(o, "particles", () => _particles.DrawOnCanvas(emitter, frame, alpha)); break;
                }
            }
            ElementFrame.Pop();

            foreach (var child in o.Children)
            {
                if (!child.ActiveSelf || child.Rect is not { } childRect) continue;
                // A nested canvas is drawn on its own, in its sort order.
                if (child.GetComponent<Canvas>() is { IsActiveAndEnabled: true } nested && nested != canvas) continue;
                DrawElement(child, childRect, toCanvas, scale, screenHeight, alpha, canvas);
            }

            if (o.GetComponent<InputField>() is { IsActiveAndEnabled: true, CaretVisible: true } field) DrawCaret(field, parent, scale, screenHeight, alpha);
        }
        if (masked) _clips.Pop();
    }

    /// <summary>A thin bar after the character at the field's caret index, in the text label's colour.</summary>
    private void DrawCaret(InputField field, Matrix3x2 fieldParent, float scale, float screenHeight, float alpha)
    {
        if (field.TextLabel is not { IsActiveAndEnabled: true } label || label.RectTransform is not { } rect) return;
        var toCanvas = ElementFrame.LocalMatrix(rect);
        for (var p = label.SceneObject.Parent; p != null && p.Rect is { } pr; p = p.Parent)
        {
            toCanvas *= ElementFrame.LocalMatrix(pr);
            if (p.GetComponent<Canvas>() != null) break;
        }
        var frame = new ElementFrame(toCanvas, scale, screenHeight, rect.Rect);
        if (!frame.IsVisible) return;
        var layout = _text.LayoutFor(label, frame);
        var box = frame.PixelRect;
        float size = label.FontSize * frame.PixelsPerUnit * layout.Shrink;
        float x, baseline;
        var text = label.Text ?? "";
        int index = Math.Clamp(field.CaretIndex, 0, text.Length);
        if (layout.Glyphs.Count == 0 || layout.Baselines.Count == 0)
        {
            x = label.Alignment switch { TextAlign.Left => 0, TextAlign.Right => box.Width, _ => box.Width / 2 };
            baseline = label.VerticalAlignment switch
            {
                TextVerticalAlign.Top => size * _fonts.AscentRatio,
                TextVerticalAlign.Bottom => box.Height - size * (1 - _fonts.AscentRatio),
                _ => box.Height / 2 + size * (_fonts.AscentRatio - 0.5f),
            };
        }
        else
        {
            // The line's start plus the width of the text before the caret.
            var first = layout.Glyphs[0];
            float start = first.X - LeadingSpaces(text, size, label.Bold);
            x = start;
            foreach (var rune in text.AsSpan(0, index).EnumerateRunes()) x += _fonts.Advance(rune.Value, size, label.Bold);
            baseline = layout.Baselines[0];
        }
        float width = MathF.Max(1, MathF.Round(size * 0.07f));
        var top = new Vector2(MathF.Round(box.X + x), MathF.Round(box.Y + baseline - size * _fonts.AscentRatio));
        frame.Push();
        var r = new Raylib_cs.Rectangle(top.X, top.Y, width, MathF.Round(size * 1.0f));
        Shapes.Fill(Shapes.RoundedRect(r.X, r.Y, r.Width, r.Height, 0, 1), Paint.Solid(r, label.Color.ToRl(alpha)));
        ElementFrame.Pop();
    }

    private float LeadingSpaces(string text, float size, bool bold)
    {
        float w = 0;
        foreach (var c in text)
        {
            if (c != ' ') break;
            w += _fonts.Advance(' ', size, bold);
        }
        return w;
    }

    private void Guard(SceneObject o, string what, Action draw)
    {
        try
        {
            draw();
        }
        catch (Exception e)
        {
            Report($"Drawing the {what} of '{o.Path}' failed: {e.Message}", e);
        }
    }

    private void Guard(string what, Action draw)
    {
        try
        {
            draw();
        }
        catch (Exception e)
        {
            Report($"Drawing the {what} failed: {e.Message}", e);
        }
    }

    /// <summary>Logs a drawing fault once, so a broken element does not flood the log every frame.</summary>
    private void Report(string message, Exception e)
    {
        if (_reported.Add(message)) Log.Exception(e, message);
    }

    public void Dispose()
    {
        _shaders.Dispose();
        _particles.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
