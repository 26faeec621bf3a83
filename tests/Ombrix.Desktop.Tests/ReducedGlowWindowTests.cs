using System.Numerics;
using Ombrix.Desktop.Rendering;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The glow is shaded into a small layer and laid over the frame: it must look as when shaded on the frame pixel by
/// pixel, and a glow held still must keep its layer and the kept frame.
/// </summary>
public sealed class ReducedGlowWindowTests : WindowTestBase
{
    private Material? _material;

    // Over the opening's stage, as the player sees it.
    private DesktopRunOptions Glow(string kind, int width, int height) => OneCanvas(canvas =>
    {
        UiBuilder.Image(UiBuilder.Stretch("Background", canvas), Color.White, GameArt.Sprite("Opening/stage")).CoverRect = true;
        bool stretched = kind.Contains("stretched");
        var size = stretched ? new Vector2(900, 520) : new Vector2(1500, 1500);
        var glow = UiBuilder.Place("Glow", canvas, new Vector2(0.5f, 0.5f), CardReveal.Position + (kind.Contains("edge") ? new Vector2(-600, 300) : Vector2.Zero), size);
        if (kind.Contains("turned")) glow.Rect!.LocalEulerAngles = new Vector3(0, 0, 25);
        if (kind.Contains("faded")) glow.AddComponent<UIGroup>(g => g.Alpha = 0.5f);
        _material = new Material("glow");
        _material.SetFloat("_Intensity", stretched ? 1.8f : 1.6f);
        _material.SetFloat("_Additive", kind.Contains("blended") ? 0 : 1);
        _material.SetFloat("_Slide", kind.Contains("wide") ? 0.65f : 1f);
        _material.SetFloat("_Time", 12.5f);
        _material.SetColor("_ColorA", Rarity.Rare.GetColor());
        var image = UiBuilder.Image(glow, kind.Contains("tinted") ? new Color(1f, 0.6f, 0.3f, 0.8f) : Color.White, GameArt.Sprite("Opening/glow_halo"));
        image.PreserveAspect = !stretched;
        image.Material = _material;
    }, width, height);

    public static TheoryData<string, int, int> Glows => new()
    {
        { "the opening's glow, settled", 540, 960 },
        { "the opening's glow, wide", 540, 960 },
        { "the opening's glow, wide", 1080, 1920 },
        { "a stretched tear light, tinted", 540, 960 },
        { "a glow turned and faded, blended", 600, 900 },
        { "a glow over the window's edge", 540, 960 },
    };

    [WindowTheory]
    [MemberData(nameof(Glows))]
    public void A_glow_laid_from_its_reduced_layer_looks_as_shaded_at_full_size(string kind, int width, int height)
    {
        using var host = DesktopHarness.Open(Glow(kind, width, height));
        // Pictures drawn small get their mipmaps a frame or two later: both captures are to draw with the same textures.
        for (int i = 0; i < 4; i++) host.Frame();
        var reduced = Drawn(host, fullSize: false);
        Assert.Equal(1, host.Renderer.LayersUsed);
        Keep(host, $"reduced-glow-{width}-{kind.Replace(' ', '-').Replace(",", "")}");
        var full = Drawn(host, fullSize: true);
        Assert.Equal(0, host.Renderer.LayersUsed);
        // The comparison is of a glow that shows, not of two stages.
        var (_, lit) = Difference(full, Drawn(host, fullSize: true, without: true), tolerated: 8);
        Assert.True(lit > width * height / 20, $"Only {lit} pixels are lit by the glow.");
        // Filtering the layer moves a level or two in the smooth parts, up to a dozen along the rays' crests near the centre.
        var (worst, differing) = Difference(reduced, full, tolerated: 3);
        Assert.True(worst <= 16 && differing <= lit / 20, $"{differing} pixels differ from the glow shaded at full size by more than 3 levels, by up to {worst}.");
    }

    [WindowFact]
    public void A_glow_held_still_keeps_its_layer_and_the_kept_frame_and_one_that_turns_is_drawn_again()
    {
        using var host = DesktopHarness.Open(Glow("the opening's glow, wide", 540, 960));
        for (int i = 0; i < 6; i++) host.Frame();
        var still = host.CaptureScreen();
        Assert.False(host.Renderer.LayersRedrawn);
        Assert.Equal(host.Renderer.CommandsRecorded, host.Renderer.CommandsReused);

        _material!.SetFloat("_Time", 13.5f);
        var turned = host.CaptureScreen();
        Assert.True(host.Renderer.LayersRedrawn);
        Assert.True(host.Renderer.CommandsReused < host.Renderer.CommandsRecorded, "The turned glow came from the kept frame.");
        var (worst, _) = Difference(still, turned);
        Assert.True(worst > 8, "The glow did not turn on screen.");
        var (again, differing) = Difference(turned, Drawn(host, fullSize: false));
        Assert.True(again <= 1, $"{differing} pixels of the turned glow differ from it drawn afresh, by up to {again}.");
    }

    private Picture Drawn(DesktopHarness host, bool fullSize, bool without = false)
    {
        host.Renderer.ForgetKeptFrame();
        float intensity = _material!.GetFloat("_Intensity");
        try
        {
            ImagePainter.FullSizeAlways = fullSize;
            if (without) _material.SetFloat("_Intensity", 0);
            var screen = host.CaptureScreen();
            Assert.Equal(0, host.Renderer.CommandsReused);
            return screen;
        }
        finally
        {
            ImagePainter.FullSizeAlways = false;
            _material.SetFloat("_Intensity", intensity);
        }
    }
}
