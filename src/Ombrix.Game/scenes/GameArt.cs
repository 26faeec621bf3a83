using Ombrix.Engine;

namespace Ombrix.Game.Scenes;

/// <summary>
/// The packaged pictures and sounds the scenes are built from, loaded once. A missing file is logged and
/// replaced by a neutral placeholder so a scene still builds. Pictures may be loaded from another thread
/// (a host prepares the first scene's while its window opens). Pictures asked for ahead are decoded in the
/// background, so building a scene while the player watches does not stop a frame to decode them.
/// </summary>
public static class GameArt
{
    private static readonly Dictionary<string, Sprite> Sprites = new();
    private static readonly Dictionary<string, AudioClip?> Clips = new();
    private static readonly Dictionary<string, ResourceRequest<Picture>> Ahead = new();
    private static readonly List<string> LoadedInPlace = new();
    private static readonly List<string> WaitedInPlace = new();
    private static readonly object SpritesGate = new();

    /// <summary>Paths decoded on the thread that asked for their sprite, in order (tests: what was not asked for ahead).</summary>
    internal static IReadOnlyList<string> DecodedInPlace
    {
        get
        {
            lock (SpritesGate) return LoadedInPlace.ToArray();
        }
    }

    /// <summary>Paths whose background decode the thread that asked for their sprite had to wait for, in order (tests).</summary>
    internal static IReadOnlyList<string> WaitedFor
    {
        get
        {
            lock (SpritesGate) return WaitedInPlace.ToArray();
        }
    }

    /// <summary>True when the picture is loaded or being decoded ahead (tests: what is held).</summary>
    internal static bool Holds(string path)
    {
        lock (SpritesGate) return Sprites.ContainsKey(path) || Ahead.ContainsKey(path);
    }

    /// <summary>Starts decoding in the background, one after another, the pictures not loaded or asked for yet.</summary>
    public static void LoadAhead(IEnumerable<string> paths)
    {
        lock (SpritesGate)
        {
            var wanted = paths.Where(path => !Sprites.ContainsKey(path) && !Ahead.ContainsKey(path)).Distinct().ToArray();
            var requests = Resources.LoadPicturesInTurn(wanted);
            for (int i = 0; i < wanted.Length; i++) Ahead[wanted[i]] = requests[i];
        }
    }

    /// <summary>True once every picture asked for ahead has been decoded (or found missing).</summary>
    public static bool AheadLoaded
    {
        get
        {
            lock (SpritesGate) return Ahead.Values.All(request => request.IsDone);
        }
    }

    public static Sprite Sprite(string path)
    {
        lock (SpritesGate) return LoadSprite(path);
    }

    private static Sprite LoadSprite(string path)
    {
        if (Sprites.TryGetValue(path, out var cached) && !cached.Picture.IsDisposed) return cached;
        Picture? picture;
        // One still decoding is waited for: decoding it again here would take longer.
        if (Ahead.Remove(path, out var request))
        {
            if (!request.IsDone) WaitedInPlace.Add(path);
            picture = request.Wait();
        }
        else
        {
            LoadedInPlace.Add(path);
            picture = Resources.LoadPicture(path);
        }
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
        lock (SpritesGate)
        {
            Sprites.Clear();
            Ahead.Clear();
            LoadedInPlace.Clear();
            WaitedInPlace.Clear();
        }
        Clips.Clear();
    }

    public static AudioClip? Clip(string path)
    {
        if (!Clips.TryGetValue(path, out var clip))
            Clips[path] = clip = AudioClip.Load(path);
        return clip;
    }
}
