/*
 * Shows the level result dialog with chosen stars, score and outcome, and samples it after each
 * frame to check the star animation, the score count and the next button. Show puts up the dialog
 * layer first, then returns the dialog once it is the controller's current one. The timed tests
 * collect what they see through Watch and assert afterwards, so they can check the order of states
 * that last only a few frames.
 */
using Velmora.Play;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Tests.Result;

public class ResultDialogTests : ResultFixture
{
    private CompleteDialog Show(int stars, int score, bool win)
    {
        LevelDialogs.EnsureDialogLayer();
        var dialog = LevelDialogs.ShowResult(stars, score, win);
        Assert.NotNull(dialog);
        Assert.Same(dialog, DialogController.instance!.current);
        Assert.Equal(DialogType.Complete, dialog.dialogType);
        return dialog;
    }

    [Fact]
    public void AWinWithTwoStarsLightsTwoAfterSevenTenthsAndCountsTheScoreInFiftyTwoStepsBeforeThePulse()
    {
        // 7800 divides evenly by 52, so each step adds 150 and the texts run 150, 300 and on to
        // 7800.
        var d = Show(2, 7800, true);
        var start = World.Time;
        var texts = new List<string>();
        string? starsAt = null;
        float starsTime = -1;
        var textsBeforePulse = -1;
        Watch(3.5f, now =>
        {
            var text = d.scoreText!.text;
            // The opening "0" is not recorded, and a text that stays for several frames is
            // recorded once, so the list has one entry per step.
            if (texts.Count == 0 ? text != "0" : text != texts[^1]) texts.Add(text);
            if (starsAt is null && !d.starsAnim!.IsIdle)
            {
                starsAt = d.starsAnim.CurrentState;
                starsTime = now - start;
            }
            // Taken only at the first frame of the pulse: 52 means that the count had already
            // finished by then.
            if (textsBeforePulse < 0 && d.scoreAnim!.IsInState("animate")) textsBeforePulse = texts.Count;
        });

        Assert.Equal("two", starsAt);
        // Frames are sampled whole, so the stars may be seen up to two and a half frames late.
        Assert.InRange(starsTime, 0.7f - 0.001f, 0.7f + 2.5f / 60);
        Assert.Equal(Enumerable.Range(1, 52).Select(i => (i * 150).ToString()), texts);
        Assert.Equal(52, textsBeforePulse);
        Assert.Equal(2, d.GetComponentInChildren<StarLights>()!.lit);
        Assert.True(d.complete!.activeSelf);
        Assert.False(d.fail!.activeSelf);
    }

    // A loss never lights a star, whatever the count; a win lights by the count, 3 or more as three.
    [Theory]
    [InlineData(3, false, null, 0)]
    [InlineData(0, false, null, 0)]
    [InlineData(0, true, null, 0)]
    [InlineData(1, true, "one", 1)]
    [InlineData(5, true, "three", 3)]
    public void TheStarAnimationFollowsTheCountOnlyOnAWin(int stars, bool win, string? expected, int lit)
    {
        var d = Show(stars, 1000, win);
        var seen = new HashSet<string>();
        Watch(3f, _ => seen.Add(d.starsAnim!.CurrentState));
        // Idle comes before any animation; what is left must be the one expected state, or
        // nothing.
        seen.Remove(Animator.IdleState);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, seen);
        Assert.Equal(lit, d.GetComponentInChildren<StarLights>()!.lit);
        Assert.Equal(win, d.complete!.activeSelf);
        Assert.Equal(!win, d.fail!.activeSelf);
    }

    // Below 52 the step would be 0 and the count would never arrive; 0 pulses at once, text untouched.
    [Theory]
    [InlineData(30, "30")]
    [InlineData(7810, "7810")]
    [InlineData(0, "0")]
    public void EveryScoreArrivesExactlyAndThenPulses(int score, string shown)
    {
        // 7810 is no multiple of 52: steps of 150 reach 7800 and leave 10 over, yet the last text
        // must be the exact score.
        var d = Show(1, score, true);
        var pulsed = false;
        Watch(3f, _ => pulsed |= d.scoreAnim!.IsInState("animate"));
        Assert.True(pulsed);
        Assert.Equal(shown, d.scoreText!.text);
    }

    [Fact]
    public void NextIsOfferedOnlyOnAWinWithALevelAfterThisOneAndStoresItBeforeLoadingTheLevel()
    {
        var lastLevel = Velmora.Scenes.MapScene.CountLevels(Platform.Stores.AppPaths.PackagedDataPath);
        // With the current level at the last one, even a win with three stars has nothing to offer
        // next.
        LevelController.SetCurrentLevel(lastLevel);
        var last = Show(3, 900, true);
        Step();
        Assert.False(last.nextButton!.activeSelf);

        // From level 1 a next level exists, so only the loss can hide the button here.
        LevelController.SetCurrentLevel(1);
        var lost = Show(3, 900, false);
        Step();
        Assert.False(lost.nextButton!.activeSelf);

        var won = Show(3, 900, true);
        Step();
        Assert.True(won.nextButton!.activeSelf);
        Press(won.nextButton.GetComponent<Button>()!);
        Assert.Equal(2, LevelController.GetCurrentLevel());
        // The load is still pending while level 2 is already stored, which shows the order of the
        // two.
        Assert.True(SceneLoader.IsLoadPending);
    }

    [Fact]
    public void TheBackKeyLeavesTheResultUp()
    {
        var d = Show(2, 500, true);
        Run(1f);
        PressKey(Key.Escape);
        Run(0.5f);
        Assert.True(d.Exists() && d.isShowing);
    }
}
