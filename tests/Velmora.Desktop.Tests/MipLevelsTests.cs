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

/// <summary>Which draws read a picture's smaller levels, so a picture gets them only once it is drawn so.</summary>
public sealed class MipShrinkTests
{
    [Theory]
    [InlineData(1280, 720, 1280, 720, false)] // a backdrop shown texel for pixel
    [InlineData(-96, 96, 96, 96, false)] // mirrored, still 1:1
    [InlineData(640, 960, 1500, 2250, false)] // enlarged
    [InlineData(128, 128, 127.95f, 128, false)] // rounding a hair under 1:1 reads level 0 all but alone
    [InlineData(128, 128, 40, 40, true)] // a marble-sized icon
    [InlineData(96, 48, 300, 40, true)] // stretched one way, squeezed the other
    [InlineData(-128, 128, 64, 128, true)] // mirrored and squeezed
    public void ASideDrawnSmallerThanItsTexelsReadsSmallerLevels(float srcW, float srcH, float dstW, float dstH, bool shrinks) =>
        Assert.Equal(shrinks, MipLevels.Shrinks(srcW, srcH, dstW, dstH));

    [Theory]
    [InlineData(300, 96, 24, 1, 5.25)] // a wide button: corners 1:1, middle stretched
    [InlineData(96, 96, 24, 1, 1)] // its own size
    [InlineData(60, 96, 24, 0.25, 1)] // narrower than the picture: the middle shrinks first
    [InlineData(24, 96, 24, 0, 0.5)] // narrower than two corners: no middle left, the corners halve
    public void ANinePatchKeepsItsCornersAndStretchesItsMiddle(float size, int texels, int slice, float lo, float hi)
    {
        var (l, h) = MipLevels.NinePatchScale(size, texels, slice);
        Assert.Equal(lo, l, 3);
        Assert.Equal(hi, h, 3);
    }
}
