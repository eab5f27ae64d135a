/*
 * Plays short clips on a two-part figure and checks the pose of its parts at chosen moments. Build
 * makes the figure with a looping clip, "swing", and a one-shot, "wave"; each test then calls Play
 * or Queue, steps the world by Dt and reads the parts' local transforms. The world made for each
 * test is shut down and cleared in Dispose.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Engine;

public class FigureTests : IDisposable
{
    /// <summary>
    /// Five steps make 0.5 s, which lands on the middle key of "swing" and on the end of "wave".
    /// </summary>
    private const float Dt = 0.1f;
    private readonly World world = World.CreateCurrent();

    public void Dispose()
    {
        world.Shutdown();
        World.Current = null;
    }

    /// <summary>Two parts: an arm that swings from 0 to 90 degrees and back over a second, and a head left at rest.</summary>
    private Figure Build()
    {
        var go = new GameObject("figure");
        var figure = go.AddComponent<Figure>();
        var arm = GameObject.CreateChild(go, "Arm");
        arm.transform.localPosition = new Vector3(1, 0, 0);
        var head = GameObject.CreateChild(go, "Head");
        head.transform.localPosition = new Vector3(0, 2, 0);
        // Flipped at rest, so the mirror test can tell negating a part's scale from simply setting
        // it to -1.
        head.transform.localScale = new Vector3(-1, 1, 1);
        // The first and last keys are the same pose, so the loop wraps without a jump.
        figure.AddClip(new FigureClip { name = "swing", length = 1, loop = true }
            .Track("Arm", new PoseKey(0, new Vector3(1, 0, 0)), new PoseKey(0.5f, new Vector3(2, 1, 0), 90), new PoseKey(1, new Vector3(1, 0, 0))));
        // Both keys are equal, so position, the 45 degree angle and the double scale hold at any
        // moment of the clip.
        figure.AddClip(new FigureClip { name = "wave", length = 0.5f }
            .Track("Arm", new PoseKey(0, new Vector3(0, 3, 0), 45, new Vector2(2, 2)), new PoseKey(0.5f, new Vector3(0, 3, 0), 45, new Vector2(2, 2))));
        return figure;
    }

    private static float Angle(Transform t) => Mathx.ZAngle(t.localRotation);

    [Fact]
    public void ALoopedClipEasesBetweenKeysAndWrapsWhileUntrackedPartsKeepTheirRestPose()
    {
        var figure = Build();
        figure.Play("swing");
        var arm = figure.Part("Arm")!;
        var head = figure.Part("Head")!;

        world.StepFrames(5, Dt);
        Assert.Equal(90, Angle(arm), 2);
        Assert.Equal(new Vector3(2, 1, 0), arm.localPosition);
        // At 0.7 s the arm is 0.2 / 0.5 = 40% of the way back; a linear return would stand at 90 *
        // 0.6 = 54 degrees, the lower bound below.
        world.StepFrames(2, Dt);
        // Eased, not linear: 0.2 s past the middle key it has come back less than 2/5 of the way.
        Assert.InRange(Angle(arm), 90 * 0.6f, 90);
        world.StepFrames(8, Dt);
        Assert.Equal(90, Angle(arm), 2); // 1.5 s: the middle of the second lap
        Assert.Equal(new Vector3(0, 2, 0), head.localPosition);
        Assert.Equal(-1, head.localScale.X);
        Assert.Equal("swing", figure.Current);
    }

    [Fact]
    public void AOneShotClipHoldsItsLastPoseOrHandsOverToTheClipQueuedBehindIt()
    {
        var figure = Build();
        figure.Play("wave", loop: false);
        figure.Queue("swing", loop: true);
        // Read before any step: Play itself puts the figure into the clip's first pose.
        Assert.Equal(new Vector3(0, 3, 0), figure.Part("Arm")!.localPosition);
        Assert.Equal(2, figure.Part("Arm")!.localScale.X);
        world.StepFrames(5, Dt);
        Assert.Equal("swing", figure.Current);
        Assert.False(figure.IsFinished);

        // Ten steps are twice the clip's length. With nothing queued behind it, "wave" stays
        // current, reports finished and keeps its last pose.
        figure.Play("wave", loop: false);
        world.StepFrames(10, Dt);
        Assert.Equal("wave", figure.Current);
        Assert.True(figure.IsFinished);
        Assert.Equal(45, Angle(figure.Part("Arm")!), 2);

        // An unknown name is ignored and leaves the current clip in place.
        figure.Play("no such clip");
        Assert.Equal("wave", figure.Current);
    }

    [Fact]
    public void AFigureStartsItsStartClipByItselfUnlessAClipWasAskedFor()
    {
        var idle = Build();
        idle.startClip = "swing";
        var busy = Build();
        busy.startClip = "swing";
        busy.Play("wave", loop: false);
        // Only 0.2 s pass, less than the 0.5 s of "wave", so busy cannot have moved on by
        // finishing its clip.
        world.StepFrames(2, Dt);
        Assert.Equal("swing", idle.Current);
        Assert.Equal("wave", busy.Current);
    }

    [Fact]
    public void AMirroredFigureFlipsEveryPartAboutItsOwnUpright()
    {
        var figure = Build();
        figure.Play("swing");
        world.StepFrames(5, Dt);
        figure.mirror = true;
        // Applies the mirror at once without advancing time, so the values below are the 0.5 s
        // pose with x, angle and x scale negated.
        figure.Pose();
        var arm = figure.Part("Arm")!;
        var head = figure.Part("Head")!;

        Assert.Equal(new Vector3(-2, 1, 0), arm.localPosition);
        Assert.Equal(-90, Angle(arm), 2);
        Assert.Equal(-1, arm.localScale.X);
        // A part drawn flipped at rest is drawn the right way round in the mirror.
        Assert.Equal(1, head.localScale.X);
        Assert.Equal(new Vector3(0, 2, 0), head.localPosition);
    }
}
