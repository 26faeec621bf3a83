using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// Keeps the part of the screen that stays the same from frame to frame in a texture of the window's size: the
/// leading commands that several frames in a row drew alike are drawn once into it, and later frames copy it
/// and draw only the commands after it. An unchanged screen then costs one full-window copy; a screen whose top layers
/// move (effects over a still backdrop) costs the copy and the moving part. When what moves is all inside one clip
/// (a list scrolling in its mask) and everything drawn after the clip stays the same, the texture also holds those
/// later layers outside the clip, and each frame draws them again only inside it, over the moving part.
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
    private int _above; // trailing commands the texture holds outside _clip; 0 for none
    private (int X, int Y, int W, int H) _clip;
    private int _lastAbove;
    private (int X, int Y, int W, int H) _lastClip;
    private int _stableAbove;

    /// <summary>Commands taken from the texture in the last frame (0: all were drawn).</summary>
    public int CommandsReused { get; private set; }

    /// <summary>Of <see cref="CommandsReused"/>, the trailing ones the texture holds outside a moving part's clip.</summary>
    public int CommandsAbove => _cached > 0 ? _above : 0;

    /// <summary>
    /// Puts the frame on the screen: all of <paramref name="current"/>, partly from the texture when it can be,
    /// over the background (cleared here unless <paramref name="cleared"/>: the world pass drew on it).
    /// <paramref name="previous"/> is the last frame's list; <paramref name="reusable"/> is false when something
    /// was drawn outside the lists.
    /// </summary>
    public void Present(DrawList current, DrawList previous, RlColor background, int width, int height, bool reusable, bool cleared = false)
    {
        bool comparable = reusable && previous.Matches(background, width, height);
        int prefix = comparable ? current.SamePrefix(previous) : 0;
        int suffix = comparable ? current.SameSuffix(previous) : 0;
        int count = current.CommandCount;
        current.Stamp(background, width, height);
        if (_cached > 0 && (prefix < _cached || TextureEpoch.TouchesSince(_epoch, current, _cached) || _target.Texture.Width != width || _target.Texture.Height != height
                || _above > 0 && (suffix < _above || count - _above < _cached || TextureEpoch.TouchesSince(_epoch, current, count, count - _above)
                    || current.ClipAround(_cached) is not { } around || around.End != count - _above || Rect(around) != _clip)))
            _cached = _above = 0;
        // Changes up to now are checked against what the texture holds.
        if (_cached > 0) _epoch = TextureEpoch.Current;
        _stable = reusable && prefix == _lastPrefix && !TextureEpoch.TouchesSince(_lastEpoch, current, prefix) ? _stable + 1 : 0;
        var (above, clip) = Above(current, prefix, suffix);
        _stableAbove = above > 0 && _stable > 0 && above == _lastAbove && clip == _lastClip
            && !TextureEpoch.TouchesSince(_lastEpoch, current, count, count - above) ? _stableAbove + 1 : 0;
        (_lastAbove, _lastClip) = (above, clip);
        _lastPrefix = prefix;
        _lastEpoch = TextureEpoch.Current;
        if (_stableAbove < StableFrames || !WorthAbove(current, count - above, width * (float)height)) above = 0;
        if (_stable >= StableFrames && (prefix > _cached || above > _above) && (Worth(current, prefix, width * (float)height) || above > 0))
            Keep(current, prefix, above, clip, background, width, height);

        CommandsReused = _cached + _above;
        if (_cached == 0)
        {
            if (!cleared) Raylib.ClearBackground(background);
            current.Replay(0, count);
            return;
        }
        // The copy covers the whole window without blending: no clear needed (the canvases use no depth).
        CopyToScreen(width, height);
        current.Replay(_cached, count - _above);
        if (_above > 0) current.ReplayWithin(count - _above, count, _clip);
    }

    /// <summary>
    /// The trailing commands that can be kept over the part from <paramref name="prefix"/> on: all that follow the
    /// clip it is drawn in, when they drew the same last frame; with that clip. 0 when there are none.
    /// </summary>
    private static (int Above, (int X, int Y, int W, int H) Clip) Above(DrawList list, int prefix, int suffix)
    {
        if (list.ClipAround(prefix) is not { } around) return (0, default);
        int above = list.CommandCount - around.End;
        return above > 0 && suffix >= above ? (above, Rect(around)) : (0, default);
    }

    private static (int X, int Y, int W, int H) Rect((int X, int Y, int W, int H, int End) around) => (around.X, around.Y, around.W, around.H);

    // Drawing the later layers inside the clip every frame is cheap; they are worth keeping when they draw much.
    private static bool WorthAbove(DrawList list, int from, float screen)
    {
        var (vertices, area) = list.Work(from, list.CommandCount);
        return area >= WorthMoreScreens * screen || vertices >= WorthMoreVertices;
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
        _cached = _above = 0;
        _stableAbove = 0;
        _lastPrefix = -1;
        _stable = 0;
    }

    private void Keep(DrawList list, int commands, int above, (int X, int Y, int W, int H) clip, RlColor background, int width, int height)
    {
        if (!_loaded || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_loaded) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _loaded = Raylib.IsRenderTextureValid(_target);
            if (!_loaded)
            {
                _cached = _above = 0;
                return;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(background);
        list.Replay(0, commands);
        if (above > 0)
        {
            // The later layers everywhere but inside the clip: above it, below it, and to its sides.
            int from = list.CommandCount - above, right = clip.X + clip.W, bottom = clip.Y + clip.H;
            list.ReplayWithin(from, list.CommandCount, (0, 0, width, clip.Y));
            list.ReplayWithin(from, list.CommandCount, (0, bottom, width, height - bottom));
            list.ReplayWithin(from, list.CommandCount, (0, clip.Y, clip.X, clip.H));
            list.ReplayWithin(from, list.CommandCount, (right, clip.Y, width - right, clip.H));
        }
        Raylib.EndTextureMode();
        _cached = commands;
        _above = above;
        _clip = clip;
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
        _cached = _above = 0;
    }
}
