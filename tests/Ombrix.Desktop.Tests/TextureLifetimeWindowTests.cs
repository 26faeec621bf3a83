using System.Numerics;
using System.Runtime.CompilerServices;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>Textures live as long as their pictures: freed once nothing holds a picture, kept while anything does.</summary>
public sealed class TextureLifetimeWindowTests : WindowTestBase
{
    private static readonly Vector2 ChangingCenter = new(270, 860);

    [WindowFact]
    public void A_loaded_picture_nothing_holds_any_more_has_its_texture_freed()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        host.Frame();
        var root = Path.Combine(DataPath, "Resources");
        Directory.CreateDirectory(root);
        host.SaveScreenshot(Path.Combine(root, "card.png"));
        Resources.Root = root;
        int live = host.Renderer.Textures.LiveCount;

        var shown = ShowFor(host, scene.ChangingImage, "card");
        Assert.Equal(live + 1, host.Renderer.Textures.LiveCount);

        // The picture was held by the image alone: the shared cache and the renderer keep it no longer.
        scene.ChangingImage.Texture = scene.Changing;
        host.Frame();
        Collect();
        host.Frame();
        Assert.False(shown.TryGetTarget(out _));
        Assert.Equal(live, host.Renderer.Textures.LiveCount);
    }

    [WindowFact]
    public void A_picture_still_held_keeps_its_texture_across_collections()
    {
        var scene = new DetailScene();
        using var host = DesktopHarness.Open(Options() with { Boot = scene.Boot });
        host.Frame();
        var ticket = scene.Changing.RendererData;
        Assert.NotNull(ticket);
        int live = host.Renderer.Textures.LiveCount;

        for (int i = 0; i < 3; i++)
        {
            Collect();
            host.Frame();
        }
        // Same renderer data: the texture was neither freed nor uploaded again.
        Assert.Same(ticket, scene.Changing.RendererData);
        Assert.Equal(live, host.Renderer.Textures.LiveCount);
        Assert.True(ScreenProbe.Near(new ScreenProbe(host.CaptureScreen()).Average(ChangingCenter), Color.Hex("#FF0000")));
    }

    /// <summary>Loads a picture and draws it for a frame, leaving no reference to it in the caller's frame.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Picture> ShowFor(DesktopHarness host, Image image, string path)
    {
        var picture = Resources.LoadPicture(path);
        Assert.NotNull(picture);
        image.Texture = picture;
        FrameWithCopies(host);
        Assert.NotNull(picture.RendererData);
        return new WeakReference<Picture>(picture);
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
