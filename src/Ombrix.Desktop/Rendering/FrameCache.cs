using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Keeps the part of the screen that stays the same from frame to frame in a texture of the window's size: the
/// leading commands that several frames in a row drew alike are drawn once into it, and later frames copy it
/// and draw only the commands after it. An unchanged screen then costs one full-window copy; a screen whose top layers
/// move (effects over a still backdrop) costs the copy and the moving part.
/// </summary>
internal sealed class FrameCache : IDisposable
{
    // The copy costs about one full-window layer every frame and keeping costs a frame drawn twice, so a part is
    // kept only when drawing it costs clearly more (in pixels, or in vertices sent), and only once it has stayed
    // the same for a few frames: a part that changes every other frame (pictures still arriving) is drawn as it is.
    private const float WorthScreens = 1.2f, WorthMoreScreens = 0.25f;
    private const int WorthVertices = 256, WorthMoreVertices = 128;
    private const int StableFrames = 2;

    private RenderTexture2D _target;
    private bool _loaded;
    private int _cached; // leading commands the texture holds; 0 when it holds nothing usable
    private long _epoch;
    private int _lastPrefix = -1;
    private long _lastEpoch = -1;
    private int _stable;

    /// <summary>Commands taken from the texture in the last frame (0: all were drawn).</summary>
    public int CommandsReused { get; private set; }

    /// <summary>
    /// Puts the frame on the screen: all of <paramref name="current"/>, partly from the texture when it can be,
    /// over the background (cleared here unless <paramref name="cleared"/>: the world pass drew on it).
    /// <paramref name="previous"/> is the last frame's list; <paramref name="reusable"/> is false when something
    /// was drawn outside the lists.
    /// </summary>
    public void Present(DrawList current, DrawList previous, RlColor background, int width, int height, bool reusable, bool cleared = false)
    {
        int prefix = reusable && previous.Matches(background, width, height) ? current.SamePrefix(previous) : 0;
        current.Stamp(background, width, height);
        if (_cached > 0 && (prefix < _cached || TextureEpoch.TouchesSince(_epoch, current, _cached) || _target.Texture.Width != width || _target.Texture.Height != height))
            _cached = 0;
        // Changes up to now are checked against what the texture holds.
        if (_cached > 0) _epoch = TextureEpoch.Current;
        _stable = reusable && prefix == _lastPrefix && !TextureEpoch.TouchesSince(_lastEpoch, current, prefix) ? _stable + 1 : 0;
        _lastPrefix = prefix;
        _lastEpoch = TextureEpoch.Current;
        if (_stable >= StableFrames && prefix > _cached && Worth(current, prefix, width * (float)height))
            Keep(current, prefix, background, width, height);

        CommandsReused = _cached;
        if (_cached == 0)
        {
            if (!cleared) Raylib.ClearBackground(background);
            current.Replay(0, current.CommandCount);
            return;
        }
        // The copy covers the whole window without blending: no clear needed (the canvases use no depth).
        CopyToScreen(width, height);
        current.Replay(_cached, current.CommandCount);
    }

    private bool Worth(DrawList list, int prefix, float screen)
    {
        var (vertices, area) = list.Work(_cached, prefix);
        return _cached == 0
            ? area >= WorthScreens * screen || vertices >= WorthVertices
            : area >= WorthMoreScreens * screen || vertices >= WorthMoreVertices;
    }

    /// <summary>Forgets what the texture holds (the next frames draw in full until they settle again).</summary>
    public void Invalidate()
    {
        _cached = 0;
        _lastPrefix = -1;
        _stable = 0;
    }

    private void Keep(DrawList list, int commands, RlColor background, int width, int height)
    {
        if (!_loaded || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_loaded) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _loaded = Raylib.IsRenderTextureValid(_target);
            if (!_loaded)
            {
                _cached = 0;
                return;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(background);
        list.Replay(0, commands);
        Raylib.EndTextureMode();
        _cached = commands;
        _epoch = TextureEpoch.Current;
    }

    private void CopyToScreen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // A copy, not a blend: the texture's alpha is what blending left there, its colours are the frame's.
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        _loaded = false;
        _cached = 0;
    }
}
