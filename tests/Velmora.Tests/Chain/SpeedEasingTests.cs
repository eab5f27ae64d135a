/*
 * Checks how a marble's speed eases at the start of a level and how the speed setters treat a
 * target that is set. The tests start a one-path level through the fixture before asking it for
 * the chain, and the easing test steps frames by hand, so its speeds follow from the number of
 * steps.
 */
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Tests.Chain;

public class SpeedEasingTests : IDisposable
{
    private readonly ChainFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void HeadStartedTwoSecondsIntoTheOpeningEasingGlidesFromFourToTheLevelSpeedInTheThreeLeft()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-40, 40, 60) }));
        var c = f.Chain();
        // The level's speed (0.5 in the fixture) less 0.1.
        Assert.Equal(0.4f, c.defaultSpeed, 5);
        c.endSlowDownTime = Time.time + 5;
        f.Step(120);
        var head = c.Spawn(true, Sphere.Type.Sphere1);
        f.Step(1);
        Assert.Equal(4f, head.speed, 1);
        Assert.Equal(c.defaultSpeed, head.tweeningTo);
        // 91 of the 180 frames left have now run, so the speed is about halfway: 4 + (0.4 - 4) / 2
        // = 2.2.
        f.Step(90);
        Assert.Equal(4f + (c.defaultSpeed - 4f) / 2, head.speed, 1);
        f.Step(92);
        Assert.Equal(c.defaultSpeed, head.speed, 4);
        Assert.Null(head.tweeningTo);
    }

    [Fact]
    public void AfterTheWindowSetSpeedGoesStraightToTheTargetWhileSetSpeedAtOnceKeepsTheValue()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-40, 40, 60) }));
        var head = f.Head(f.Chain(), Sphere.Type.Sphere2, 1f);
        // With a target set, SetSpeed drops its argument and takes 0.4.
        head.tweeningTo = 0.4f;
        head.SetSpeed(2.5f);
        Assert.Equal(0.4f, head.speed);
        head.SetSpeedAtOnce(2.5f);
        Assert.Equal(2.5f, head.speed);
        // A pushed head ignores the target.
        head.BeginPush();
        head.SetSpeed(3f);
        Assert.Equal(3f, head.speed);
    }

    [Fact]
    public void OpeningEasingIsShorterForLongChainsAndTwoPaths()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-40, 40, 60) }));
        var c = f.Chain();
        Assert.Equal(5f, c.GetSlowDownTime());
        for (var i = 0; i < 9; i++) c.Spawn(true, Sphere.Type.Sphere1);
        Assert.Equal(5f, c.GetSlowDownTime());
        // From ten marbles on.
        c.Spawn(true, Sphere.Type.Sphere1);
        Assert.Equal(3f, c.GetSlowDownTime());
        // A second path halves the time for ten marbles: 3 / 2 = 1.5.
        SphereController.attacks.numPaths = 2;
        Assert.Equal(1.5f, c.GetSlowDownTime());
    }
}
