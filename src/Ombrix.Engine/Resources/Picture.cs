namespace Ombrix.Engine;

/// <summary>
/// A decoded picture on the CPU: size and RGBA pixels, rows from the top. The renderer uploads it on first
/// draw and frees the GPU copy when the picture is disposed.
/// </summary>
public sealed class Picture : IDisposable
{
    public Picture(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Picture '{name}' has inconsistent size {width}x{height} for {rgba.Length} bytes.");
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public string Name { get; }

    /// <summary>Bumped whenever <see cref="Pixels"/> change, so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when disposed: the renderer frees its GPU copy.</summary>
    public event Action<Picture>? Disposed;

    /// <summary>Opaque slot the renderer keeps its GPU copy in.</summary>
    public object? RendererData { get; set; }

    public void MarkChanged() => Version++;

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
