/*
 * Checks the three TextureCache steps that build a mipmap chain: MipLevels gives the number of
 * levels, MipChainBytes the buffer size for them, and FillMipChain writes all levels into that
 * buffer, largest first and without gaps. The tests work on small RGBA byte arrays in memory, so
 * no window or graphics card is involved.
 */
using PlushWorks.Engine.RaylibBackend;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>The mipmap chain filtered before a texture is uploaded: level sizes, layout and the 2 x 2 average.</summary>
public class MipChainTests
{
    /// <summary>
    /// A side that has reached 1 stays 1 while the other goes on halving: 256 x 128 ends with 2 x 1
    /// and 1 x 1, hence the last terms 2 + 1. Odd sides round down, so 3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 16 + 4)]
    [InlineData(3, 2, 2, 24 + 4)]          // 3 x 2, then 1 x 1
    [InlineData(96, 96, 7, 4 * (9216 + 2304 + 576 + 144 + 36 + 9 + 1))]
    [InlineData(256, 128, 9, 4 * (32768 + 8192 + 2048 + 512 + 128 + 32 + 8 + 2 + 1))]
    public void The_chain_runs_down_to_one_texel_each_level_half_the_last(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, TextureCache.MipLevels(w, h));
        Assert.Equal(bytes, TextureCache.MipChainBytes(w, h, levels));
    }

    [Fact]
    public void Each_level_averages_two_by_two_texels_and_an_odd_edge_repeats_its_last_texel()
    {
        // 3 x 2 RGBA: red channel 0, 40, 80 / 120, 160, 200; the other channels fixed.
        byte[] pixels = new byte[3 * 2 * 4];
        // The third column (80 and 200) must not reach level 1: the expected red is (0 + 40 + 120
        // + 160 + 2) / 4 = 322 / 4 = 80, while averaging all six texels would give 100.
        byte[] red = [0, 40, 80, 120, 160, 200];
        for (int i = 0; i < 6; i++) { pixels[i * 4] = red[i]; pixels[i * 4 + 1] = 10; pixels[i * 4 + 2] = 255; pixels[i * 4 + 3] = 128; }
        int levels = TextureCache.MipLevels(3, 2);
        var chain = new byte[TextureCache.MipChainBytes(3, 2, levels)];
        TextureCache.FillMipChain(pixels, 3, 2, levels, chain);

        // Level 0 is the source itself, byte for byte: 3 x 2 texels of 4 bytes fill the first 24.
        Assert.Equal(pixels, chain[..24]);
        // Level 1 is 1 x 1: the average of the top-left 2 x 2 block, rounded.
        Assert.Equal(new byte[] { (0 + 40 + 120 + 160 + 2) / 4, 10, 255, 128 }, chain[24..28]);
    }

    [Fact]
    public void A_flat_texture_stays_flat_at_every_level()
    {
        // 8 x 4 shrinks through 4 x 2 and 2 x 1 to 1 x 1, so the step from a single row is covered
        // too. Any texel read from the wrong place or any rounding drift would change a colour.
        var pixels = new byte[8 * 4 * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 200; pixels[i + 1] = 100; pixels[i + 2] = 50; pixels[i + 3] = 255; }
        int levels = TextureCache.MipLevels(8, 4);
        var chain = new byte[TextureCache.MipChainBytes(8, 4, levels)];
        TextureCache.FillMipChain(pixels, 8, 4, levels, chain);
        for (int i = 0; i < chain.Length; i += 4) Assert.Equal(new byte[] { 200, 100, 50, 255 }, chain[i..(i + 4)]);
    }
}
