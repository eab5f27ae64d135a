using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests;

/// <summary>Smaller texture levels made on the processor: the GL's layout, and what a linear filter reads.</summary>
public sealed class MipLevelsTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(96, 48, 7)]
    [InlineData(1280, 720, 11)]
    [InlineData(1, 5, 3)]
    public void LevelsRunDownToOneTexelLikeTheGl(int width, int height, int levels)
    {
        Assert.Equal(levels, MipLevels.Count(width, height));
        // Packed level after level, each side halved and rounded down, never below 1.
        var expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 2;
        Assert.Equal(expected, MipLevels.Chain(new byte[width * height * 2], width, height, 2).Length);
    }

    [Fact]
    public void AnEvenSideAveragesEachTwoByTwoBlockChannelByChannel()
    {
        // 4×2, two channels: the left block averages to (25, 100), the right one to (201, 0).
        byte[] level0 =
        [
            0, 100, 50, 100, 200, 0, 202, 0,
            10, 100, 40, 100, 201, 0, 201, 0,
        ];
        var chain = MipLevels.Chain(level0, 4, 2, 2);
        Assert.Equal(level0, chain[..16]);
        Assert.Equal(new byte[] { 25, 100, 201, 0 }, chain[16..20]);
        // The last level, 1×1, is the mean of the one above.
        Assert.Equal(new byte[] { 113, 50 }, chain[20..22]);
    }

    [Fact]
    public void AnOddSideBlendsTheTexelsUnderEachCentre()
    {
        // 3 texels to 1: the centre texel alone; 5 to 2: centres at 0.75 and 3.25 of the source.
        var one = new byte[1];
        MipLevels.Downsample(new byte[] { 0, 90, 255 }, 3, 1, one, 1, 1, 1);
        Assert.Equal(90, one[0]);
        var two = new byte[2];
        MipLevels.Downsample(new byte[] { 0, 100, 200, 40, 80 }, 5, 1, two, 2, 1, 1);
        Assert.Equal(new byte[] { 75, 50 }, two);
    }
}
