/*
 * Checks how a level ends: by winning, by losing, and with what score. One test lets autoplay
 * finish a shipped level and compares the score, the HUD, the result dialog and the stored stars.
 * The other two build a level without waves and call MainController directly for a fallen marble
 * or a cleared path, then run until its status is Completed and compare the game time with the
 * expected end.
 */
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Play;

public class LevelEndTests : IDisposable
{
    private readonly PlayFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Two straight paths mirrored above and below the middle, with no waves, so the chains hold
    /// only what a test spawns.
    /// </summary>
    private static Attacks TwoPaths() => PlayFixture.Level(new[]
    {
        PlayFixture.Straight(-8, 8, 12, -4.3f),
        PlayFixture.Straight(-8, 8, 12, 4.3f),
    });

    [Fact]
    public void TheResultShowsAndStoresWhatTheHudReachedWithTheLastBonusLanded()
    {
        // Played through, its end-of-path bonuses were still flying when the level used to end.
        var main = f.StartLevel(25, autoplay: true);
        // The limit is 600 game seconds, not real ones; the frames are stepped as fast as they
        // compute.
        Assert.True(f.RunUntil(() => main.status == MainController.Status.Completed, 600));
        Assert.True(main.isWin);
        Assert.Equal(0, main.bonusesInFlight);
        // Taken at the moment of completion. Three more seconds must change none of the three
        // numbers, so no bonus may be paid late.
        var atEnd = (main.score, main.progress!.Current, ScoreNumber.instance!.Number);
        f.World.Run(3, PlayFixture.Dt);
        Assert.Equal((main.score, main.progress!.Current, ScoreNumber.instance!.Number), atEnd);

        var result = Assert.IsType<CompleteDialog>(Velmora.Scenes.DialogController.instance!.current);
        var hud = ScoreNumber.instance!.Number;
        Assert.Equal(hud, main.score);
        Assert.Equal(hud, result.score);
        Assert.Equal(main.progress!.GetReachedTarget(), result.numStars);
        // The stars saved for the level must match those in the dialog, which in turn match the
        // targets reached on the bar.
        Assert.Equal(result.numStars, Velmora.Progress.LevelController.GetNumStar(25, 0));
    }

    [Fact]
    public void TheFirstMarbleInAHoleLosesRushesEveryChainAndEndsTheLevelThreeSecondsLater()
    {
        var main = f.Start(TwoPaths());
        var marbles = new[] { f.Chain(0).Spawn(true, Sphere.Type.Sphere1), f.Chain(1).Spawn(true, Sphere.Type.Sphere2) };
        f.Step(1);

        main.IncreaseFallingHole();
        var at = Time.time;
        // A second marble falling right after the first must not disturb the loss already under
        // way.
        main.IncreaseFallingHole();

        Assert.True(main.isFail);
        Assert.False(main.isWin);
        // Both chains speed up, the one that lost no marble included.
        Assert.All(marbles, s => Assert.Equal(s.controller!.failSpeed, s.speed));
        Assert.True(f.RunUntil(() => main.status == MainController.Status.Completed, 4));
        // A frame is about 0.0167 s, so the tolerance of 0.02 s allows the end to come one frame
        // early or late.
        Assert.InRange(Time.time - at, 3 - 0.02f, 3 + 0.02f);
    }

    [Fact]
    public void ClearingEveryPathWinsOnceTheLastBonusIsPaidAndALaterFallChangesNothing()
    {
        var main = f.Start(TwoPaths());
        main.SetCompleteTime(Time.time + 2);
        main.SetCompleteTime(Time.time + 1);
        // Read back after both calls, so the check below follows the time the controller kept,
        // whichever of the two that is.
        var end = main.completeTime;

        // One cleared path of two is not yet a win; the second one decides it.
        main.OnCompletePath(0);
        Assert.False(main.isWin);
        main.OnCompletePath(1);
        Assert.True(main.isWin);
        // Comes after the win, so it must neither turn it into a loss nor move the end.
        main.IncreaseFallingHole();
        Assert.False(main.isFail);

        Assert.True(f.RunUntil(() => main.status == MainController.Status.Completed, 3));
        Assert.InRange(Time.time, end - 0.02f, end + 0.02f);
        Assert.True(main.isWin);
    }
}
