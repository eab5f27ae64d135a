/*
 * Checks that CanvasRecycler hands the pixel buffers of given pictures to later canvases. No call
 * links the two: while a recycler from OnThisThread is in force, the Canvas constructor itself
 * picks up a given buffer. The tests therefore compare Rgba arrays by reference, and dispose the
 * recycler with using so that its scope ends with the test.
 */
using System.Numerics;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Tests;

/// <summary>Buffers of stored pictures go to the next canvases of their size, blank, and never to two at once.</summary>
public sealed class CanvasRecyclerTests
{
    private static Canvas Painted(int w, int h)
    {
        var c = new Canvas(w, h);
        c.PaintPixels((_, _) => new Vector4(1, 0.5f, 0.25f, 1));
        return c;
    }

    [Fact]
    public void ANewCanvasOfTheSameSizeGetsAGivenBackBufferCleared()
    {
        using var recycler = CanvasRecycler.OnThisThread();
        var old = Painted(4, 3);
        recycler.Give(new PaintedSprite { Main = old });
        // Asked for first, while the given buffer is still free: 15 pixels cannot use a buffer
        // made for 12.
        var other = new Canvas(3, 5);
        var again = new Canvas(4, 3);
        Assert.NotSame(old.Rgba, other.Rgba);
        Assert.Same(old.Rgba, again.Rgba);
        Assert.All(again.Rgba, b => Assert.Equal(0, b));
    }

    [Fact]
    public void ALayerSharedByTwoPartsOfAPictureIsHandedOutOnce()
    {
        using var recycler = CanvasRecycler.OnThisThread();
        var shared = Painted(2, 2);
        // One canvas fills three slots. Were its buffer kept once per slot, first and second would
        // draw over each other.
        recycler.Give(new PaintedSprite { Main = shared, Sphere = new SphereLayers { Shading = shared, Symbol = shared } });
        var first = new Canvas(2, 2);
        var second = new Canvas(2, 2);
        Assert.Same(shared.Rgba, first.Rgba);
        Assert.NotSame(first.Rgba, second.Rgba);
    }

    [Fact]
    public void OutsideItsScopeAndOnOtherThreadsCanvasesGetFreshBuffers()
    {
        byte[] given;
        using (var recycler = CanvasRecycler.OnThisThread())
        {
            var old = Painted(3, 3);
            given = old.Rgba;
            recycler.Give(new PaintedSprite { Main = old });
            byte[]? elsewhere = null;
            var thread = new Thread(() => elsewhere = new Canvas(3, 3).Rgba);
            thread.Start();
            thread.Join();
            Assert.NotSame(given, elsewhere);
        }
        // Nothing took the buffer inside the scope, so only the end of the scope keeps it from
        // being reused here.
        Assert.NotSame(given, new Canvas(3, 3).Rgba);
    }
}
