using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A decoration moving on the floor under the grooves: the grooves and holes over it are baked
/// as if it were not there, and never shown from a picture that no longer matches the frame.
/// </summary>
public class CutOutBakeTests
{
    private static readonly List<Vector3> Groove = [new(-5, 0, 0), new(0, 1, 0), new(5, 0, 0)];

    /// <summary>Floor, <paramref name="decorations"/> moving sprites at frame <paramref name="i"/>, a groove (unless left out), a hole, a moving marble.</summary>
    private static DrawList Frame(int i, int decorations = 2, bool groove = true, float grooveEnd = 5)
    {
        var list = new DrawList();
        list.WorldSprite("floor", new Vector3(0, 0, 5), new Vector2(17.8f, 10), 0, Color.White, order: -100);
        for (var d = 0; d < decorations; d++) list.WorldSprite("deco", new Vector3(-3 + 0.05f * i, d * 0.1f, 1), Vector2.One, 0, Color.White, order: -20 + d);
        Groove[^1] = new Vector3(grooveEnd, 0, 0);
        if (groove) list.WorldLine(Groove, 0.7f, Color.White, "groove", 0.5f);
        list.WorldSprite("hole", new Vector3(5, 0, 0.45f), Vector2.One, 0, Color.White);
        list.WorldSprite("marble", new Vector3(0.1f * i, 0, 0), new Vector2(0.52f), 0, Color.White);
        list.SortWorld();
        return list;
    }

    /// <summary>Plans frames 0..n-1 as the renderer does; returns the cut-out's (start, count) after each, and the frames it was made.</summary>
    private static ((int start, int count)[] cut, int bakes) Run(int n, Func<int, DrawList> frame)
    {
        var layers = new StaticLayers(pictures: 2);
        var cutOut = new CutOutBake();
        var cut = new (int, int)[n];
        var bakes = 0;
        for (var i = 0; i < n; i++)
        {
            var list = frame(i);
            var back = layers.PlanBack(list, list.CameraPosition);
            if (cutOut.Plan(layers.WorldCommands, layers.PreviousWorldCommands, list.WorldCommands, back.Count, layers.PrefixKey(back.Count))) bakes++;
            cut[i] = (cutOut.Start, cutOut.Count);
        }
        return (cut, bakes);
    }

    [Fact]
    public void TheGrooveAndHoleOverAMovingDecorationAreBakedOnceAndTheMarbleIsNot()
    {
        var (cut, bakes) = Run(12, i => Frame(i));
        // floor 0, decorations 1-2, groove 3, hole 4, marble 5
        Assert.Equal((3, 2), cut[^1]);
        Assert.Equal(1, bakes);
    }

    /// <summary>Frames where nothing may be cut out: sprites alone over the decoration, or more moving sprites than pay.</summary>
    public static TheoryData<string> NothingToCut => new() { "no groove", "too many moving" };

    [Theory]
    [MemberData(nameof(NothingToCut))]
    public void NothingIsCutOutWhereItWouldNotPay(string what)
    {
        var (cut, bakes) = Run(12, i => what == "no groove" ? Frame(i, groove: false) : Frame(i, decorations: CutOutBake.MaxMoving + 1));
        Assert.All(cut, c => Assert.Equal(0, c.count));
        Assert.Equal(0, bakes);
    }

    [Fact]
    public void AGrooveThatChangesIsNeverShownFromTheOldPicture()
    {
        var (cut, _) = Run(20, i => Frame(i, grooveEnd: i < 8 ? 5 : 5.01f));
        Assert.Equal((3, 2), cut[7]);
        // The frame the groove changed draws it afresh; once it has stayed, it is baked again.
        Assert.Equal(0, cut[8].count);
        Assert.Equal((3, 2), cut[^1]);
    }
}

