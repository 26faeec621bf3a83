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
    private readonly ParticlePainter _particles;
    private readonly WorldPainter _world;
    private readonly AdPainter _ads;
    private readonly ClipStack _clips = new();
    private readonly List<Canvas> _canvases = new();
    private readonly HashSet<string> _reported = new();
    private readonly FrameCache _frames = new();
    private DrawList _current = new(), _previous = new();

    /// <summary>A screen-space box in pixels, y down.</summary>
    private readonly record struct Bounds(float X0, float Y0, float X1, float Y1);

    private Bounds _screen;

    public SceneRenderer(FontLibrary? fonts = null)
    {
        _fonts = fonts ?? FontLibrary.CreateDefault();
        _shaders = new ShaderLibrary(_textures);
        _particles = new ParticlePainter(_textures);
        _images = new ImagePainter(_textures, _shaders);
        _text = new TextPainter(_fonts, _textures);
        _world = new WorldPainter(_textures, _shaders, _particles);
        _ads = new AdPainter(_text);
    }

    public TextureCache Textures => _textures;
    public FontLibrary Fonts => _fonts;

    /// <summary>UI components (images, labels, particle emitters) drawn in the last frame.</summary>
    public int ComponentsDrawn { get; private set; }

    public void Render(World world, Vector2 screen)
    {
        _textures.BeginFrame();
        _fonts.BeginFrame();
        ComponentsDrawn = 0;
        var camera = Engine.Camera.Main;
        var background = (camera?.BackgroundColor ?? DefaultBackground).WithAlpha(1).ToRl();
        // The screen is cleared by the world pass when it draws, or when the frame is sent (unless the kept
        // frame, copied over the whole window, makes the clear needless).
        // Our own shapes are built in either winding (mirrored elements too), so nothing is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();

        // Each pass is guarded on its own: a fault in one still lets the others draw. (No lambdas here:
        // this runs every frame and must not allocate.)
        bool worldDrawn = false;
        if (camera != null)
        {
            try
            {
                worldDrawn = _world.Draw(camera, world.Components, background);
            }
            catch (Exception e)
            {
                // The world pass may have drawn part of the frame before it failed: the frame is sent whole over it.
                worldDrawn = true;
                Report("Drawing the world pass failed: ", e);
            }
        }

        // The canvases and ads are recorded, then sent in one go: what the last frame drew alike comes from the cache.
        var list = _current;
        list.Clear();
        DrawList.Record(list);
        try
        {
            DrawCanvases(world, screen);
        }
        catch (Exception e)
        {
            Report("Drawing the canvases failed: ", e);
        }
        _clips.Clear();
        try
        {
            _ads.DrawBanner(screen);
            _ads.DrawOverlay(screen);
            _ads.DrawNotice(screen);
        }
        catch (Exception e)
        {
            Report("Drawing the ads failed: ", e);
        }
        DrawList.EndRecording();
        try
        {
            _frames.Present(list, _previous, background, (int)screen.X, (int)screen.Y, reusable: !worldDrawn, cleared: worldDrawn);
        }
        catch (Exception e)
        {
            _frames.Invalidate();
            Report("Sending the frame failed: ", e);
        }
        (_current, _previous) = (_previous, _current);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _textures.EndFrame();
        _fonts.EndFrame();
        _fonts.EvictUnused();
    }

    /// <summary>Leading commands of the last frame that came from the kept frame rather than being drawn.</summary>
    public int CommandsReused => _frames.CommandsReused;

    /// <summary>Of <see cref="CommandsReused"/>, the trailing ones kept outside the clip of a moving part.</summary>
    public int CommandsKeptAbove => _frames.CommandsAbove;

    /// <summary>Forgets the kept frame, so the next frame is drawn whole (tests compare it with one drawn from the kept frame).</summary>
    internal void ForgetKeptFrame() => _frames.Invalidate();

    /// <summary>Rectangles the last frame's opaque elements hide from what was drawn before them.</summary>
    public int CoversRecorded => _previous.CoverCount;

    /// <summary>Commands the last frame recorded.</summary>
    public int CommandsRecorded => _previous.CommandCount;

    /// <summary>Vertices the last frame recorded.</summary>
    public int VerticesRecorded => _previous.VertexCount;

    private void DrawCanvases(World world, Vector2 screen)
    {
        _canvases.Clear();
        var scenes = world.Scenes;
        for (int s = 0; s < scenes.Loaded.Count; s++) FindCanvases(scenes.Loaded[s].Roots);
        FindCanvases(scenes.Survivors.Roots);
        SortBySortOrder(_canvases);
        _screen = new Bounds(0, 0, screen.X, screen.Y);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.SceneObject.Rect is not { } rect) continue;
            float scale = canvas.ScaleFactor;
            DrawElement(canvas.SceneObject, rect, Matrix3x2.Identity, scale, screen.Y, 1f, canvas);
            _clips.Clear();
        }
    }

    /// <summary>Orders canvases by sort order, keeping the order they were found in among equals (a stable insertion sort: there are few).</summary>
    private static void SortBySortOrder(List<Canvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private void FindCanvases(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas) _canvases.Add(canvas);
            FindCanvases(o.Children);
        }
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
            var components = o.Components;
            bool pushed = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled || c is not (Image or Label or ParticleEmitter)) continue;
                // What lies wholly outside the window or the masks around it is not drawn (a long list
                // scrolled by); its children still are, as they may reach out of it.
                if (!Seen(c, frame)) continue;
                if (!pushed)
                {
                    frame.Push();
                    pushed = true;
                }
                ComponentsDrawn++;
                try
                {
                    switch (c)
                    {
                        case Image image: _images.Draw(image, frame, alpha); break;
                        case Label label: _text.DrawLabel(label, frame, alpha); break;
                        case ParticleEmitter emitter: _particles.DrawOnCanvas(emitter, frame, alpha); break;
                    }
                }
                catch (Exception e)
                {
                    ReportFor(o, c, e);
                }
            }
            if (pushed) ElementFrame.Pop();

            var children = o.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf || child.Rect is not { } childRect) continue;
                // A nested canvas is drawn on its own, in its sort order.
                if (child.GetComponent<Canvas>() is { IsActiveAndEnabled: true } nested && nested != canvas) continue;
                DrawElement(child, childRect, toCanvas, scale, screenHeight, alpha, canvas);
            }

            if (o.GetComponent<InputField>() is { IsActiveAndEnabled: true, CaretVisible: true } field) DrawCaret(field, parent, scale, screenHeight, alpha);
        }
        if (masked) _clips.Pop();
    }

    /// <summary>
    /// Whether any pixel a component draws can land inside the current clip (or the window): images by their
    /// rectangle with shadow and smoothed rim, labels by their laid-out text, which may spill out of the box.
    /// Particles fly anywhere and are always drawn.
    /// </summary>
    private bool Seen(Component c, in ElementFrame frame)
    {
        var r = frame.PixelRect;
        float margin = 2;
        switch (c)
        {
            case Image image:
                if (image.ShadowSize > 0) margin += image.ShadowSize * frame.PixelsPerUnit * 1.35f;
                break;
            case Label label:
                var layout = _text.LayoutFor(label, frame);
                // Alignment decides which side the spill goes to: allow it on both.
                float spillX = MathF.Max(0, layout.ContentWidth - r.Width), spillY = MathF.Max(0, layout.ContentHeight - r.Height);
                r = new Raylib_cs.Rectangle(r.X - spillX, r.Y - spillY, r.Width + 2 * spillX, r.Height + 2 * spillY);
                margin += label.FontSize * frame.PixelsPerUnit * 0.25f;
                break;
            default:
                return true;
        }
        var (x0, y0, x1, y1) = frame.ScreenBounds(new Raylib_cs.Rectangle(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin));
        var view = _clips.Current is { } clip ? new Bounds(clip.X, clip.Y, clip.X + clip.W, clip.Y + clip.H) : _screen;
        return x1 > view.X0 && x0 < view.X1 && y1 > view.Y0 && y0 < view.Y1;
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
        Span<Vector2> bar = stackalloc Vector2[] { new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height) };
        Shapes.Fill(bar, Paint.Solid(r, label.Color.ToRl(alpha)));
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

    private void ReportFor(SceneObject o, Component c, Exception e)
    {
        string what = c switch { Image => "image", Label => "label", _ => "particles" };
        Report($"Drawing the {what} of '{o.Path}' failed: ", e);
    }

    /// <summary>Logs a drawing fault once, so a broken element does not flood the log every frame.</summary>
    private void Report(string what, Exception e)
    {
        var message = what + e.Message;
        if (_reported.Add(message)) Log.Exception(e, message);
    }

    public void Dispose()
    {
        _frames.Dispose();
        _shaders.Dispose();
        _particles.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
