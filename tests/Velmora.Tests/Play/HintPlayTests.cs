/*
 * Runs whole levels through PlayFixture, except for the placement test, which needs only the
 * level's geometry. The others build a scene, take GuideController.instance from it, and step
 * frames while they move the pointer or watch which hints are up. The constructor marks the hints
 * as not yet done, since a hint already done would have nothing left to show. Hints must be looked
 * up after f.Start, because the controller belongs to the scene that call builds.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Play;

/// <summary>Hints in a running level: beside the cannon and off the track, one at a time, out of the player's way.</summary>
public class HintPlayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own world.
    /// </summary>
    private readonly PlayFixture f = new();

    public HintPlayTests()
    {
        // Field initialisers run before the constructor body, so these flags are set after the
        // fixture has reset the statics, not before.
        foreach (var type in Enum.GetValues<Guide.Type>()) Guide.SetDone(type, false);
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [MemberData(nameof(Velmora.Tests.Levels.ClearFieldTests.ShippedLevels), MemberType = typeof(Velmora.Tests.Levels.ClearFieldTests))]
    public void BesideTheCannonOfEveryShippedLevelAHintCoversNoGroove(string level)
    {
        var (shipped, paths) = Velmora.Tests.Levels.ClearFieldTests.Load(level);
        var ppu = HudLayout.PixelsPerUnit;
        // World units have their origin at the middle of the screen with Y up, while screen Y
        // grows downwards, hence the minus: a point at world Y 1 lands ppu pixels above the
        // middle.
        Vector2 Screen(Vector3 w) => new(HudLayout.Screen.X / 2 + w.X * ppu, HudLayout.Screen.Y / 2 - w.Y * ppu);
        var path = paths.SelectMany(l => l).Select(Screen).ToList();
        var cannon = Screen(shipped.cannonPosition ?? Vector3.Zero);
        // The chosen place is tested with the same size and the same path points it was chosen
        // from, so a crossing count above 0 means Choose settled for a spot on the groove.
        var at = HintPlacement.Choose(cannon, LevelDialogTemplates.HintSize, path);
        Assert.Equal(0, HintPlacement.Crossings(new Rect(at, LevelDialogTemplates.HintSize), path));
    }

    /// <summary>
    /// Needs a started level. Show only asks for the hint; a frame is run before isShowing is
    /// checked.
    /// </summary>
    private Guide ShowSwapHint()
    {
        var guides = GuideController.instance!;
        guides.Show(Guide.Type.SwitchBalls);
        f.Step(1);
        var g = guides.GetGuide(Guide.Type.SwitchBalls)!;
        Assert.True(g.isShowing);
        return g;
    }

    [Fact]
    public void APressOnAHintOutsideItsButtonFiresNothingAndASwapHidesTheSwapHint()
    {
        f.Start(PlayFixture.Level());
        var hint = ShowSwapHint();
        var box = hint.content!.GetComponent<RectTransform>()!;
        // A point 30 in from the box's anchored position and half its height along, which is on
        // the panel but not on its button.
        var spot = box.anchoredPosition + new Vector2(30, box.sizeDelta.Y / 2);
        f.World.Input.PointerRaw = spot;
        f.Hold();
        f.Step(1);
        f.Release();
        // The hint lies over the play field: the press is the hint's, not the cannon's.
        Assert.Null(f.Shooter.flyingBall);
        // One more frame lets the release be seen too, so neither half of the press may close the
        // hint.
        f.Step(1);
        Assert.True(hint.isShowing);

        f.PointAt(new Vector3(0, 2, 0));
        // Button 1 swaps the marbles. Doing what the hint teaches both hides it and marks it done.
        f.Click(1);
        Assert.False(hint.isShowing);
        Assert.True(Guide.IsDone(Guide.Type.SwitchBalls));
    }

    [Fact]
    public void TheSkipTipWaitsForAChainInViewAndNoTwoHintsShowTogether()
    {
        // The chain starts well off screen to the left and takes a while to roll in.
        var level = PlayFixture.Level(new[] { PlayFixture.Straight(-14, 8, 30, -3f) }, new Attack { ballFrom = 10, ballTo = 10 });
        f.Start(level);
        var guides = GuideController.instance!;
        Assert.True(guides.IsWaiting(Guide.Type.TipSkipBall));
        Assert.False(guides.IsShowing());

        var shown = new List<Guide.Type>();
        var twoAtOnce = false;
        // Called after each frame, so an overlap lasting a single frame still sets twoAtOnce for
        // good. The list keeps each type once, in order of first appearance.
        void Watch()
        {
            var up = guides.guides.Where(g => g.isShowing).ToList();
            twoAtOnce |= up.Count > 1;
            foreach (var g in up)
                if (!shown.Contains(g.type)) shown.Add(g.type);
        }
        Assert.True(f.RunUntil(() => guides.IsShowing(Guide.Type.TipSkipBall), 30, Watch));
        Assert.True(LevelDialogs.ChainOnScreen());
        // Both hints must have come and gone within 30 game seconds, without any input from the
        // test. The list of shown types is the failure message.
        Assert.True(f.RunUntil(() => shown.Count == 2 && !guides.IsShowing(), 30, Watch), string.Join(",", shown));
        Assert.False(twoAtOnce);
        // Sorted by enum value because the order in which the two appeared is not what is tested.
        Assert.Equal(new[] { Guide.Type.SwitchBalls, Guide.Type.TipSkipBall }, shown.OrderBy(t => t));
    }
}
