using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Which back layers the renderer draws once instead of every frame: only what stayed the same,
/// from the back, and never a picture that no longer matches the frame.
/// </summary>
public class StaticLayersTests
{
    private static readonly List<Vector3> Groove = [new(-5, 0, 0), new(0, 1, 0), new(5, 0, 0)];

    /// <summary>A level-like frame: floor, a groove, a hole, then a marble at <paramref name="marbleX"/> and a score label.</summary>
    private static DrawList Frame(float marbleX, Color? holeColour = null, float grooveEnd = 5)
    {
        var list = new DrawList();
        list.WorldSprite("floor", new Vector3(0, 0, 50), new Vector2(17.8f, 10), 0, Color.White);
        Groove[^1] = new Vector3(grooveEnd, 0, 0);
        list.WorldLine(Groove, 0.7f, Color.White, "groove", 20);
        list.WorldSprite("hole", new Vector3(5, 0, 15), Vector2.One, 0, holeColour ?? Color.White);
        list.WorldSprite("marble", new Vector3(marbleX, 0, 0), new Vector2(0.52f), 0, Color.White);
        list.SortWorld();
        list.ScreenText("120", new Vector2(10, 10), new Vector2(100, 40), 30, Color.White);
        return list;
    }

    /// <summary>Plans frames 0..n-1 and returns what each one drew from the bake (0: nothing), and which frames rebaked.</summary>
    private static (int[] used, bool[] rebaked) Run(StaticLayers layers, int n, Func<int, DrawList> frame)
    {
        var used = new int[n];
        var rebaked = new bool[n];
        for (var i = 0; i < n; i++) used[i] = layers.Plan(frame(i), out rebaked[i]);
        return (used, rebaked);
    }

    [Fact]
    public void AStillFrameIsBakedWholeOnceItHasStayedTheSame()
    {
        var layers = new StaticLayers();
        var (used, rebaked) = Run(layers, 10, _ => Frame(1));
        // The first frame has nothing to compare with; the bake follows after the stable frames.
        Assert.Equal(new[] { 0, 0, 0, 5, 5, 5, 5, 5, 5, 5 }, used);
        Assert.Equal(1, rebaked.Count(r => r));
        Assert.True(rebaked[StaticLayers.StableFrames]);
    }

    [Fact]
    public void AMovingMarbleKeepsItselfAndEverythingInFrontOfItOutOfTheBake()
    {
        var layers = new StaticLayers();
        var (used, _) = Run(layers, 10, i => Frame(i * 0.1f));
        Assert.Equal(3, used[^1]); // floor, groove, hole
        Assert.Equal(1, layers.Bakes);
    }

    /// <summary>What changes, and how many layers behind it stay the same (the floor is first, then the groove, then the hole).</summary>
    public static TheoryData<string, int> Changes => new() { { "hole colour", 2 }, { "groove point", 1 }, { "camera", 0 } };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ABakedLayerThatChangesIsDrawnAfreshThatVeryFrameAndBakedAgainLater(string change, int behind)
    {
        var layers = new StaticLayers();
        DrawList Changed()
        {
            var list = change switch
            {
                "hole colour" => Frame(1, holeColour: new Color(1, 0.5f, 0.5f)),
                "groove point" => Frame(1, grooveEnd: 5.01f),
                _ => Frame(1),
            };
            if (change == "camera") list.CameraPosition = new Vector2(0.5f, 0);
            return list;
        }
        var (used, rebaked) = Run(layers, 20, i => i < 8 ? Frame(1) : Changed());
        Assert.Equal(5, used[7]);
        // The changed layer is never taken from the old picture; what lay behind it, long unchanged, is baked again at once.
        Assert.Equal(behind, used[8]);
        Assert.Equal(behind > 0, rebaked[8]);
        Assert.Equal(5, used[^1]);
    }

    [Fact]
    public void BakesThatKeepGoingStaleSoonAreMadeLessAndLessOften()
    {
        var layers = new StaticLayers();
        // The hole flickers every fifth frame: each bake would live four frames.
        Run(layers, 400, i => Frame(1, holeColour: i / 5 % 2 == 0 ? Color.White : new Color(1, 0.8f, 0.8f)));
        Assert.True(layers.Bakes <= 4, $"{layers.Bakes} bakes");
    }