/// <summary>
/// A menu's unchanging layers over a few small moving things are baked with the back layers as if
/// those were not there; the moving ones are known by place, and a change elsewhere rebakes.
/// </summary>
public class CompositeBakeTests
{
    /// <summary>A map-like frame: backdrop, a pulsing halo, medallions, <paramref name="lights"/> blinking lights, a dialog's dim and panel (under a world with something still over a marble).</summary>
    private static DrawList Menu(int i, int lights = 1, string title = "Shop", bool worldStill = false)
    {
        var list = new DrawList();
        if (worldStill)
        {
            list.WorldSprite("floor", new Vector3(0, 0, 5), new Vector2(17.8f, 10), 0, Color.White);
            list.WorldSprite("marble", new Vector3(0.1f * i, 0, 1), new Vector2(0.52f), 0, Color.White);
            list.WorldSprite("hole", new Vector3(0, 0, 0.5f), Vector2.One, 0, Color.White);
        }
        list.ScreenSprite("backdrop", Vector2.Zero, new Vector2(1280, 720), Color.White);
        list.ScreenSprite("halo", new Vector2(300, 300), new Vector2(100 + i % 7, 100), Color.White);
        for (var m = 0; m < 3; m++) list.ScreenSprite("medallion", new Vector2(200 * m, 100), new Vector2(150), Color.White);
        list.ScreenSprite("dim", Vector2.Zero, new Vector2(1280, 720), new Color(0, 0, 0, 0.6f));
        for (var l = 0; l < lights; l++) list.ScreenSprite(i % 2 == 0 ? "light" : "light_off", new Vector2(40 * l, 600), new Vector2(30), Color.White);
        list.ScreenSprite("panel", new Vector2(200, 100), new Vector2(800, 500), Color.White);
        list.ScreenText(title, new Vector2(300, 120), new Vector2(600, 50), 40, Color.White);
        list.SortWorld();
        return list;
    }

    /// <summary>Plans frames 0..n-1 as the renderer does (every moving command 1 000 px); returns the run after each and how often it was made.</summary>
    private static ((int start, int end)[] runs, int bakes, CompositeBake composite) Run(int n, Func<int, DrawList> frame)
    {
        var layers = new StaticLayers(pictures: 2);
        var composite = new CompositeBake();
        var runs = new (int, int)[n];
        var bakes = 0;
        for (var i = 0; i < n; i++)
        {
            var list = frame(i);
            var back = layers.PlanBack(list, list.CameraPosition);
            if (composite.Plan(layers.WorldCommands, layers.PreviousWorldCommands, layers.ScreenCommands, layers.PreviousScreenCommands, back.Count, layers.PrefixKey(back.Count), _ => 1000)) bakes++;
            runs[i] = (composite.Start, composite.End);
        }
        return (runs, bakes, composite);
    }

    [Fact]
    public void TheLayersOverAPulsingHaloAndABlinkingLightAreBakedOnceWithoutThem()
    {
        var (runs, bakes, composite) = Run(12, i => Menu(i));
        // backdrop 0 (the back bake), halo 1, medallions 2-4, dim 5, light 6, panel 7, title 8
        Assert.Equal((1, 9), runs[^1]);
        Assert.Equal(1, bakes);
        Assert.Equal([true, false, false, false, false, true, false, false], Enumerable.Range(1, 8).Select(composite.IsMoving));
    }

    [Fact]
    public void AnUnchangingLayerThatChangesIsNeverShownFromTheOldPicture()
    {
        var (runs, _, _) = Run(20, i => Menu(i, title: i < 8 ? "Shop" : "Boosters"));
        Assert.Equal((1, 9), runs[7]);
        // The title is drawn afresh the frame it changed; the rest, still unchanged, is baked again at once.
        Assert.Equal((1, 8), runs[8]);
        Assert.Equal((1, 9), runs[^1]);
    }

    /// <summary>Frames the picture stops short in: more blinking lights than pay (it ends before them), an unchanging world over the back bake (none).</summary>
    public static TheoryData<string, int, int> ShortRuns => new() { { "many lights", 1, 6 }, { "world", 0, 0 } };

    [Theory]
    [MemberData(nameof(ShortRuns))]
    public void ThePictureStopsWhereItWouldNoLongerPay(string what, int start, int end)
    {
        var (runs, _, _) = Run(12, i => what == "world" ? Menu(i, worldStill: true) : Menu(i, lights: CompositeBake.MaxMovingScreen + 1));
        Assert.Equal((start, end), runs[^1] is var (s, e) && e > s ? (s, e) : (0, 0));
    }
}
