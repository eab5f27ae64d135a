/*
 * Drives the pause dialog over the booted map scene and checks when the global pause flag goes up,
 * that five ways of leaving bring it down, and when the sound switches take effect. Open boots the
 * map and shows the dialog; Leave turns a name from Ways into the press that takes that way out,
 * so the two theories run once per name. The flag and the sound settings are static state, read
 * straight from GameState, Music and Sound.
 */
using Velmora.Chain;
using Velmora.Play;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Result;

public class PauseDialogTests : ResultFixture
{
    private PauseDialog Open()
    {
        Boot(SceneLoader.MAP);
        Step();
        var d = LevelDialogs.ShowPause();
        Assert.NotNull(d);
        Assert.Same(d, DialogController.instance!.current);
        return d;
    }

    public static TheoryData<string> Ways => new() { "continue", "menu", "replay", "close", "back" };

    private void Leave(PauseDialog d, string way)
    {
        switch (way)
        {
            case "continue": Press(d.noButton!); break;
            case "menu": Press(d.yesButton!); break;
            case "replay": Press(d.replayButton!); break;
            case "close": Press(d.closeButton!); break;
            case "back": PressKey(Key.Escape); break;
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void ThePauseFlagIsSetHalfASecondInAndEveryWayOutClearsIt(string way)
    {
        var d = Open();
        // The two runs bracket the moment: after 0.45 s the flag must still be down, after about
        // 0.55 s it must be up.
        Run(0.45f);
        Assert.False(GameState.pauseGame);
        Run(0.1f);
        Assert.True(GameState.pauseGame);

        var loaded = new List<int>();
        // Registered after the boot, so the list holds only the loads that leaving causes.
        SceneLoader.AddLoadedListener(World, loaded.Add);
        Leave(d, way);
        Assert.False(GameState.pauseGame);
        Assert.False(d.isShowing);
        // Menu goes to the map; replay reloads the scene on screen, the map in this test.
        Run(1.5f);
        Assert.Equal(way is "menu" or "replay" ? new[] { SceneLoader.MAP } : Array.Empty<int>(), loaded);
    }

    // Left before the flag was due: the pending pause must not freeze the chains afterwards.
    [Theory]
    [MemberData(nameof(Ways))]
    public void LeavingInTheFirstHalfSecondNeverPauses(string way)
    {
        var d = Open();
        Run(0.4f);
        Leave(d, way);
        // Watching goes on to about 1.4 s after opening, well past the half second at which a
        // surviving timer would strike.
        Watch(1f, _ => Assert.False(GameState.pauseGame));
    }

    [Fact]
    public void TheSwitchesShowTheStoredSettingsAndAreAppliedOnContinue()
    {
        Music.SetEnabled(true, false);
        Sound.SetEnabled(false);
        var d = Open();
        Step();
        Assert.True(d.music!.isOn);
        Assert.False(d.sound!.isOn);

        d.music.isOn = false;
        d.sound.isOn = true;
        // Only leaving the dialog applies them.
        Assert.True(Music.IsEnabled());
        Press(d.noButton!);
        Assert.False(Music.IsEnabled());
        Assert.True(Sound.IsEnabled());
        Reopen();
        Assert.False(Music.IsEnabled());
    }

    [Fact]
    public void ThePauseButtonReplacesTheDialogOnScreen()
    {
        Boot(SceneLoader.MAP);
        Step();
        var canvas = UIFactory.CreateCanvas("Hud");
        var button = LevelDialogs.CreatePauseButton(canvas.gameObject);
        // Gives the button something to replace; on an empty screen the single dialog counted
        // below would prove nothing.
        var other = DialogController.instance!.ShowOkDialog("", "", null, DialogShow.REPLACE_CURRENT);
        Press(button);
        Assert.IsType<PauseDialog>(DialogController.instance.current);
        Assert.False(other.isShowing);
        Assert.Single(DialogController.instance.dialogs);
    }
}