    [Fact]
    public void AMarbleThatStopsAndMovesAgainNeverHasTheFloorRedrawnFromItsCommands()
    {
        var layers = new StaticLayers(pictures: 2);
        // The marble rolls for 10 frames, then rests for 20, again and again.
        var plans = new StaticLayers.BakePlan[300];
        var x = 0f;
        for (var i = 0; i < plans.Length; i++)
        {
            if (i % 30 < 10) x += 0.1f;
            plans[i] = layers.PlanBack(Frame(x), Vector2.Zero);
        }
        Assert.Equal(1, layers.FullBakes);
        Assert.True(layers.Bakes > 1, $"{layers.Bakes} bakes");
        for (var i = 1; i < plans.Length; i++)
        {
            var p = plans[i];
            // Every longer bake is the floor's picture and the marble on it; rolling, the floor's picture is shown as it is.
            if (p.Redraw && p.Count == 4) Assert.Equal((3, 1 - p.Source), (p.SourceCount, p.Slot));
            if (i > 30 && i % 30 < 10) Assert.Equal((3, false), (p.Count, p.Redraw));
        }
    }

    /// <summary>Plans the screen overlay over frames 0..n-1 behind the back bake; returns the last frame's (start, count) and the overlays made.</summary>
    private static ((int start, int count) last, int bakes) RunScreen(int n, Func<int, DrawList> frame)
    {
        var layers = new StaticLayers(pictures: 2);
        var screen = new ScreenBake();
        for (var i = 0; i < n; i++)
        {
            var list = frame(i);
            var back = layers.PlanBack(list, list.CameraPosition);
            screen.Plan(layers.ScreenCommands, layers.PreviousScreenCommands, Math.Max(0, back.Count - list.WorldCommands.Count));
        }
        return ((screen.Start, screen.Count), screen.Bakes);
    }

    [Fact]
    public void ScreenLayersInFrontOfAMovingWorldAreBakedWhateverTheCameraDoes()
    {
        var (last, _) = RunScreen(10, i =>
        {
            var list = Frame(i * 0.1f);
            list.CameraPosition = new Vector2(i * 0.01f, 0);
            return list;
        });
        Assert.Equal((0, 1), last); // the score label
    }

    [Fact]
    public void AScreenLayerThatChangesNowAndThenKeepsOnlyItselfOutOfTheOverlay()
    {
        // A progress bar that grows every other frame, then the HUD, with marbles coming and going in front of the floor.
        var (last, bakes) = RunScreen(40, i =>
        {
            var list = Frame(i * 0.1f);
            if (i % 3 == 0) list.WorldSprite("marble", new Vector3(-1, 0, 0), new Vector2(0.52f), 0, Color.White);
            list.SortWorld();
            list.ScreenCommands.Insert(0, list.ScreenCommands[0] with { Kind = DrawKind.Sprite, Sprite = "bar", Size = new Vector2(10 + i / 2, 8) });
            list.ScreenSprite("button", new Vector2(1100, 600), new Vector2(80, 80), Color.White);
            return list;
        });
        Assert.Equal((1, 2), last); // the score label and the button
        Assert.Equal(1, bakes);
    }
}

public class ScreenBakeWindowTests
{
    [Theory]
    // Eight screen commands, the fourth changing every frame: the overlay takes the longest run inside its window only.
    [InlineData(0, -1, 4, 4)]
    [InlineData(0, 3, 0, 3)]
    [InlineData(4, 6, 4, 2)]
    [InlineData(3, 4, 0, 0)]
    [InlineData(2, 8, 4, 4)]
    public void TheOverlayStaysInsideItsWindow(int first, int last, int start, int count)
    {
        var bake = new ScreenBake();
        var before = new ulong[8];
        for (var frame = 0; frame < 10; frame++)
        {
            var now = new ulong[8];
            for (var i = 0; i < now.Length; i++) now[i] = (ulong)(i + 1) * 977;
            now[3] = (ulong)frame + 5000;
            bake.Plan(now, before, first, last);
            before = now;
        }
        Assert.Equal((start, count), (count == 0 ? 0 : bake.Start, bake.Count));
    }
}
