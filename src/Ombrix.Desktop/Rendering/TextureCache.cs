using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime;
using System.Runtime.InteropServices;
using Ombrix.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// GPU copies of pictures, made on first draw and kept in <see cref="Picture.RendererData"/>. A new
/// <see cref="Picture.Version"/> re-uploads the pixels; the texture of a picture disposed, or collected because
/// nothing holds it any more, is freed on the main thread at the start of the next frame (Dispose and the
/// finalizer run on other threads). The cache itself holds pictures only weakly: it must not keep thousands
/// of pictures drawn once, and their textures, for the whole run.
/// Textures start without mipmaps: drawn at half size or more, bilinear filtering already reads every texel,
/// and on software GL generating mipmaps is the slowest part of a first frame. A picture drawn smaller than
/// that gets its mipmaps built on the CPU at the start of a later frame, one picture per frame.
/// A picture only ever drawn at half its size or less (the 1080 x 1920 backdrop in a 540 x 960 window) is
/// uploaded halved, as often as that still leaves about a texel per pixel: software GL samples a texture
/// drawn 1:1 much faster, and the copy takes a quarter of the memory. Drawn larger later, it is uploaded again.
/// A picture that can read its pixels again (one from a file) drops them once its texture has stayed as it is
/// for <see cref="SettleFrames"/> frames with no mipmaps left to build: otherwise every picture drawn would be
/// held twice, on the CPU and in the software GL's copy, for the whole run. The wait spares the rereads of a
/// picture drawn at several sizes in a frame or growing through an animation. Pixels let go are read again in
/// the background when a larger copy or mipmaps need them; the copy there is drawn until they are.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Screen pixels per texel below which a picture is worth mipmaps.</summary>
    public const float MipmapBelow = 0.49f;

    /// <summary>The scale to pass for pictures seen at any size (the world pass): they always get mipmaps.</summary>
    public const float Minified = 0f;

    /// <summary>How far a reduced copy may be stretched on screen (a little blur is not seen; a window a few pixels off 540 wide is common).</summary>
    private const float ReducedStretch = 1.05f;

    /// <summary>Pictures are not reduced below this many texels on a side.</summary>
    private const int MinReducedSide = 16;

    /// <summary>Pixels let go, in bytes, after which a collection is started so their memory goes back to the system.</summary>
    internal const long CollectAfterBytes = 8L << 20;

    /// <summary>Frames a texture stays unchanged before its picture may drop its CPU pixels (half a second at 60 fps).</summary>
    internal const int SettleFrames = 30;

    private sealed class GpuTexture
    {
        public required TextureCache Cache;

        /// <summary>Weak: only the picture's holders decide how long it lives.</summary>
        public required WeakReference<Picture> Picture;
        public Texture2D Texture;

        /// <summary>Halvings of the picture in the texture: 0 is full size.</summary>
        public int Level;
        public int Version;
        public bool Unloaded;
        public bool WantsMipmaps;
        public bool MipmapsQueued;

        /// <summary>The frame from which the picture's pixels may go, while <see cref="Settling"/>.</summary>
        public long SettlesAt;
        public bool Settling;
    }

    /// <summary>
    /// What a picture keeps in <see cref="Picture.RendererData"/>. Nothing else refers to it, so it is
    /// finalized once the picture is no longer reachable, and hands the texture to the main thread to free.
    /// </summary>
    private sealed class TextureTicket(GpuTexture gpu)
    {
        public GpuTexture Gpu { get; } = gpu;

        ~TextureTicket() => Gpu.Cache._toUnload.Enqueue(Gpu);
    }

    private readonly ConcurrentQueue<GpuTexture> _toUnload = new();
    private readonly List<Texture2D> _retired = new();
    private readonly Queue<GpuTexture> _toMipmap = new();
    private readonly Queue<GpuTexture> _settling = new();
    private long _releasedBytes;
    private long _frame;
    private readonly HashSet<GpuTexture> _live = new();
    private readonly Action<Picture> _onDisposed;

    public TextureCache() => _onDisposed = OnPictureDisposed;

    public int LiveCount => _live.Count;

    /// <summary>The mipmap levels of a picture's texture here (1 when it has none), or 0 when it has no texture here.</summary>
    public int MipmapLevels(Picture picture) =>
        TextureOf(picture) is { } gpu ? gpu.Texture.Mipmaps : 0;

    /// <summary>The width of a picture's texture here (smaller than the picture's when reduced), or 0 when it has none here.</summary>
    public int TextureWidth(Picture picture) =>
        TextureOf(picture) is { } gpu ? gpu.Texture.Width : 0;

    /// <summary>
    /// The texture of a picture, uploading or refreshing it first; null for a disposed picture.
    /// <paramref name="pixelsPerTexel"/> is how large it is drawn (1 = texel for pixel; <see cref="Minified"/>
    /// for any size): it decides how far the upload may be reduced, and drawn smaller than
    /// <see cref="MipmapBelow"/> of the texture queues its mipmaps for a later frame.
    /// </summary>
    public Texture2D? Get(Picture? picture, float pixelsPerTexel = 1f)
    {
        if (picture == null || picture.IsDisposed) return null;
        int level = ReductionFor(picture, pixelsPerTexel);
        var gpu = TextureOf(picture) ?? Adopt(picture, level, Upload(picture, level));
        return Use(gpu, picture, level, pixelsPerTexel);
    }

    /// <summary>
    /// As <see cref="Get"/>, for a picture that already has a way of being not yet there (one loaded while the game
    /// runs): its first copy, when reduced, is halved on a worker, and until that is done this returns null and the
    /// picture is drawn as if it had not arrived. A row scrolling into view then never halves a picture in its frame.
    /// </summary>
    public Texture2D? GetOrPrepare(Picture? picture, float pixelsPerTexel)
    {
        if (picture == null || picture.IsDisposed) return null;
        int level = ReductionFor(picture, pixelsPerTexel);
        var gpu = TextureOf(picture);
        if (gpu == null)
        {
            if (level == 0)
            {
                // Drawn full size now: a copy halved ahead is of no use.
                if (_reductions.Remove(picture, out var unused)) unused.Release();
                return Get(picture, pixelsPerTexel);
            }
            if (Prepared(picture, level) is not { } reduced) return null;
            gpu = Adopt(picture, level, reduced);
        }
        return Use(gpu, picture, level, pixelsPerTexel);
    }

    /// <summary>Whether a picture's first copy is still being halved on a worker.</summary>
    internal bool Preparing
    {
        get
        {
            foreach (var reduction in _reductions.Values)
                if (!reduction.IsDone) return true;
            return false;
        }
    }

    /// <summary>Pictures being halved on a worker for their first copy, until that copy is made or they are no longer drawn.</summary>
    private readonly Dictionary<Picture, Reduction> _reductions = new();

    /// <summary>
    /// The reduced copy of <paramref name="picture"/> halved on a worker, uploaded once it is done; null while it is not.
    /// A copy prepared at another level or from older pixels is prepared again.
    /// </summary>
    private unsafe Texture2D? Prepared(Picture picture, int level)
    {
        if (_reductions.TryGetValue(picture, out var reduction))
        {
            reduction.AskedAt = _frame;
            if (!reduction.IsDone) return null;
            _reductions.Remove(picture);
            Texture2D? texture = null;
            if (reduction.Level == level && reduction.Version == picture.Version)
                texture = reduction.Chain != null ? LoadLevel(reduction.Chain + reduction.LevelOffset, reduction.Width, reduction.Height) : Upload(picture, level);
            reduction.Release();
            if (texture != null) return texture;
        }
        reduction = new Reduction(picture, level) { AskedAt = _frame };
        _reductions.Add(picture, reduction);
        ThreadPool.UnsafeQueueUserWorkItem(reduction, preferLocal: false);
        return null;
    }

    /// <summary>Lets go of prepared copies no frame has asked for in a while (their rows went by before they were done).</summary>
    private void DropUnaskedReductions()
    {
        if (_reductions.Count == 0) return;
        foreach (var (picture, reduction) in _reductions)
        {
            if (reduction.AskedAt + SettleFrames > _frame) continue;
            _reductions.Remove(picture);
            reduction.Release();
        }
    }

    /// <summary>
    /// A picture's first reduced copy, halved off the main thread into native memory. The worker and the cache
    /// hand it over under its lock: whichever of the two is last frees the chain.
    /// </summary>
    private sealed unsafe class Reduction(Picture picture, int level) : IThreadPoolWorkItem
    {
        private Picture? _picture = picture;
        private bool _done, _released;

        public int Level { get; } = level;
        public int Version { get; } = picture.Version;
        public byte* Chain { get; private set; }
        public long LevelOffset { get; private set; }
        public int Width { get; private set; }
        public int Height { get; private set; }
        public long AskedAt { get; set; }

        public bool IsDone
        {
            get
            {
                lock (this) return _done;
            }
        }

        public void Execute()
        {
            byte* chain = null;
            try
            {
                var source = _picture!;
                int width = source.Width, height = source.Height;
                long full = (long)width * height * 4;
                long size = Mipmaps.LevelOffset(width, height, Level + 1) - full;
                chain = (byte*)NativeMemory.Alloc((nuint)size);
                Mipmaps.Reduce(source.Pixels, width, height, new Span<byte>(chain, (int)size), Level);
                (Width, Height) = Mipmaps.LevelSize(width, height, Level);
                LevelOffset = Mipmaps.LevelOffset(width, height, Level) - full;
            }
            catch (Exception e)
            {
                // Halved on the main thread when it is uploaded, rather than never shown.
                Log.Warning($"Picture '{_picture?.Name}' could not be halved ahead: {e.Message}");
                NativeMemory.Free(chain);
                chain = null;
            }
            lock (this)
            {
                _picture = null;
                _done = true;
                if (_released) NativeMemory.Free(chain);
                else Chain = chain;
            }
        }

        public void Release()
        {
            lock (this)
            {
                _released = true;
                if (!_done) return;
                NativeMemory.Free(Chain);
                Chain = null;
            }
        }
    }

    /// <summary>Keeps a new texture of <paramref name="picture"/> at <paramref name="level"/> halvings here.</summary>
    private GpuTexture Adopt(Picture picture, int level, Texture2D texture)
    {
        var gpu = new GpuTexture { Cache = this, Picture = new WeakReference<Picture>(picture), Level = level, Texture = texture, Version = picture.Version };
        // Replaces a ticket left by another window or whose texture was freed: collected, it only tells its own cache.
        picture.RendererData = new TextureTicket(gpu);
        _live.Add(gpu);
        // Once only, for a picture uploaded again after a collection freed its texture.
        picture.Disposed -= _onDisposed;
        picture.Disposed += _onDisposed;
        Settle(gpu);
        return gpu;
    }

    /// <summary>Brings the texture up to the picture's pixels and the size it is drawn at, and queues its mipmaps when drawn small.</summary>
    private Texture2D Use(GpuTexture gpu, Picture picture, int level, float pixelsPerTexel)
    {
        if (gpu.Version != picture.Version || (level < gpu.Level && picture.PixelsAhead()))
        {
            // A copy is never reduced further once made: a picture that grows and shrinks again would re-upload every time.
            Refresh(picture, gpu, Math.Min(level, gpu.Level));
            Settle(gpu);
        }
        else if (level < gpu.Level)
        {
            // Its pixels are being read again: they go once more if no frame uses them.
            Settle(gpu);
        }
        if (pixelsPerTexel * (1 << gpu.Level) < MipmapBelow && !gpu.WantsMipmaps)
        {
            gpu.WantsMipmaps = true;
            QueueMipmaps(gpu);
        }
        return gpu.Texture;
    }

    /// <summary>
    /// The frame's housekeeping on the main thread: frees disposed pictures' textures, builds one picture's
    /// mipmaps, and lets settled pictures drop their pixels.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        ProcessUnloads();
        DropUnaskedReductions();
        while (_toMipmap.TryDequeue(out var gpu))
        {
            gpu.MipmapsQueued = false;
            if (gpu.Unloaded || !gpu.Picture.TryGetTarget(out var picture) || picture.IsDisposed) continue;
            if (!picture.PixelsAhead())
            {
                // Read again in the background first; a later frame builds them.
                QueueMipmaps(gpu);
                break;
            }
            BuildMipmaps(gpu, picture);
            Settle(gpu);
            break;
        }
        ReleaseSettledPixels();
    }

    /// <summary>Frees the textures of pictures disposed or collected since the last call. Main thread only.</summary>
    public void ProcessUnloads()
    {
        while (_toUnload.TryDequeue(out var gpu)) Unload(gpu);
    }

    /// <summary>
    /// Frees every texture and lets go of the pictures: they outlive the window (a test opens several) and
    /// are uploaded afresh by the next one.
    /// </summary>
    public void Dispose()
    {
        EndFrame();
        ProcessUnloads();
        _toMipmap.Clear();
        _settling.Clear();
        foreach (var reduction in _reductions.Values) reduction.Release();
        _reductions.Clear();
        foreach (var gpu in _live.ToArray())
        {
            if (gpu.Picture.TryGetTarget(out var picture))
            {
                picture.Disposed -= _onDisposed;
                if (picture.RendererData is TextureTicket ticket && ticket.Gpu == gpu)
                {
                    GC.SuppressFinalize(ticket);
                    picture.RendererData = null;
                }
            }
            Unload(gpu);
        }
    }

    /// <summary>The picture's texture made here and not yet freed, or null.</summary>
    private GpuTexture? TextureOf(Picture picture) =>
        picture.RendererData is TextureTicket { Gpu: { Unloaded: false } gpu } && gpu.Cache == this ? gpu : null;

    /// <summary>Starts (or starts again) the wait before the picture of a texture just made or changed may drop its pixels.</summary>
    private void Settle(GpuTexture gpu)
    {
        gpu.SettlesAt = _frame + SettleFrames;
        if (gpu.Settling) return;
        gpu.Settling = true;
        _settling.Enqueue(gpu);
    }

    private void ReleaseSettledPixels()
    {
        // In the order they began to wait: the first one not yet due ends the look for this frame.
        while (_settling.TryPeek(out var gpu) && gpu.SettlesAt <= _frame)
        {
            _settling.Dequeue();
            gpu.Settling = false;
            if (gpu.Unloaded || !gpu.Picture.TryGetTarget(out var picture) || picture.IsDisposed) continue;
            // Mipmaps still to build read the pixels; building them starts the wait again.
            if (!gpu.MipmapsQueued && picture.ReleasePixels()) _releasedBytes += (long)picture.Width * picture.Height * 4;
        }
        if (_releasedBytes < CollectAfterBytes) return;
        _releasedBytes = 0;
        // The game allocates nothing per frame, so no collection would come to give the pixels' memory back. One
        // started off the main thread compacts the large objects too, so their pages go back to the system; it
        // stops the frames for a few milliseconds, once after a screen's pictures have settled.
        ThreadPool.UnsafeQueueUserWorkItem(CompactingCollection.Instance, preferLocal: false);
    }

    /// <summary>A full collection that compacts the large objects too; one instance, so starting it allocates nothing.</summary>
    private sealed class CompactingCollection : IThreadPoolWorkItem
    {
        public static readonly CompactingCollection Instance = new();

        public void Execute()
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    private void QueueMipmaps(GpuTexture gpu)
    {
        if (gpu.MipmapsQueued) return;
        gpu.MipmapsQueued = true;
        _toMipmap.Enqueue(gpu);
    }

    private void OnPictureDisposed(Picture picture)
    {
        picture.Disposed -= _onDisposed;
        if (picture.RendererData is TextureTicket ticket && ticket.Gpu.Cache == this)
        {
            GC.SuppressFinalize(ticket);
            picture.RendererData = null;
            _toUnload.Enqueue(ticket.Gpu);
        }
    }

    private void Unload(GpuTexture gpu)
    {
        if (gpu.Unloaded) return;
        gpu.Unloaded = true;
        Free(gpu.Texture);
        _live.Remove(gpu);
    }

    private static void Free(Texture2D texture)
    {
        Raylib.UnloadTexture(texture);
        TextureEpoch.Advance(texture.Id);
    }

    /// <summary>Frees the textures replaced while the frame was drawn, once what it drew with them has been sent.</summary>
    public void EndFrame()
    {
        foreach (var texture in _retired) Free(texture);
        _retired.Clear();
    }

    /// <summary>How many times a picture drawn at <paramref name="pixelsPerTexel"/> can be halved and still have about a texel per pixel.</summary>
    private static int ReductionFor(Picture picture, float pixelsPerTexel)
    {
        if (pixelsPerTexel <= 0) return 0;
        int level = 0;
        while (pixelsPerTexel * (2 << level) <= ReducedStretch &&
               picture.Width >> (level + 1) >= MinReducedSide && picture.Height >> (level + 1) >= MinReducedSide)
            level++;
        return level;
    }

    private static unsafe Texture2D Upload(Picture picture, int level)
    {
        if (level > 0) return UploadReduced(picture, level);
        Texture2D texture;
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Uploads the picture halved <paramref name="level"/> times, as the mipmap level of that number.</summary>
    private static unsafe Texture2D UploadReduced(Picture picture, int level)
    {
        int width = picture.Width, height = picture.Height;
        var (w, h) = Mipmaps.LevelSize(width, height, level);
        // Levels 1 to the one wanted, without a copy of the picture itself.
        long full = (long)width * height * 4;
        nuint size = (nuint)(Mipmaps.LevelOffset(width, height, level + 1) - full);
        byte* chain = (byte*)NativeMemory.Alloc(size);
        try
        {
            Mipmaps.Reduce(picture.Pixels, width, height, new Span<byte>(chain, (int)size), level);
            return LoadLevel(chain + (Mipmaps.LevelOffset(width, height, level) - full), w, h);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    private static unsafe Texture2D LoadLevel(byte* pixels, int width, int height)
    {
        uint id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private void Refresh(Picture picture, GpuTexture gpu, int level)
    {
        if (gpu.Texture.Mipmaps > 1 || level > 0 || gpu.Level > 0)
        {
            // The old levels show the old pixels (or the wrong size): upload again and build the levels again.
            // The frame being drawn may already name the old texture: it goes once the frame is sent.
            _retired.Add(gpu.Texture);
            gpu.Level = level;
            gpu.Texture = Upload(picture, level);
            if (gpu.WantsMipmaps) QueueMipmaps(gpu);
        }
        else
        {
            UpdatePixels(picture, gpu.Texture);
        }
        gpu.Version = picture.Version;
    }

    private static unsafe void UpdatePixels(Picture picture, Texture2D texture)
    {
        fixed (byte* pixels = picture.Pixels) Raylib.UpdateTexture(texture, pixels);
        TextureEpoch.Advance(texture.Id);
    }

    /// <summary>Replaces the texture by one with a full mipmap chain, each level the alpha-weighted average of 2x2 texels of the one above.</summary>
    private static unsafe void BuildMipmaps(GpuTexture gpu, Picture picture)
    {
        int width = picture.Width, height = picture.Height;
        int levels = Mipmaps.LevelCount(width, height);
        // A reduced texture's chain starts at its own level.
        var (top, topHeight) = Mipmaps.LevelSize(width, height, gpu.Level);
        if (levels - gpu.Level <= 1) return;
        nuint size = (nuint)Mipmaps.ChainBytes(width, height);
        // Native memory: the chain is needed only for the upload, and a managed buffer this large would
        // wait in the large-object heap for a full collection.
        byte* chain = (byte*)NativeMemory.Alloc(size);
        try
        {
            Mipmaps.Build(picture.Pixels, width, height, new Span<byte>(chain, (int)size));
            uint id = Rlgl.LoadTexture(chain + Mipmaps.LevelOffset(width, height, gpu.Level), top, topHeight,
                PixelFormat.UncompressedR8G8B8A8, levels - gpu.Level);
            if (id == 0) return;
            Free(gpu.Texture);
            gpu.Texture = new Texture2D { Id = id, Width = top, Height = topHeight, Mipmaps = levels - gpu.Level, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }
}

/// <summary>A full mipmap chain of an RGBA picture, level after level in one buffer, as GL's texture upload reads it.</summary>
internal static class Mipmaps
{
    /// <summary>Levels down to 1 x 1, each half the size of the one above (rounded down, at least 1).</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        return levels;
    }

    public static long ChainBytes(int width, int height) => LevelOffset(width, height, LevelCount(width, height));

    /// <summary>Where a level starts in the chain, in bytes (the levels above it, added up).</summary>
    public static long LevelOffset(int width, int height, int level)
    {
        long bytes = 0;
        for (int i = 0, w = width, h = height; i < level; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h * 4;
        return bytes;
    }

    public static (int Width, int Height) LevelSize(int width, int height, int level)
    {
        for (int i = 0; i < level; i++) (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        return (width, height);
    }

    /// <summary>
    /// Writes level 0 (the picture) and the smaller levels, at most <paramref name="levels"/> in all, into
    /// <paramref name="chain"/>. Colour is averaged weighted by alpha, so clear texels (often black) do not
    /// darken the edges of what is drawn.
    /// </summary>
    // Optimised from the first call: it runs once per picture, often in a first frame, where unoptimised code is several times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Build(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain, int levels = int.MaxValue)
    {
        pixels[..(width * height * 4)].CopyTo(chain);
        int offset = 0, w = width, h = height;
        for (int level = 1; level < levels && (w > 1 || h > 1); level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            Halve(chain.Slice(offset, w * h * 4), w, h, chain.Slice(offset + w * h * 4, nw * nh * 4), nw, nh);
            offset += w * h * 4;
            w = nw;
            h = nh;
        }
    }

    /// <summary>Writes levels 1 to <paramref name="levels"/> of the chain (without level 0) into <paramref name="chain"/>.</summary>
    public static void Reduce(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain, int levels)
    {
        int nw = Math.Max(1, width / 2), nh = Math.Max(1, height / 2);
        Halve(pixels, width, height, chain[..(nw * nh * 4)], nw, nh);
        Build(chain[..(nw * nh * 4)], nw, nh, chain, levels);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                int wa = src[a + 3], wb = src[b + 3], wc = src[c + 3], wd = src[d + 3];
                int alphaSum = wa + wb + wc + wd;
                int o = (y * nw + x) * 4;
                if (alphaSum == 4 * 255 || alphaSum == 0)
                {
                    // All opaque (most of a picture) or all clear: a plain average.
                    dst[o] = (byte)((src[a] + src[b] + src[c] + src[d] + 2) >> 2);
                    dst[o + 1] = (byte)((src[a + 1] + src[b + 1] + src[c + 1] + src[d + 1] + 2) >> 2);
                    dst[o + 2] = (byte)((src[a + 2] + src[b + 2] + src[c + 2] + src[d + 2] + 2) >> 2);
                    dst[o + 3] = (byte)(alphaSum >> 2);
                    continue;
                }
                for (int k = 0; k < 3; k++)
                    dst[o + k] = (byte)((src[a + k] * wa + src[b + k] * wb + src[c + k] * wc + src[d + k] * wd + alphaSum / 2) / alphaSum);
                dst[o + 3] = (byte)((alphaSum + 2) / 4);
            }
        }
    }
}
