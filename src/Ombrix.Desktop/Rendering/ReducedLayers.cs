using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// One texture that smooth, costly shaders (the glow) are drawn into at a fraction of their size on screen, side by
/// side, each then laid over the frame as a plain filtered picture. Their commands are recorded with the frame and
/// drawn before anything goes to the window, all in one pass: the software GL waits for its queue at every change
/// of target, so a switch per layer, or one in the middle of a frame, costs more than it saves. A frame whose
/// layers draw just as last frame's keeps the texture as it is.
/// </summary>
internal sealed class ReducedLayers : IDisposable
{
    private const int Side = 1024, LargestSide = 2048;
    // Texels left clear between layers, so that filtering at the edge of one never reads another.
    private const int Gap = 2;

    private RenderTexture2D _target;
    private bool _loaded;
    private int _side = Side;
    private DrawList _list = new(), _last = new();
    private long _epoch = -1; // the texture change its contents were checked against; -1 when it holds nothing
    private int _x, _y, _row; // where the next layer goes, and the height of the row it goes in
    private int _right, _bottom; // how far the frame's layers reach
    private int _needed; // the side the frame's layers would have needed, when they did not fit
    private DrawList? _outer;

    /// <summary>Layers the last frame laid over it.</summary>
    public int Used { get; private set; }

    /// <summary>Whether the last frame drew its layers afresh (false: they were as the frame before's).</summary>
    public bool Redrawn { get; private set; }

    public void BeginFrame()
    {
        (_list, _last) = (_last, _list);
        _list.Clear();
        (_x, _y, _row, _right, _bottom) = (0, 0, 0, 0, 0);
        Used = 0;
        if (_needed > _side && _side < LargestSide)
        {
            _side = LargestSide;
            Unload();
        }
        _needed = 0;
    }

    /// <summary>
    /// Starts a layer of <paramref name="width"/> x <paramref name="height"/> texels: painters draw into it, in its
    /// texels, until <see cref="End"/>. Returns the texture and the part of it the layer takes, to lay it with;
    /// null (draw at full size) when there is no room.
    /// </summary>
    public (Texture2D Texture, float U0, float V0, float U1, float V1)? Begin(int width, int height)
    {
        if (_outer != null || width <= 0 || height <= 0) return null;
        if (!Loaded()) return null;
        int side = _target.Texture.Width;
        if (_x + width > side)
            (_x, _y, _row) = (0, _y + _row + Gap, 0);
        if (_x + width > side || _y + height > side)
        {
            // Made larger for the next frames; this one draws the layer at full size.
            _needed = Math.Max(_needed, Math.Max(_x + width, _y + height));
            return null;
        }
        var (x, y) = (_x, _y);
        _x += width + Gap;
        _row = Math.Max(_row, height);
        (_right, _bottom) = (Math.Max(_right, x + width + Gap), Math.Max(_bottom, y + height + Gap));
        Used++;
        _outer = DrawList.Redirect(_list);
        _list.PushTransform(Matrix3x2.CreateTranslation(x, y));
        // Render textures are stored bottom row first.
        return (_target.Texture, x / (float)side, 1 - y / (float)side, (x + width) / (float)side, 1 - (y + height) / (float)side);
    }

    /// <summary>Ends the layer begun last: painters draw into the frame again.</summary>
    public void End()
    {
        if (_outer is not { } outer) return;
        _list.PopTransform();
        DrawList.Redirect(outer);
        _outer = null;
    }

    /// <summary>Draws the frame's layers unless the texture holds them already. Before anything is drawn to the window.</summary>
    public void Render()
    {
        int count = _list.CommandCount;
        Redrawn = false;
        if (Used == 0 || _epoch >= 0 && count == _last.CommandCount && _list.SameRange(0, count, _last, 0, count)
            && !TextureEpoch.TouchesSince(_epoch, _list, count))
            return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        // Only the part the layers take: the rest is never read.
        Raylib.BeginScissorMode(0, 0, _right, _bottom);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.EndScissorMode();
        // The shaders' colour and alpha as they are: each layer is blended when it is laid over the frame.
        Rlgl.DisableColorBlend();
        _list.Replay(0, count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        // Waited for here, while the window has nothing queued: else the software GL finishes the layers only
        // when the frame first reads them, and flushes all the window drew until then, storing and loading its
        // every tile once more.
        Finish();
        TextureEpoch.Advance(_target.Texture.Id);
        _epoch = TextureEpoch.Current;
        Redrawn = true;
    }

    private bool Loaded()
    {
        if (_loaded) return true;
        _target = Raylib.LoadRenderTexture(_side, _side);
        _loaded = Raylib.IsRenderTextureValid(_target);
        if (!_loaded) return false;
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        return true;
    }

    private void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_target);
        TextureEpoch.Advance(_target.Texture.Id);
        _loaded = false;
        _epoch = -1;
    }

    public void Dispose() => Unload();

    private static bool _noFinish;

    private static void Finish()
    {
        if (_noFinish) return;
        try
        {
            GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Drawing is right without it, only slower.
            _noFinish = true;
            Ombrix.Engine.Log.Warning($"The GL library could not be reached to wait for the glow's layer: {e.Message}");
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
