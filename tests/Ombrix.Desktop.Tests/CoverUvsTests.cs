using Ombrix.Desktop.Rendering;

namespace Ombrix.Desktop.Tests;

public class CoverUvsTests
{
    [Theory]
    // A portrait picture (0.5) in a wider rectangle (1.0) keeps the middle half of its height.
    [InlineData(1.0f, 0.5f, 0f, 0.25f, 1f, 0.75f)]
    // The same picture in a taller rectangle (0.25) keeps the middle half of its width.
    [InlineData(0.25f, 0.5f, 0.25f, 0f, 0.75f, 1f)]
    // Matching shapes keep everything.
    [InlineData(0.5f, 0.5f, 0f, 0f, 1f, 1f)]
    public void A_covering_picture_is_cropped_evenly_to_the_rectangles_shape(
        float rectAspect, float pictureAspect, float u0, float v0, float u1, float v1)
    {
        var uv = ImagePainter.CoverUvs(0, 0, 1, 1, rectAspect, pictureAspect);
        Assert.Equal((u0, v0, u1, v1), (MathF.Round(uv.U0, 4), MathF.Round(uv.V0, 4), MathF.Round(uv.U1, 4), MathF.Round(uv.V1, 4)));
    }
}
