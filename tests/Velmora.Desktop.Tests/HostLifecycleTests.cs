/*
 * Feeds HostLifecycle hand-made window signals and checks when it pauses, saves and ends the run.
 * StartLevel boots a level, shows the window once as focused and leaves an unsaved value in the
 * store; a test then sends one signal and looks for that value on disk. Signals take effect
 * through Observe, so a stop or quit request is followed by another call to it.
 */
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Scenes;

namespace Velmora.Desktop.Tests;

/// <summary>The host's lifecycle calls, driven as the window would drive them, on the real scenes.</summary>
public class HostLifecycleTests : SceneFixture
{
    private const string PROBE = "lifecycle.probe";

    /// <summary>
    /// The ordinary state of the window. Tests change one flag of it, so whatever follows comes
    /// from that flag alone.
    /// </summary>
    private static readonly WindowSignals Shown = new(Focused: true, Minimised: false, CloseRequested: false);

    private HostLifecycle StartLevel()
    {
        SceneLoader.Boot(World, new AppOptions { Level = 1 }, SceneLoader.LEVEL);
        Step(2);
        var lifecycle = new HostLifecycle(World);
        // Focus must have been seen once before losing it counts, as
        // AWindowThatWasNeverFocusedDoesNotPause shows.
        lifecycle.Observe(Shown);
        Step();
        // Written but not flushed: only a save puts it on disk.
        Store.SetInt(PROBE, 42);
        return lifecycle;
    }

    /// <summary>
    /// Reads through a reopened store, because the live one would return the value even if it had
    /// never been saved.
    /// </summary>
    private bool OnDisk() => Reopen().GetInt(PROBE) == 42;

    [Theory]
    [InlineData("focus lost")]
    [InlineData("minimised")]
    public void LosingThePlayerPausesTheLevelBehindItsDialogAndFlushesTheStore(string how)
    {
        var lifecycle = StartLevel();

        lifecycle.Observe(how == "minimised" ? Shown with { Minimised = true } : Shown with { Focused = false });
        Assert.True(lifecycle.Paused);
        // Both cases pause, but only a minimised window is idle as well.
        Assert.Equal(how == "minimised", lifecycle.Idle);
        Assert.True(OnDisk());
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Pause));
        Run(1);
        Assert.True(GameState.pauseGame);

        // Back again: the game stays behind its dialog until the player continues.
        lifecycle.Observe(Shown);
        Assert.False(lifecycle.Paused || lifecycle.Idle || lifecycle.ShouldExit);
        Step();
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Pause));
    }

    [Fact]
    public void AWindowThatWasNeverFocusedDoesNotPause()
    {
        SceneLoader.Boot(World, new AppOptions { Level = 1 }, SceneLoader.LEVEL);
        var lifecycle = new HostLifecycle(World);
        lifecycle.Observe(Shown with { Focused = false });
        Step(2);
        Assert.False(lifecycle.Paused);
        Assert.False(DialogShortcuts.IsDialogShowing());
    }

    [Theory]
    [InlineData("window closed")]
    [InlineData("SIGTERM")]
    [InlineData("Application.Quit")]
    public void EveryWayOutSavesAndEndsTheRun(string how)
    {
        var lifecycle = StartLevel();
        // The last two cases observe an ordinary window afterwards, so the exit can only come from
        // the request made before.
        switch (how)
        {
            case "window closed": lifecycle.Observe(Shown with { CloseRequested = true }); break;
            case "SIGTERM":
                lifecycle.RequestStop("SIGTERM");
                lifecycle.Observe(Shown);
                break;
            default:
                Application.Quit();
                lifecycle.Observe(Shown);
                break;
        }
        Assert.True(lifecycle.ShouldExit);
        Assert.True(lifecycle.Paused);
        Assert.True(OnDisk());
    }

    [Fact]
    public void TheQuitDialogsYesEndsTheRunAndANewRunStartsWithoutTheRequest()
    {
        Boot(SceneLoader.HOME);
        var lifecycle = new HostLifecycle(World);
        lifecycle.Observe(Shown);
        Step();
        PressKey(Key.Escape);
        Run(0.5f);
        var quit = Assert.Single(All<QuitGameDialog>());

        Click(quit.yesButton!);
        lifecycle.Observe(Shown);

        Assert.Equal((true, "the game asked to quit"), (lifecycle.ShouldExit, lifecycle.ExitReason));
        // Creating a new lifecycle clears the static quit request, so it must come before the
        // check of the flag below.
        Assert.False(new HostLifecycle(World).ShouldExit);
        Assert.False(Application.quitRequested);
    }
}
