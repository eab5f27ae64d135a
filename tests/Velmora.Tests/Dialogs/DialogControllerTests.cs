/*
 * Drives the dialog controller through a real scene and checks which dialog is current, which are
 * visible and which still exist. Each test opens dialogs with one of the show options, then runs
 * frames so that animations and destruction can finish before it looks at the result. The
 * half-second runs outlast the show and hide animations, while leaving a run out catches a dialog
 * in the middle of one. The scene's opened and closed counters tell whether the layer as a whole
 * reported a change.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Dialogs;

public class DialogControllerTests
{
    [Fact]
    public void StackHidesTheCurrentDialogAndClosingTheTopShowsItAgainWithoutPushingItTwice()
    {
        var s = new DialogScene();
        var a = s.Show(DialogType.Ok, DialogShow.REPLACE_CURRENT);
        s.Run(0.5f);
        // Stacking deactivates the dialog below but keeps it in the stack, which is how it can
        // return later.
        var b = s.Show(DialogType.YesNo, DialogShow.STACK);
        Assert.False(a.gameObject.activeSelf);
        Assert.False(a.isShowing);
        Assert.Same(b, s.Controller.current);
        Assert.Equal(new[] { a, b }, s.Stack);

        s.Controller.CloseCurrentDialog();
        s.Run(0.5f);
        Assert.False(b.Exists());
        Assert.Same(a, s.Controller.current);
        Assert.True(a.gameObject.activeSelf && a.isShowing);
        Assert.Equal(new[] { a }, s.Stack);
        // The closed event belongs to the whole layer: it stays silent while a dialog remains and
        // fires once when the last one goes.
        Assert.Equal(0, s.closed);

        s.Controller.CloseCurrentDialog();
        s.Run(0.5f);
        Assert.False(a.Exists());
        Assert.Empty(s.Stack);
        Assert.Null(s.Controller.current);
        Assert.Equal(1, s.closed);
        Assert.Equal(0, s.UnderRoot);
    }

    [Fact]
    public void ADialogStackedDuringItsShowAnimationComesBackAndStillCloses()
    {
        var s = new DialogScene();
        var a = s.Show(DialogType.Ok, DialogShow.REPLACE_CURRENT);
        // No frames run between the two calls, so A is deactivated before its show animation ends.
        // It must still reach the showing state when it comes back, or the second Escape would not
        // close it.
        var b = s.Show(DialogType.YesNo, DialogShow.STACK);
        s.Run(0.5f);
        s.PressKey(Key.Escape);
        s.Run(0.5f);
        Assert.False(b.Exists());
        Assert.True(a.isShowing);
        s.PressKey(Key.Escape);
        s.Run(0.5f);
        Assert.False(a.Exists());
        Assert.Empty(s.Stack);
    }

    // Settled: A is idle and plays its hiding animation. Not settled: A is still showing and closes at once.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReplaceClosesTheCurrentDialogAndNothingComesBackAfterTheReplacement(bool settled)
    {
        var s = new DialogScene();
        var a = s.Show(DialogType.Ok, DialogShow.REPLACE_CURRENT);
        if (settled) s.Run(0.5f);
        var b = s.Show(DialogType.YesNo, DialogShow.REPLACE_CURRENT);
        Assert.False(a.isShowing);
        // The replacement is current at once, even while the old dialog may still be playing its
        // hiding animation.
        Assert.Same(b, s.Controller.current);
        s.Run(0.5f);
        Assert.False(a.Exists());
        Assert.Equal(new[] { b }, s.Stack);
        Assert.True(b.isShowing);
        // Swapping one dialog for another never leaves the layer empty, so no closed event is
        // raised.
        Assert.Equal(0, s.closed);

        s.Controller.CloseCurrentDialog();
        s.Run(0.5f);
        Assert.Null(s.Controller.current);
        Assert.Empty(s.Stack);
        Assert.Equal(0, s.UnderRoot);
        Assert.Equal(1, s.closed);
    }

    [Fact]
    public void ReplacingTheTopOfAStackLeavesTheDialogBelowHiddenUntilTheReplacementCloses()
    {
        var s = new DialogScene();
        var a = s.Show(DialogType.Ok, DialogShow.REPLACE_CURRENT);
        s.Run(0.5f);
        var b = s.Show(DialogType.YesNo, DialogShow.STACK);
        // B is still in its show animation, so it closes at once.
        var c = s.Show(DialogType.QuitGame, DialogShow.REPLACE_CURRENT);
        s.Run(0.5f);
        Assert.False(b.Exists());
        // Closing B must not wake A, because C has taken B's place above it.
        Assert.False(a.gameObject.activeSelf);
        Assert.Equal(new[] { a, c }, s.Stack);
        Assert.Equal(0, s.closed);

        s.Controller.CloseCurrentDialog();
        s.Run(0.5f);
        Assert.Same(a, s.Controller.current);
        Assert.True(a.isShowing);
    }

    [Fact]
    public void DontShowIfOthersShowingDestroysTheNewCopyAndLeavesTheScreenAsItWas()
    {
        var s = new DialogScene();
        // The overload that takes a number and no option shows the dialog only if no other is
        // showing. The first call finds an empty screen and succeeds; the second is refused.
        s.Controller.ShowDialog((int)DialogType.Ok);
        var a = s.Controller.current!;
        s.Run(0.5f);
        Assert.True(a.isShowing);
        var openedBefore = s.opened;

        s.Controller.ShowDialog((int)DialogType.YesNo);
        s.Step();
        Assert.Same(a, s.Controller.current);
        Assert.Equal(new[] { a }, s.Stack);
        // The refused copy was created under the root before being dropped, so a count of one
        // proves it was destroyed and not just hidden.
        Assert.Equal(1, s.UnderRoot);
        Assert.Equal(openedBefore, s.opened);
        Assert.True(a.isShowing);
    }

    [Fact]
    public void OverCurrentLeavesBothOnScreenAndEachBackClosesTheTopOne()
    {
        var s = new DialogScene();
        var a = s.Show(DialogType.Ok, DialogShow.REPLACE_CURRENT);
        s.Run(0.5f);
        var b = s.Show(DialogType.YesNo, DialogShow.OVER_CURRENT);
        s.Run(0.5f);
        // Unlike stacking, this option leaves the lower dialog active, so closing the top one has
        // nothing to bring back.
        Assert.True(a.isShowing && b.isShowing);
        s.PressKey(Key.Escape);
        s.Run(0.5f);
        Assert.False(b.Exists());
        Assert.True(a.Exists() && a.isShowing);
        s.PressKey(Key.Escape);
        s.Run(0.5f);
        Assert.False(a.Exists());
        Assert.Empty(s.Stack);
        Assert.Equal(1, s.closed);
    }

    [Fact]
    public void BackClosesEveryDialogButTheLevelResult()
    {
        var s = new DialogScene();
        // The level result borrows the plain Ok template. Its type is the one asked for, and that
        // type alone makes Back behave differently from the dialog closed above.
        s.Controller.baseDialogs[(int)DialogType.Complete] = DialogTemplates.BuildOk();
        var shop = s.Show(DialogType.YesNo, DialogShow.REPLACE_CURRENT);
        s.Run(0.5f);
        s.PressKey(Key.Escape);
        s.Run(0.5f);
        Assert.False(shop.Exists());

        var result = s.Show(DialogType.Complete, DialogShow.REPLACE_CURRENT);
        Assert.Equal(DialogType.Complete, result.dialogType);
        s.Run(0.5f);
        s.PressKey(Key.Escape);
        s.Run(0.5f);
        Assert.True(result.Exists() && result.isShowing);
        Assert.True(s.Controller.IsDialogShowing(DialogType.Complete));
    }

    [Fact]
    public void ADialogWithoutAnAnimatorIsCurrentButNeverShowsAndIgnoresClose()
    {
        var s = new DialogScene();
        var bare = GameObject.CreateTemplate("Bare");
        bare.AddComponent<RectTransform>().Stretch();
        var template = bare.AddComponent<OkDialog>();
        s.Controller.baseDialogs[(int)DialogType.Settings] = template;
        var openedCalls = 0;
        var d = s.Controller.GetDialog(DialogType.Settings);
        // The handler is attached before the dialog is shown, so an opening during ShowDialog
        // itself would be counted too.
        d.onDialogOpened += _ => openedCalls++;
        s.Controller.ShowDialog(d, DialogShow.REPLACE_CURRENT, true);
        s.Step();
        Assert.Same(d, s.Controller.current);
        Assert.False(d.isShowing);
        Assert.Equal(0, openedCalls);
        d.Close();
        s.Step();
        // Close has no effect on a dialog that never reached the showing state, so it stays in the
        // scene.
        Assert.True(d.Exists());
    }

    [Fact]
    public void OkButtonRunsItsListenerOnceEvenWhenClickedAgainWhileHiding()
    {
        var s = new DialogScene();
        var oks = 0;
        var d = s.Controller.ShowOkDialog("Level 3", "Locked", () => oks++, DialogShow.REPLACE_CURRENT);
        Assert.Equal("Level 3", d.title!.text);
        Assert.Equal("Locked", d.message!.text);
        s.Run(0.5f);
        // The position is read once, while the panel is at rest, so both clicks land on the same
        // spot. Each click takes two frames, which puts the second one inside the hiding
        // animation.
        var at = DialogScene.Center(d.okButton!);
        s.Click(at);
        s.Click(at);
        s.Run(0.5f);
        Assert.Equal(1, oks);
        Assert.False(d.Exists());
    }

    [Fact]
    public void YesAndNoRunTheirOwnListenerAndTheBackdropTakesThePointer()
    {
        var s = new DialogScene();
        var log = new List<string>();
        var d = s.Controller.ShowYesNoDialog("Buy?", "120 coins", () => log.Add("yes"), () => log.Add("no"), DialogShow.REPLACE_CURRENT);
        s.Run(0.5f);
        // A press on the dark backdrop, far from the panel, is not the play field's.
        s.World.Input.PointerRaw = new Vector2(40, 40);
        s.World.Input.SetButton(0, true);
        s.Step();
        Assert.True(UIInput.PointerCaptured);
        s.World.Input.SetButton(0, false);
        s.Step();

        s.Click(DialogScene.Center(d.noButton!));
        s.Run(0.5f);
        Assert.Equal(new[] { "no" }, log);
        // The first dialog has closed by now, so this one is a new instance with its own
        // listeners.
        var again = s.Controller.ShowYesNoDialog("Buy?", "120 coins", () => log.Add("yes"), () => log.Add("no"), DialogShow.REPLACE_CURRENT);
        s.Run(0.5f);
        s.Click(DialogScene.Center(again.yesButton!));
        // No frames run after the click, so the listener must fire during it and not wait for the
        // hiding animation.
        Assert.Equal(new[] { "no", "yes" }, log);
    }

    [Fact]
    public void ShowAnimationGrowsThePanelAndFadesTheDialogIn()
    {
        var s = new DialogScene();
        var d = s.Show(DialogType.Ok, DialogShow.REPLACE_CURRENT);
        var panel = d.transform.Find("Panel")!.gameObject;
        // The first animation values apply as soon as the dialog is shown. Without that, it would
        // flash at full size for one frame.
        Assert.Equal(0, d.gameObject.visual.alpha, 3);
        Assert.Equal(0.85f, panel.visual.scale, 3);
        s.Run(0.5f);
        Assert.Equal(1, d.gameObject.visual.alpha, 3);
        Assert.Equal(1, panel.visual.scale, 3);
        // The screen width includes the scale, so 620 is reached only once the panel is fully
        // grown.
        Assert.Equal(620, panel.GetComponent<RectTransform>()!.GetScreenRect().width, 2);
        d.Close();
        // A tenth of a second falls inside the hiding animation, so the alpha must be strictly
        // between its two ends.
        s.Run(0.1f);
        Assert.InRange(d.gameObject.visual.alpha, 0.05f, 0.95f);
    }

    [Fact]
    public void AnUnknownDialogTypeIsAClearError()
    {
        var s = new DialogScene();
        var e = Assert.Throws<ArgumentException>(() => s.Controller.ShowDialog(42));
        Assert.Contains("no dialog template for 42", e.Message);
        // Settings is a defined type but has no template in this scene, so it fails just like an
        // unknown number.
        Assert.Throws<ArgumentException>(() => s.Controller.ShowDialog(DialogType.Settings, DialogShow.STACK));
    }
}
