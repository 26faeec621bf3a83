using System.Numerics;
using Ombrix.Desktop.Rendering;
using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Desktop.Tests;

/// <summary>A picture that lies texel for pixel is read without filtering: it must look exactly as filtered, and nothing scaled may be.</summary>
public sealed class TexelForPixelWindowTests : WindowTestBase
{
    [WindowFact]
    public void Pictures_read_without_filtering_look_as_filtered_and_scaled_ones_stay_filtered()
    {
        using var host = DesktopHarness.Open(OneCanvas(canvas =>
        {
            // The opening's stage, uploaded halved for a 540 x 960 window: texel for pixel.
            UiBuilder.Image(UiBuilder.Stretch("Background", canvas), Color.White, GameArt.Sprite("Opening/stage")).CoverRect = true;
            // 256 canvas units are 128 pixels: one at its size, one half as large again, one turned a little.
            var checks = Checks(128);
            foreach (var (name, at, side, turn) in new[] { ("Unscaled", new Vector2(-250, 500), 256f, 0f), ("Scaled", new Vector2(200, 500), 384f, 0f), ("Turned", new Vector2(0, -400), 256f, 3f) })
            {
                var obj = UiBuilder.Place(name, canvas, new Vector2(0.5f, 0.5f), at, new Vector2(side, side));
                obj.Rect!.LocalEulerAngles = new Vector3(0, 0, turn);
                UiBuilder.Image(obj, Color.White).Texture = checks;
            }
        }));
        for (int i = 0; i < 3; i++) host.Frame();
        host.Renderer.ForgetKeptFrame();
        var drawn = host.CaptureScreen();
        Picture filtered;
        try
        {
            ImagePainter.NearestNever = true;
            host.Renderer.ForgetKeptFrame();
            filtered = host.CaptureScreen();
        }
        finally
        {
            ImagePainter.NearestNever = false;
        }
        var (worst, differing) = Difference(drawn, filtered, tolerated: 1);
        Assert.True(worst <= 1, $"{differing} pixels differ from the screen drawn filtered, by up to {worst} levels.");
    }

    /// <summary>A checkerboard of single texels, black and white: any sampling but texel for pixel shows in it.</summary>
    private static Picture Checks(int side)
    {
        var pixels = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int i = (y * side + x) * 4;
                byte v = (byte)(((x + y) & 1) == 0 ? 255 : 0);
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (v, v, v, 255);
            }
        return new Picture(side, side, pixels, "checks");
    }
}
