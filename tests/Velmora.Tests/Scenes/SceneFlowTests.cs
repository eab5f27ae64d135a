/*
 * Drives scene changes through SceneLoader, CUtils and VelmoraApp, and checks what survives them,
 * what is counted and which screen the player ends on. Boot opens a first scene directly, while
 * later loads are requests that take effect on a following step, so tests step the world before
 * looking at results. The controllers' static instances are read again after a load, because the
 * new scene brings its own. The later tests cover the back key, canvas scaling and the frame
 * counter, which depend on which scene is up, the screen size and the drawn pictures.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Play;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Tests.Scenes;

public class SceneFlowTests : SceneFixture
{
    [Fact]
    public void EnteringTheMapThreeTimesCountsThreeEntriesInTheStore()
    {
        // The booted scene counts as an entry too: Boot plus two Enter calls give 3 for the map,
        // and the two visits between them give 2 for home.
        Boot(SceneLoader.MAP);
        Step();
        Enter(SceneLoader.HOME);
        Enter(SceneLoader.MAP);
        Enter(SceneLoader.HOME);
        Enter(SceneLoader.MAP);

        Assert.Equal(3, CPlayerPrefs.GetInt("numof_enter_scene_" + MapScene.SceneName, 0));
        Assert.Equal(3, MapController.instance!.numofEnterScene);
        Assert.Equal(2, CPlayerPrefs.GetInt("numof_enter_scene_" + HomeScene.SceneName, 0));
        // Counted through the cipher, and flushed at start: a fresh start of the game reads the same.
        Reopen();
        Assert.Equal(3, CPlayerPrefs.GetInt("numof_enter_scene_" + MapScene.SceneName, 0));
    }

    [Fact]
    public void ALoadWaitsForTheNextFrameThenDestroysTheOldSceneButKeepsPersistentObjects()
    {
        // Booting home directly skips the loading scene, so the start-up object has to be made by
        // hand before its survival can be tested.
        LoadingScene.StartupObject();
        Boot(SceneLoader.HOME);
        Step();
        // These references are taken before the load. They stay non-null in C# after the objects
        // are destroyed, which is why the checks below ask Exists() rather than compare with null.
        var home = HomeController.instance!;
        var homeCanvas = World.Find("HomeCanvas")!;
        var holder = DonotDestroyOnLoad.instance!;
        var fader = ScreenFader.instance!;
        var startup = LoadingOnces.Instance!;

        // This call only files the request. The old scene must still be whole and active until the
        // next step, so code that runs after the call in the same frame can still use it.
        CUtils.LoadScene(SceneLoader.MAP, false);
        Assert.True(home.Exists() && homeCanvas.Exists());
        Assert.Equal(SceneLoader.HOME, SceneLoader.ActiveSceneIndex);

        Step();
        Assert.False(home.Exists());
        Assert.False(homeCanvas.Exists());
        Assert.Null(World.Find("HomeCanvas"));
        Assert.NotNull(MapController.instance);
        Assert.Equal(SceneLoader.MAP, SceneLoader.ActiveSceneIndex);
        Assert.Equal("Map", SceneLoader.ActiveSceneName);
        // The holder, its fader and the start-up object live on; the map made no second holder.
        Assert.True(holder.Exists() && fader.Exists() && startup.Exists());
        Assert.Same(holder, DonotDestroyOnLoad.instance);
        Assert.Single(All<DonotDestroyOnLoad>());
        Assert.Single(All<ScreenFader>());
        Assert.NotNull(EventSystem.Of(World));
    }

    [Fact]
    public void UnknownScenesAreRefusedWithTheValidRangeAndNothingIsLost()
    {
        Boot(SceneLoader.HOME);
        Step();
        // The index has to be refused before the fade starts, because a load that threw halfway
        // would leave the player on a black screen.
        var bad = Assert.Throws<ArgumentOutOfRangeException>(() => CUtils.LoadScene(7, true));
        Assert.Contains($"0 to {SceneLoader.SceneCount - 1}", bad.Message);
        Assert.False(ScreenFader.instance!.IsFadedOut);
        var unnamed = Assert.Throws<ArgumentException>(() => CUtils.LoadScene("Shop"));
        Assert.Contains("Home", unnamed.Message);
        // Stepping on gives a wrongly queued load the chance to happen, so finding home afterwards
        // means that nothing was queued.
        Step(2);
        Assert.NotNull(HomeController.instance);
    }

    [Fact]
    public void StartUpGoesFromTheLoadingSceneToHomeOnceTheLoginReports()
    {
        VelmoraApp.Boot(World, new AppOptions());
        Assert.Equal(SceneLoader.LOADING, SceneLoader.ActiveSceneIndex);
        // Ten frames are enough because the fixture turns the login off at start, which sends it
        // down its offline path at once. The language checked below comes from the fixture's
        // English hook.
        StepUntil(() => HomeController.instance is not null, maxFrames: 10);
        Assert.False(Splash.instance.Exists());
        Assert.NotNull(LoadingOnces.Instance);
        Assert.Equal(Velmora.Localization.GameLanguage.English, LoadingOnces.Instance!.currentGameLanguage);
        Assert.True(LoadingOnces.Instance.gameObject.persistent);
    }

    [Fact]
    public void ALevelOnTheCommandLineOpensAtOnceAndBecomesTheCurrentLevel()
    {
        VelmoraApp.Boot(World, new AppOptions { Level = 2 });
        Step(2);
        Assert.Equal(SceneLoader.LEVEL, SceneLoader.ActiveSceneIndex);
        Assert.Equal(2, MainController.instance!.level);
        Assert.Equal(2, LevelController.GetCurrentLevel());
        // The way back to the map needs the fader, which the skipped scenes would have made.
        Assert.NotNull(ScreenFader.instance);
        Assert.True(LoadingOnces.Instance!.hasPlayed);

        // Later loads open the level the player chose, not the command line's.
        LevelController.SetCurrentLevel(1);
        CUtils.ReloadScene(false);
        Step(2);
        Assert.Equal(1, MainController.instance!.level);
    }

    /// <summary>
    /// With no dialog up, Escape opens the quit question. With one open, the same key press closes
    /// that dialog and must not raise the question as well.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheBackKeyOnHomeAsksToQuitOnlyWhenNoDialogShows(bool dialogOpen, bool quitAsked)
    {
        Boot(SceneLoader.HOME);
        Step();
        Dialog? open = null;
        if (dialogOpen)
        {
            open = DialogController.instance!.ShowOkDialog("Shop", "Closed for now.", null, DialogShow.REPLACE_CURRENT);
            Run(0.5f);
        }

        PressKey(Key.Escape);
        Assert.Equal(quitAsked, DialogController.instance!.IsDialogShowing(DialogType.QuitGame));
        // The count is taken half a second later than the check above, so it also catches a second
        // quit dialog or one that opens late.
        Run(0.5f);
        Assert.Equal(quitAsked, All<QuitGameDialog>().Count == 1);
        // The open dialog took the key for itself and closed.
        if (open is not null) Assert.False(open.Exists());
        if (!quitAsked) return;
        // Staying is the green, first choice; quitting the plain one; the home screen does not show through.
        var quit = All<QuitGameDialog>().Single();
        Assert.Equal((SpriteNames.ButtonGreen, "Stay"), Look(quit.noButton!));
        Assert.Equal((SpriteNames.ButtonStone, "Quit"), Look(quit.yesButton!));
        Assert.True(quit.transform.Find("Backdrop")!.gameObject.GetComponent<Image>()!.color.A >= 0.95f);
    }

    /// <summary>
    /// Pairs the background sprite with the label, so that one comparison fails if either is wrong
    /// or the two buttons are swapped.
    /// </summary>
    private static (string sprite, string label) Look(Button b) =>
        (b.gameObject.GetComponent<Image>()!.sprite, b.GetComponentInChildren<Text>()!.text);

    [Theory]
    [InlineData(false, SceneLoader.HOME)]
    [InlineData(true, SceneLoader.MAP)]
    public void TheBackKeyOnTheMapGoesHomeOnlyWhenNoDialogShows(bool dialogOpen, int sceneAfter)
    {
        Boot(SceneLoader.MAP);
        Step();
        if (dialogOpen)
        {
            DialogController.instance!.ShowOkDialog("Lucky draw", "Come back tomorrow.", null, DialogShow.REPLACE_CURRENT);
            Run(0.5f);
        }
        PressKey(Key.Escape);
        // One second leaves room for the change to home to finish. In the dialog case it also
        // shows that no delayed load follows the key.
        Run(1f);
        Assert.Equal(sceneAfter, SceneLoader.ActiveSceneIndex);
    }

    /// <summary>
    /// 2160 by 1080 is a ratio of 2, above 16:9 (about 1.78), so the match is 1. 1920 by 1080 and
    /// 1280 by 720 are exactly 16:9 and count as not wider, and 1024 by 768 is about 1.33, so these
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 1f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1280, 720, 0f)]
    [InlineData(1024, 768, 0f)]
    public void CanvasesMatchHeightOnlyOnScreensWiderThanSixteenByNine(int width, int height, float match)
    {
        // The size is set before the scene is built, so the canvases find it when they first fit
        // themselves.
        World.Input.ScreenSize = new Vector2(width, height);
        Boot(SceneLoader.MAP);
        Step();
        var fitted = All<UIAdaptation>();
        // Assert.All passes on an empty list, so without this line a scene with no fitted canvas
        // would go unnoticed.
        Assert.NotEmpty(fitted);
        Assert.All(fitted, a => Assert.Equal(match, a.canvas!.matchWidthOrHeight));
        Assert.Equal(match, UIAdaptation.MatchFor(new Vector2(width, height)));
    }

    // Fixed steps per drawn picture: 1 on a quick machine, 2 or 4 on a slow one.
    [Theory]
    [InlineData(1, 60f)]
    [InlineData(2, 30f)]
    [InlineData(4, 15f)]
    public void TheFrameCounterIsOffUntilF1AndThenCountsDrawnFramesNotSteps(int stepsPerPicture, float expected)
    {
        Boot(SceneLoader.HOME);
        Step();
        var fps = All<ShowFps>().Single();
        Assert.False(fps.text!.enabled);
        PressKey(Key.F1);
        var list = new DrawList();
        // The loop covers 60 fixed steps, one second of game time, in every row. With 4 steps per
        // picture it draws 60 / 4 = 15 pictures, so the counter should read about 15 although 60
        // steps ran.
        for (var picture = 0; picture < 60 / stepsPerPicture; picture++)
        {
            Step(stepsPerPicture);
            Visuals.Collect(World, list);
        }
        Assert.True(fps.text.enabled);
        Assert.StartsWith("FPS:", fps.text.text);
        // Cuts off the prefix and parses with the invariant culture, since the text uses a dot for
        // decimals on any machine. The margin of 1.5 allows for where the counting window begins
        // and ends.
        Assert.InRange(float.Parse(fps.text.text["FPS:".Length..], System.Globalization.CultureInfo.InvariantCulture), expected - 1.5f, expected + 1.5f);
        Assert.Matches(@"^FPS:\d+\.\d\d$", fps.text.text);
        PressKey(Key.F1);
        Assert.False(fps.text.enabled);
    }
}
