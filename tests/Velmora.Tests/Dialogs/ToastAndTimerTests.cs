/*
 * Drives the toast strip and the scheduled timer through game time and checks their state at
 * chosen moments. The toast tests build a DialogScene and inspect the strip through
 * Toast.instance, while the timer tests need just a world and a bare component to own the task.
 * Tests move time on by calling Run or Step, so the moments in the assertions are sums of the runs
 * before them.
 */
using Velmora.Platform;
using Velmora.Scenes;
using Timer = Velmora.Common.Timer;

namespace Velmora.Tests.Dialogs;

public class ToastTests
{
    [Fact]
    public void TwoQueuedToastsShowOneAfterTheOther()
    {
        var s = new DialogScene();
        var toast = Toast.instance!;
        var strip = toast.background!.gameObject;
        Assert.False(strip.activeSelf);

        Toast.ShowMessage("First", 2);
        Toast.ShowMessage("Second message", 1);
        Assert.True(strip.activeSelf);
        Assert.Equal("First", toast.text!.text);
        // The strip is sized from the text it shows, and the same check after the second message
        // proves that it is resized for each one.
        Assert.Equal(toast.text.preferredWidth + 30, toast.background.sizeDelta.X, 3);
        Assert.Equal(1, toast.QueuedCount);

        // The first begins to hide at 2 s and makes room one second later.
        s.Run(2.9f);
        Assert.Equal("First", toast.text.text);
        Assert.Equal("hide", toast.anim!.CurrentState);
        s.Run(0.2f);
        Assert.Equal("Second message", toast.text.text);
        Assert.Equal("show", toast.anim.CurrentState);
        Assert.Equal(toast.text.preferredWidth + 30, toast.background.sizeDelta.X, 3);
        Assert.Equal(0, toast.QueuedCount);

        // The second message came up at about 3 s, so it hides at 4 s and is gone at 5 s; this run
        // ends at 5.2 s.
        s.Run(2.1f);
        Assert.False(strip.activeSelf);
        Assert.False(toast.IsShowing);
    }

    [Fact]
    public void TheToastNeverTakesThePointer()
    {
        var s = new DialogScene();
        Toast.ShowMessage("Over the play field", 2);
        s.Step();
        var at = DialogScene.Center(Toast.instance!.background!);
        s.World.Input.PointerRaw = at;
        s.Step();
        Assert.False(UIInput.IsPointerOverUI());
    }

    [Fact]
    public void AMessageWithNoToastInTheSceneIsAClearError()
    {
        _ = new DialogScene();
        // The immediate form removes the toast before the next statement, with no frame needed in
        // between.
        GameObject.DestroyImmediate(Toast.instance!.gameObject);
        var e = Assert.Throws<InvalidOperationException>(() => Toast.ShowMessage("lost", 1));
        Assert.Equal("There is no toast in this scene.", e.Message);
    }
}

public class TimerTests
{
    private sealed class Holder : Component
    {
    }

    [Fact]
    public void ATaskRunsOnceAfterItsDelayOfGameTime()
    {
        var w = World.CreateCurrent();
        var holder = new GameObject("h").AddComponent<Holder>();
        var runs = new List<float>();
        // At half speed a delay of 1 s lasts 2 s of real time: after 1.9 s just 0.95 s of game
        // time has passed, and after 2.1 s it is 1.05 s.
        w.TimeScale = 0.5f;
        var timer = Timer.Schedule(holder, 1f, () => runs.Add(w.RealTime));
        w.Run(1.9f);
        Assert.Empty(runs);
        Assert.True(timer.isPending);
        w.Run(0.2f);
        // Another 1.5 s of game time, long enough for a repeating task to run again and fail the
        // count of one.
        w.Run(3f);
        Assert.Single(runs);
        Assert.False(timer.isPending);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("cancel")]
    public void DestroyingTheBehaviourOrCancellingDropsThePendingTask(string how)
    {
        var w = World.CreateCurrent();
        var holder = new GameObject("h").AddComponent<Holder>();
        var ran = false;
        var timer = Timer.Schedule(holder, 1f, () => ran = true);
        w.Run(0.5f);
        // Both ways act at 0.5 s, halfway through the delay, and the run that follows goes well
        // past the moment the task was due.
        if (how == "destroy") GameObject.Destroy(holder.gameObject);
        else timer.Cancel();
        w.Run(2f);
        Assert.False(ran);
        Assert.False(timer.isPending);
    }
}
