/*
 * Checks the hints shown in a level: how long one stays, how "done" is stored, which tip a level
 * starts with and how two hints share the screen. Tests either build a GuideController directly or
 * let LevelDialogs.StartHints make it and then reach it through GuideController.instance. Done
 * marks live in the stored preferences, so they outlast a controller and steer the next level's
 * choice. Game time moves only when a test runs or steps it.
 */
using Velmora.Play;
using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.Tests.Result;

public class GuideTests : ResultFixture
{
    private GuideController Guides() => LevelDialogs.CreateGuides(World);

    /// <summary>
    /// Passing true also finds the button while the hint's content is inactive.
    /// </summary>
    private static Button GotIt(Guide g) => g.content!.GetComponentInChildren<Button>(true)!;

    // −1 stays until its button; any other time hides it by itself and counts as done.
    [Theory]
    [InlineData(-1f, 30f, true)]
    [InlineData(2f, 2.1f, false)]
    public void AHintStaysUntilItsButtonUnlessItHidesByItself(float autoHide, float wait, bool stillShowing)
    {
        var guides = Guides();
        var g = guides.GetGuide(Guide.Type.TipSwitchBalls)!;
        g.autoHideAfterTime = autoHide;
        guides.Show(Guide.Type.TipSwitchBalls);
        Assert.True(guides.IsShowing(Guide.Type.TipSwitchBalls));
        Run(wait);
        Assert.Equal(stillShowing, guides.IsShowing(Guide.Type.TipSwitchBalls));
        // Hiding by itself marks the hint done, while one still on screen is not done yet; so the
        // two flags are opposites here.
        Assert.Equal(!stillShowing, Guide.IsDone(Guide.Type.TipSwitchBalls));

        if (stillShowing)
        {
            Press(GotIt(g));
            Assert.False(guides.IsShowing());
            Assert.True(Guide.IsDone(Guide.Type.TipSwitchBalls));
        }
        // Done is kept per type: finishing one tip leaves the other untouched.
        Assert.False(Guide.IsDone(Guide.Type.TipSkipBall));
    }

    [Fact]
    public void DoneStoresTheKeyOfItsTypeAndItOutlivesARestart()
    {
        var guides = Guides();
        guides.Show(Guide.Type.TipSkipBall);
        guides.Done(Guide.Type.TipSkipBall);
        Assert.False(guides.IsShowing(Guide.Type.TipSkipBall));
        // Reads the marks after reopening, by their literal keys, so renaming a Guide.Type member
        // would lose what players have stored. A tip never finished has no key at all.
        Reopen();
        Assert.True(CPlayerPrefs.GetBool("is_guide_TipSkipBall_done", false));
        Assert.False(CPlayerPrefs.HasKey("is_guide_TipSwitchBalls_done"));
    }

    // (done tips, level, heart boss) → the tip the level starts with.
    [Theory]
    [InlineData("", 1, false, Guide.Type.TipSkipBall)]
    [InlineData("skip", 1, false, Guide.Type.TipSwitchBalls)]
    [InlineData("skip", 4, false, Guide.Type.TipSkipBall)]
    [InlineData("skip", 5, false, Guide.Type.TipSwitchBalls)]
    [InlineData("skip switch", 1, false, null)]
    [InlineData("skip switch", 6, false, Guide.Type.TipSkipBall)]
    [InlineData("skip switch", 7, false, Guide.Type.TipSwitchBalls)]
    [InlineData("skip switch", 8, false, null)]
    [InlineData("", 3, true, Guide.Type.BeatBoss2)]
    public void TheTipOfALevelFollowsItsNumberAndWhatIsDone(string done, int level, bool boss, Guide.Type? expected)
    {
        // "skip switch" sets both marks and an empty string none. The marks do not decide alone:
        // with skipping done, level 1 moves on to the swapping tip, yet level 4 shows skipping
        // again, and levels 6 and 7 show tips already done. A heart boss takes precedence over the
        // first tip.
        if (done.Contains("skip")) Guide.SetDone(Guide.Type.TipSkipBall, true);
        if (done.Contains("switch")) Guide.SetDone(Guide.Type.TipSwitchBalls, true);
        Assert.Equal(expected, LevelDialogs.ChooseTip(level, boss));
    }

    [Fact]
    public void MarkingSkippingDoneMovesTheNextLevelToTheSwappingTip()
    {
        var host = new GameObject("Level").AddComponent<EmptyHost>();
        LevelDialogs.StartHints(1, false, host, () => true);
        var guides = GuideController.instance!;
        Assert.True(guides.IsShowing(Guide.Type.TipSkipBall));
        Press(GotIt(guides.GetGuide(Guide.Type.TipSkipBall)!));

        // The old controller must be gone before the next StartHints, so that the instance read
        // below belongs to the new level; only the stored mark carries over.
        LeaveLevel(host);
        LevelDialogs.StartHints(1, false, new GameObject("Level").AddComponent<EmptyHost>(), () => true);
        guides = GuideController.instance!;
        Assert.False(guides.IsShowing(Guide.Type.TipSkipBall));
        Assert.True(guides.IsShowing(Guide.Type.TipSwitchBalls));
    }

    [Fact]
    public void SwappingShowsTwoSecondsInWhileNotDoneAndTheBossHintCarriesItsMessage()
    {
        var host = new GameObject("Level").AddComponent<EmptyHost>();
        LevelDialogs.StartHints(2, true, host);
        var guides = GuideController.instance!;
        var boss = guides.GetGuide(Guide.Type.BeatBoss2)!;
        Assert.True(boss.isShowing);
        Assert.Equal("Make the Black balls explode to kill the boss", boss.messageText!.text);
        Assert.False(guides.IsShowing(Guide.Type.TipSkipBall));
        // Stops at 1.9 s, just short of the two-second delay; the next 0.2 s crosses it.
        Run(1.9f);
        Assert.False(guides.IsWaiting(Guide.Type.SwitchBalls));
        Run(0.2f);
        // Asked for two seconds in, it waits while the boss hint is up: one hint at a time.
        Assert.True(guides.IsWaiting(Guide.Type.SwitchBalls));
        Assert.False(guides.IsShowing(Guide.Type.SwitchBalls));
        // 2.1 s have already run, so this ends 0.1 s after HINT_SECONDS: the boss hint has just
        // hidden itself and the waiting one takes its place.
        Run(LevelDialogTemplates.HINT_SECONDS - 2f);
        Assert.False(boss.isShowing);
        Assert.True(guides.IsShowing(Guide.Type.SwitchBalls));

        guides.Done(Guide.Type.SwitchBalls);
        LeaveLevel(host);
        LevelDialogs.StartHints(2, true, new GameObject("Level").AddComponent<EmptyHost>());
        Run(3f);
        Assert.False(GuideController.instance!.IsShowing(Guide.Type.SwitchBalls));
    }

    // The hints and the level's controller go with their scene; the next level builds them anew.
    private void LeaveLevel(Component host)
    {
        GameObject.Destroy(GuideController.instance!.gameObject);
        GameObject.Destroy(host.gameObject);
        // The world has to step after the Destroy calls before the instance is expected to be
        // null.
        Step();
        Assert.Null(GuideController.instance);
    }

    /// <summary>
    /// Gives StartHints a component to hang on without bringing in a real level controller.
    /// </summary>
    private sealed class EmptyHost : Component
    {
    }
}
