using Velmora.Desktop.Art;

namespace Velmora.Desktop.Tests;

/// <summary>Transparent pixels take the colour of painted ones nearby, one ring a pass, and stay transparent.</summary>
public sealed class BleedEdgesTests
{
    private static Canvas Row(params (byte r, byte g, byte b, byte a)[] pixels)
    {
        var c = new Canvas(pixels.Length, 1);
        for (var i = 0; i < pixels.Length; i++)
        {
            c.Rgba[i * 4] = pixels[i].r;
            c.Rgba[i * 4 + 1] = pixels[i].g;
            c.Rgba[i * 4 + 2] = pixels[i].b;
            c.Rgba[i * 4 + 3] = pixels[i].a;
        }
        return c;
    }

    private static (byte, byte, byte, byte) At(Canvas c, int i) => (c.Rgba[i * 4], c.Rgba[i * 4 + 1], c.Rgba[i * 4 + 2], c.Rgba[i * 4 + 3]);

    [Theory]
    // A pixel found in a pass does not pass its colour on in the same pass.
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(6, 4)]
    public void EachPassReachesOnePixelFurther(int passes, int reached)
    {
        var c = Row((200, 100, 50, 255), default, default, default, default);
        c.BleedEdges(passes);
        for (var i = 1; i < 5; i++)
            Assert.Equal(i <= reached ? ((byte)200, (byte)100, (byte)50, (byte)0) : default, At(c, i));
        Assert.Equal(((byte)200, (byte)100, (byte)50, (byte)255), At(c, 0));
    }

    [Fact]
    public void AGapTakesTheRoundedMeanOfItsPaintedNeighboursAndAnAlmostClearPixelCountsAsAGap()
    {
        var c = Row((10, 0, 255, 255), (99, 99, 99, 1), (21, 255, 0, 128));
        c.BleedEdges(1);
        // (10 + 21) / 2 rounds half up; the alpha of the gap is kept.
        Assert.Equal(((byte)16, (byte)128, (byte)128, (byte)1), At(c, 1));
    }

    [Fact]
    public void DiagonalNeighboursCountAndPaintedPixelsAreLeftAlone()
    {
        var c = new Canvas(3, 3);
        c.Rgba[0] = 90; // top-left red, opaque
        c.Rgba[3] = 255;
        c.Rgba[8 * 4 + 2] = 30; // bottom-right blue, opaque
        c.Rgba[8 * 4 + 3] = 255;
        c.BleedEdges(1);
        Assert.Equal(((byte)45, (byte)0, (byte)15, (byte)0), At(c, 4));
        Assert.Equal(((byte)90, (byte)0, (byte)0, (byte)255), At(c, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)30, (byte)255), At(c, 8));
        // A pixel next to only one of them takes its colour alone.
        Assert.Equal(((byte)90, (byte)0, (byte)0, (byte)0), At(c, 1));
    }

    [Fact]
    public void InsideARecyclerAPictureBleedsAsAloneAfterALargerOneLeftItsWorkingBufferDirty()
    {
        Canvas Small() => Row((200, 100, 50, 255), default, default, (10, 20, 30, 255), default);
        var alone = Small();
        alone.BleedEdges(2);

        using var recycler = CanvasRecycler.OnThisThread();
        var large = new Canvas(64, 64);
        for (var i = 3; i < large.Rgba.Length; i += 8) large.Rgba[i] = 255;
        large.BleedEdges(3);
        var small = Small();
        small.BleedEdges(2);

        Assert.Equal(alone.Rgba, small.Rgba);
    }
}
