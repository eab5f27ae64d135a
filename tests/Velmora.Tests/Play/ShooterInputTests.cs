/*
 * Feeds pointer and button input to the game through PlayFixture and checks whether BallShooter
 * fires, swaps its two marbles or does nothing. PointAt, Hold, Release and Click set the input,
 * and Step or RunUntil lets frames react to it, so a check usually follows at least one frame. A
 * left press on the field fires while the chain state is normal; a left press on the cannon or a
 * right click swaps. Watch callbacks gather shots frame by frame, since flyingBall shows one
 * marble at a time.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Play;

public class ShooterInputTests : IDisposable
{
    private readonly PlayFixture f = new();

    public void Dispose() => f.Dispose();

    private static readonly Vector3 Up = new(0, 4, 0);

    [Fact]
    public void HoldingTheButtonFiresOneMarbleAfterAnotherOnlyWhileTheChainStateIsNormal()
    {
        f.Start(PlayFixture.Level());
        var shooter = f.Shooter;
        var fired = new List<Sphere>();
        void Watch()
        {
            // The same marble is seen in many frames of its flight, so the Contains check makes
            // the list count shots and not frames.
            if (shooter.flyingBall.Exists() && !fired.Contains(shooter.flyingBall)) fired.Add(shooter.flyingBall);
        }

        f.PointAt(Up);
        f.Hold();
        f.Step(2, Watch);
        Assert.Single(fired);
        Assert.Equal(Sphere.Status.Flying, fired[0].status);
        Assert.False(GameState.IsNormal());
        // Still held: nothing more leaves while the first one flies.
        f.Step(10, Watch);
        Assert.Single(fired);
        Assert.Single(f.Flying());

        // The wait ends when a second marble is seen, and the next assert shows the first was
        // already gone by then: two shots never overlap.
        Assert.True(f.RunUntil(() => fired.Count == 2, 2, Watch), "the held button did not fire again once the first shot was gone");
        Assert.False(fired[0].Exists());

        // Something else going on in the chains (a join, a pull-back) holds the next shot back too.
        f.Release();
        // The second flight has to end first. Otherwise it would hold back the shot by itself and
        // the pull-back begun below would prove nothing.
        Assert.True(f.RunUntil(() => GameState.IsNormal(), 2, Watch));
        GameState.BeginReversing();
        f.Hold();
        f.Step(30, Watch);
        Assert.Equal(2, fired.Count);
        GameState.EndReversing();
        // The button has been down all along, so ending the pull-back is enough to let the third
        // shot go within two frames.
        f.Step(2, Watch);
        Assert.Equal(3, fired.Count);

        // Let go: no more shots.
        f.Release();
        Assert.True(f.RunUntil(() => GameState.IsNormal(), 2, Watch));
        f.Step(30, Watch);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void TheShotFliesFromTheTrunkTowardsThePointerAndTheElephantTurnsToIt()
    {
        f.Start(PlayFixture.Level());
        var shooter = f.Shooter;
        var ball = shooter.slots[0].sphere!;
        var next = shooter.slots[1].sphere!;
        var target = new Vector3(-3, 3, 0);

        f.PointAt(target);
        f.Hold();
        f.Step(1);

        // Normalising the target alone gives the aim because this level's cannon stands at the
        // origin: (-3, 3) becomes about (-0.71, 0.71). With a moved cannon its position would have
        // to be subtracted first.
        var aim = Vector3.Normalize(target);
        Assert.Same(ball, shooter.flyingBall);
        Assert.True(Vector3.Distance(aim, ball.flyingDirection) < 1e-4f);
        Assert.True(Vector3.Distance(aim, shooter.currentDirection) < 1e-4f);
        // The trunk (local up) now points along the aim, and the next ball moved up to it.
        var trunk = Vector3.Transform(Vector3.UnitY, shooter.rig.rotation);
        Assert.True(Vector3.Distance(aim, trunk) < 1e-4f);
        // The reload happens in the frame of the shot: slot 1's marble is already in slot 0,
        // placed at that slot, and a new one is being prepared in slot 1.
        Assert.Same(next, shooter.slots[0].sphere);
        Assert.True(Vector3.Distance(shooter.slots[0].transform!.position, next.transform.position) < 1e-4f);
        Assert.True(shooter.slots[1].sphere.Exists());
        // A marble still parented to the rig would be carried round when the cannon turns, so the
        // shot is detached.
        Assert.Null(ball.transform.parent);
        Assert.Equal(Sphere.Status.Preparing, shooter.slots[1].sphere!.status);
        Assert.Equal("Shoot", shooter.elephantShoot!.CurrentState);
        // The recoil runs back along the aim and settles.
        Assert.True(f.RunUntil(() => shooter.elephantShoot.IsIdle, 0.5f));
    }

    [Fact]
    public void APressOnTheCannonSwapsAndNeverFiresEvenWhenHeld()
    {
        f.Start(PlayFixture.Level());
        var shooter = f.Shooter;
        var a = shooter.slots[0].sphere!;
        var b = shooter.slots[1].sphere!;

        // The point is a little off the rig's centre but still on the cannon, so the press belongs
        // to the cannon and not to the field.
        f.PointAt(shooter.rig.position + new Vector3(0.2f, -0.3f, 0));
        f.Hold();
        f.Step(1);
        Assert.Same(b, shooter.slots[0].sphere);
        Assert.Same(a, shooter.slots[1].sphere);
        Assert.True(Vector3.Distance(shooter.slots[0].transform!.position, b.transform.position) < 1e-4f);
        Assert.Equal("Shake", shooter.elephantShoot!.CurrentState);
        // This mark outlives the press itself: while it is set, the held button neither fires nor
        // swaps again, even after the pointer has been dragged off the cannon.
        Assert.True(shooter.isCannonPointerDown);

        // Held, and dragged out over the field: still no shot, and no second swap.
        f.Step(20);
        f.PointAt(Up);
        f.Step(20);
        Assert.Null(shooter.flyingBall);
        Assert.Empty(f.Flying());
        Assert.Same(b, shooter.slots[0].sphere);

        // Released, a new press on the field fires the swapped ball.
        f.Release();
        // A frame has to run between release and new press, so that the shooter sees the button up
        // and clears its mark.
        f.Step(1);
        Assert.False(shooter.isCannonPointerDown);
        f.Hold();
        f.Step(1);
        Assert.Same(b, shooter.flyingBall);
    }

    [Fact]
    public void TheRightButtonSwapsOncePerClickWhereverThePointerIs()
    {
        f.Start(PlayFixture.Level());
        var shooter = f.Shooter;
        var a = shooter.slots[0].sphere!;
        f.PointAt(Up);

        f.Hold(1);
        // Ten held frames must give one swap. A swap in each frame would be an even number and
        // bring the first marble back to slot 0, which the next assert would catch.
        f.Step(10);
        Assert.NotSame(a, shooter.slots[0].sphere);
        Assert.Same(a, shooter.slots[1].sphere);
        f.Release(1);
        f.Step(1);
        f.Click(1);
        Assert.Same(a, shooter.slots[0].sphere);
        Assert.Empty(f.Flying());
    }

    [Fact]
    public void AShotThatLeavesThePlayFieldIsRemovedAndTheNextIsAllowedAtOnce()
    {
        f.Start(PlayFixture.Level());
        var shooter = f.Shooter;
        f.PointAt(new Vector3(6, 4, 0));
        f.Hold();
        f.Step(1);
        f.Release();
        var shot = shooter.flyingBall!;
        // The shadow is fetched while the shot is alive, so its removal can be checked after the
        // shot has gone.
        var shadow = shot.shadow;

        Assert.True(f.RunUntil(() => !shot.Exists(), 3));
        // Gone off the screen, not at its edge.
        var p = shot.transform.position;
        // Leaving by either axis is enough, hence the or; HalfWidth bounds x and orthographicSize,
        // the half height, bounds y.
        Assert.True(MathF.Abs(p.X) > f.Camera.HalfWidth || MathF.Abs(p.Y) > f.Camera.orthographicSize);
        Assert.True(GameState.IsNormal());
        Assert.False(shadow.Exists());

        f.Hold();
        f.Step(1);
        Assert.NotSame(shot, shooter.flyingBall);
        Assert.Equal(Sphere.Status.Flying, shooter.flyingBall!.status);
    }

    [Fact]
    public void NothingIsFiredOnceTheLevelIsOverOrWhileBombsRain()
    {
        f.Start(PlayFixture.Level());
        f.PointAt(Up);
        // The count stands for bombs still falling; above zero it blocks the held button, although
        // the chain state was not touched.
        MonoUtils.instance!.numDroppingBomb = 1;
        f.Hold();
        f.Step(5);
        Assert.Empty(f.Flying());

        MonoUtils.instance.numDroppingBomb = 0;
        f.Main.OnComplete();
        f.Main.OnComplete();
        Assert.Equal(MainController.Status.Completed, f.Main.status);
        // The button is still down from above and the bomb count is zero again, so the missing
        // shot is due to the level's Completed status.
        f.Step(5);
        Assert.Empty(f.Flying());
        Assert.Null(f.Shooter.flyingBall);
    }

    [Theory]
    [InlineData(BallShooter.Type.Up)]
    [InlineData(BallShooter.Type.Down)]
    public void TheSlidingCannonMovesUnderThePointerFiresStraightUpAndRunsOnItsRail(BallShooter.Type type)
    {
        var level = PlayFixture.Level();
        level.shooterType = type;
        level.cannonPosition = new Vector3(1, -3, 0);
        // The cannon follows the pointer from the first frame: rest it above the cannon's place.
        f.World.Input.PointerRaw = new Vector2(HudLayout.Screen.X / 2 + HudLayout.PixelsPerUnit, HudLayout.Screen.Y / 2);
        f.Start(level);
        var shooter = f.Shooter;
        Assert.True(shooter.slider.Exists());
        Assert.Equal(-3, shooter.slider.transform.position.Y, 3);
        Assert.False(shooter.rig.Find("CannonBG")!.gameObject.activeSelf);
        Assert.Equal(new Vector3(1, -3, -0.02f), shooter.rig.position);

        f.PointAt(new Vector3(-5, 2, 0));
        f.Hold();
        f.Step(1);
        var shot = shooter.flyingBall!;
        // The pointer's place sets where this cannon stands, not where it aims: pointing at (-5,
        // 2) moves it to x = -5 on its rail at y = -3, and the shot leaves straight up. Ten frames
        // later the shot's x is still -5.
        Assert.Equal(Vector3.UnitY, shot.flyingDirection);
        Assert.Equal(-5, shooter.rig.position.X, 3);
        Assert.Equal(-3, shooter.rig.position.Y, 3);
        Assert.Equal(Vector3.UnitY, shooter.currentDirection);
        f.Step(10);
        Assert.Equal(-5, shot.transform.position.X, 3);
    }

    /// <summary>
    /// The three ways to click: left on the field, which fires, and right on the field or left on
    /// the cannon, which both swap.
    /// </summary>
    public enum QuickClick { FieldLeft, FieldRight, Cannon }

    [Theory]
    [InlineData(QuickClick.FieldLeft)]
    [InlineData(QuickClick.FieldRight)]
    [InlineData(QuickClick.Cannon)]
    public void APressAndReleaseBetweenTwoFramesFiresOrSwapsExactlyOnce(QuickClick click)
    {
        f.Start(PlayFixture.Level());
        var shooter = f.Shooter;
        var a = shooter.slots[0].sphere!;
        var at = click == QuickClick.Cannon ? shooter.rig.position + new Vector3(0.2f, -0.3f, 0) : Up;
        var screen = f.Camera.WorldToScreenPoint(at);
        var button = click == QuickClick.FieldRight ? 1 : 0;
        var shots = new HashSet<Sphere>();
        var swaps = 0;
        var held = a;
        void Watch()
        {
            if (shooter.flyingBall.Exists()) shots.Add(shooter.flyingBall);
            // Slot 0 changes after a shot as well, by the reload. A change therefore counts as a
            // swap only while no ball is flying, and held is refreshed each frame so that one
            // change is counted once.
            if (shooter.flyingBall is null && shooter.slots[0].sphere != held) swaps++;
            held = shooter.slots[0].sphere!;
        }

        // Press and release both arrive before a frame runs. Code that merely asked whether the
        // button is down now would miss the click; the thirty frames after it show that it is not
        // acted on twice either.
        f.World.Input.ButtonEvent(button, true, new Vector2(screen.X, screen.Y));
        f.World.Input.ButtonEvent(button, false, new Vector2(screen.X, screen.Y));
        f.Step(30, Watch);

        Assert.Equal(click == QuickClick.FieldLeft ? 1 : 0, shots.Count);
        Assert.Equal(click == QuickClick.FieldLeft ? 0 : 1, swaps);
        Assert.False(shooter.isCannonPointerDown);
    }

    [Fact]
    public void ASwapTradesTheSlotsAtOnceWhileThePicturesRunHomeOnAnArc()
    {
        f.Start(PlayFixture.Level());
        var shooter = f.Shooter;
        var a = shooter.slots[0].sphere!;
        f.Click(1);
        // Slots and transforms trade places at once, so game logic never sees a marble between the
        // two. The run across is drawn by visual.offset, which shrinks to zero.
        Assert.Same(a, shooter.slots[1].sphere);
        Assert.True(Vector3.Distance(shooter.slots[1].transform!.position, a.transform.position) < 1e-4f);
        // Part way: drawn off the straight line between the slots, not yet home.
        var offset = a.gameObject.visual.offset;
        var between = shooter.slots[0].transform!.position - shooter.slots[1].transform!.position;
        Assert.NotEqual(Vector3.Zero, offset);
        // The z of the cross product with a unit vector is the offset's distance from the straight
        // line between the slots. Movement along that line would give 0, so more than 0.05 proves
        // the arc.
        Assert.True(MathF.Abs(Vector3.Cross(Vector3.Normalize(between), offset).Z) > 0.05f);
        // The cast drops a part frame, so two more frames are added to be past the end of the
        // swap.
        f.Step((int)(BallShooter.SWAP_TIME / PlayFixture.Dt) + 2);
        Assert.Equal(Vector3.Zero, a.gameObject.visual.offset);
    }
}
