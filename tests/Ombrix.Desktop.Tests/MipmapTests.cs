using Ombrix.Desktop.Rendering;

namespace Ombrix.Desktop.Tests;

public class MipmapTests
{
    [Theory]
    // Clear texels do not darken what they border: their colour has no weight.
    [InlineData(new byte[] { 255, 255, 255, 255 }, new byte[] { 0, 0, 0, 0 }, new byte[] { 255, 255, 255, 128 })]
    // Opaque texels average plainly.
    [InlineData(new byte[] { 200, 0, 100, 255 }, new byte[] { 0, 200, 100, 255 }, new byte[] { 100, 100, 100, 255 })]
    // All clear: the colour still averages, alpha stays 0.
    [InlineData(new byte[] { 255, 0, 0, 0 }, new byte[] { 0, 0, 255, 0 }, new byte[] { 128, 0, 128, 0 })]
    public void A_level_is_the_alpha_weighted_average_of_two_by_two_texels(byte[] left, byte[] right, byte[] expected)
    {
        // A 2 x 2 picture, left column one texel, right column the other: its 1 x 1 level is their mix.
        var pixels = left.Concat(right).Concat(left).Concat(right).ToArray();
        var chain = new byte[Mipmaps.ChainBytes(2, 2)];
        Mipmaps.Build(pixels, 2, 2, chain);
        Assert.Equal(pixels, chain[..16]);
        Assert.Equal(expected, chain[16..20]);
    }

    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(256, 256, 9, 4 * (65536 + 16384 + 4096 + 1024 + 256 + 64 + 16 + 4 + 1))]
    // Odd and uneven sides round down and stop at one texel, as GL's levels do.
    [InlineData(5, 2, 3, 4 * (10 + 2 + 1))]
    public void The_chain_goes_down_to_one_texel(int width, int height, int levels, long bytes)
    {
        Assert.Equal(levels, Mipmaps.LevelCount(width, height));
        Assert.Equal(bytes, Mipmaps.ChainBytes(width, height));
    }

    [Theory]
    [InlineData(8, 8, 1)]
    [InlineData(8, 8, 3)]
    [InlineData(7, 3, 2)]
    public void A_reduced_copy_is_the_chain_without_its_full_size_level(int width, int height, int levels)
    {
        var random = new Random(width * 31 + height);
        var pixels = new byte[width * height * 4];
        random.NextBytes(pixels);
        var chain = new byte[Mipmaps.ChainBytes(width, height)];
        Mipmaps.Build(pixels, width, height, chain);

        long full = width * height * 4;
        var reduced = new byte[Mipmaps.LevelOffset(width, height, levels + 1) - full];
        Mipmaps.Reduce(pixels, width, height, reduced, levels);
        Assert.Equal(chain[(int)full..(int)(full + reduced.Length)], reduced);
    }
}
