namespace Ombrix.Engine;

/// <summary>
/// A decoded picture on the CPU: size and RGBA pixels, rows from the top. The renderer uploads it on first
/// draw and frees the GPU copy when the picture is disposed. A picture that can be decoded again (a packaged
/// file) lets the renderer drop its pixels once they are on the GPU, and reads them again when asked.
/// </summary>
public sealed class Picture : IDisposable
{
    private readonly object _gate = new();
    private readonly Func<byte[]?>? _reread;
    private byte[]? _pixels;
    private bool _rereading;

    public Picture(int width, int height, byte[] rgba, string name = "")
        : this(width, height, rgba, name, reread: null)
    {
    }

    /// <summary>
    /// A picture whose pixels <paramref name="reread"/> gives again (null when it no longer can), so they
    /// need not stay in memory while only the GPU copy is drawn.
    /// </summary>
    public Picture(int width, int height, byte[] rgba, string name, Func<byte[]?>? reread)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Picture '{name}' has inconsistent size {width}x{height} for {rgba.Length} bytes.");
        Width = width;
        Height = height;
        _pixels = rgba;
        _reread = reread;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>The pixels; read again from their source when they were released.</summary>
    public byte[] Pixels
    {
        get
        {
            // Pixels made in memory are never let go: no lock for them (tests read screenshots pixel by pixel).
            if (_reread == null) return _pixels!;
            lock (_gate) return _pixels ??= Reread();
        }
    }

    /// <summary>False while the pixels are released and would have to be read again.</summary>
    public bool HasPixels
    {
        get
        {
            lock (_gate) return _pixels != null;
        }
    }

    /// <summary>
    /// True when the pixels are here; otherwise starts reading them again in the background (once) and is false
    /// until they are, so a frame that wants them never waits for a decode.
    /// </summary>
    public bool PixelsAhead()
    {
        lock (_gate)
        {
            if (_pixels != null || _reread == null) return true;
            if (_rereading) return false;
            _rereading = true;
        }
        BackgroundLoads.Run(() =>
        {
            var pixels = Reread();
            lock (_gate)
            {
                _pixels ??= pixels;
                _rereading = false;
            }
            return pixels;
        });
        return false;
    }

    /// <summary>Bumped whenever <see cref="Pixels"/> change, so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Lets go of the pixels when they can be read again unchanged (a picture from a file, never marked
    /// changed); true when they were let go. The renderer calls it once its copy no longer needs them.
    /// </summary>
    public bool ReleasePixels()
    {
        lock (_gate)
        {
            if (_reread == null || Version != 0 || _pixels == null) return false;
            _pixels = null;
            return true;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when disposed: the renderer frees its GPU copy.</summary>
    public event Action<Picture>? Disposed;

    /// <summary>Opaque slot the renderer keeps its GPU copy in.</summary>
    public object? RendererData { get; set; }

    public void MarkChanged()
    {
        lock (_gate)
        {
            // Changed pixels exist only here from now on: keep them.
            _pixels ??= Reread();
            Version++;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
    }

    /// <summary>A picture of one colour, for placeholders and tests.</summary>
    public static Picture Solid(int width, int height, Color color, string name = "solid")
    {
        var px = new byte[width * height * 4];
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return new Picture(width, height, px, name);
    }

    private byte[] Reread()
    {
        var pixels = _reread?.Invoke();
        if (pixels != null && pixels.Length == Width * Height * 4) return pixels;
        // The source changed or went away while the game ran: a clear picture beats a crash mid-frame.
        Log.Warning($"Picture '{Name}' could not be read again ({(pixels == null ? "unreadable" : "its size changed")}); it is drawn clear.");
        return new byte[Width * Height * 4];
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture, or a region of one, to draw in a UI image.</summary>
public sealed class Sprite
{
    public Sprite(Picture picture, string name = "", Rect? region = null)
    {
        Picture = picture;
        Name = string.IsNullOrEmpty(name) ? picture.Name : name;
        Region = region ?? new Rect(0, 0, picture.Width, picture.Height);
    }

    public Picture Picture { get; }
    public string Name { get; }

    /// <summary>The region in pixels, from the picture's top-left corner.</summary>
    public Rect Region { get; }

    public float Width => Region.Width;
    public float Height => Region.Height;
}
