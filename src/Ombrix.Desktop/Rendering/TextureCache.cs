using System.Collections.Concurrent;
using Ombrix.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ombrix.Desktop.Rendering;

/// <summary>
/// GPU copies of pictures, made on first draw and kept in <see cref="Picture.RendererData"/>. A new
/// <see cref="Picture.Version"/> re-uploads the pixels; a disposed picture's texture is freed on the main
/// thread at the start of the next frame (Dispose may run on any thread).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class GpuTexture
    {
        public required TextureCache Cache;
        public required Picture Picture;
        public Texture2D Texture;
        public int Version;
        public bool Unloaded;
    }

    private readonly ConcurrentQueue<GpuTexture> _toUnload = new();
    private readonly List<GpuTexture> _live = new();
    private readonly Action<Picture> _onDisposed;

    public TextureCache() => _onDisposed = OnPictureDisposed;

    public int LiveCount => _live.Count;

    /// <summary>The texture of a picture, uploading or refreshing it first; null for a disposed picture.</summary>
    public Texture2D? Get(Picture? picture)
    {
        if (picture == null || picture.IsDisposed) return null;
        if (picture.RendererData is GpuTexture { Unloaded: false } gpu && gpu.Cache == this)
        {
            if (gpu.Version != picture.Version) Refresh(picture, gpu);
            return gpu.Texture;
        }
        var made = new GpuTexture { Cache = this, Picture = picture, Texture = Upload(picture), Version = picture.Version };
        picture.RendererData = made;
        _live.Add(made);
        picture.Disposed += _onDisposed;
        return made.Texture;
    }

    /// <summary>Frees the textures of pictures disposed since the last call. Main thread only.</summary>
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
        ProcessUnloads();
        foreach (var gpu in _live.ToArray())
        {
            gpu.Picture.Disposed -= _onDisposed;
            if (gpu.Picture.RendererData == gpu) gpu.Picture.RendererData = null;
            Unload(gpu);
        }
    }

    private void OnPictureDisposed(Picture picture)
    {
        picture.Disposed -= _onDisposed;
        if (picture.RendererData is GpuTexture gpu && gpu.Cache == this)
        {
            picture.RendererData = null;
            _toUnload.Enqueue(gpu);
        }
    }

    private void Unload(GpuTexture gpu)
    {
        if (gpu.Unloaded) return;
        gpu.Unloaded = true;
        Raylib.UnloadTexture(gpu.Texture);
        _live.Remove(gpu);
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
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
        // Mipmaps keep large card art smooth when it is drawn small.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static unsafe void Refresh(Picture picture, GpuTexture gpu)
    {
        fixed (byte* pixels = picture.Pixels) Raylib.UpdateTexture(gpu.Texture, pixels);
        if (gpu.Texture.Mipmaps > 1) Raylib.GenTextureMipmaps(ref gpu.Texture);
        gpu.Version = picture.Version;
    }
}
