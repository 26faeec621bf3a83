using Ombrix.Engine;

namespace Ombrix.Game.Scenes;

/// <summary>
/// The packaged pictures and sounds the scenes are built from, loaded once. A missing file is logged and
/// replaced by a neutral placeholder so a scene still builds. Pictures may be loaded from another thread
/// (a host prepares the first scene's while its window opens).
/// </summary>
public static class GameArt
{
    private static readonly Dictionary<string, Sprite> Sprites = new();
    private static readonly Dictionary<string, AudioClip?> Clips = new();
    private static readonly object SpritesGate = new();

    public static Sprite Sprite(string path)
    {
        lock (SpritesGate) return LoadSprite(path);
    }

    private static Sprite LoadSprite(string path)
    {
        if (Sprites.TryGetValue(path, out var cached) && !cached.Picture.IsDisposed) return cached;
        var picture = Resources.LoadPicture(path);
        if (picture == null)
        {
            Log.Warning($"Missing picture '{path}': a placeholder is shown.");
            picture = Picture.Solid(4, 4, new Color(1, 1, 1, 0.25f), path);
        }
        var sprite = new Sprite(picture, path);
        Sprites[path] = sprite;
        return sprite;
    }

    internal static void Clear()
    {
        lock (SpritesGate) Sprites.Clear();
        Clips.Clear();
    }

    public static AudioClip? Clip(string path)
    {
        if (!Clips.TryGetValue(path, out var clip))
            Clips[path] = clip = AudioClip.Load(path);
        return clip;
    }
}
