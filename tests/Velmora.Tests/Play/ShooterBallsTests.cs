/*
 * Drives a BallShooter through PlayFixture and checks which marbles its two slots hold after the
 * board, a swap, a reload or an item changes them. Hold prepares a board of one colour with chosen
 * marbles in slots 0 and 1; the tests then call UpdateBalls, ExchangeBalls or the Create methods
 * and compare marbles by identity, so swapping one for another of the same type would fail. Work
 * that cannot run at once waits in applyUpdate, which must be null again afterwards. The last test
 * times how long shots stay slow after two fire hits.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Play;

public class ShooterBallsTests : IDisposable
{
    private readonly PlayFixture f = new(seed: 4);

    public void Dispose() => f.Dispose();

    /// <summary>The board holds only <paramref name="colour"/>; the cannon holds the given kinds.</summary>
    private BallShooter Hold(Sphere.Type colour, Sphere.Type current, Sphere.Type next)
    {
        f.Start(PlayFixture.Level());
        f.Chain().Spawn(true, colour);
        var shooter = f.Shooter;
        // The next ball is spawned before the current one. The two asserts below stop the test
        // early unless current sits in slot 0 and next in slot 1, because the callers reason from
        // that layout.
        shooter.SpawnBalls(next);
        shooter.SpawnBalls(current, 1);
        Assert.Equal(current, shooter.slots[0].sphere!.type);
        Assert.Equal(next, shooter.slots[1].sphere!.type);
        return shooter;
    }

    [Theory]
    [InlineData(Sphere.Type.Bomb)]
    [InlineData(Sphere.Type.MultiColor)]
    [InlineData(Sphere.Type.Color)]
    [InlineData(Sphere.Type.Hidden)]
    public void AHeldColourThatLeftTheBoardIsReplacedByOneStillOnItASpecialIsKept(Sphere.Type special)
    {
        // With nothing but Sphere2 on the board, Sphere4 in slot 1 has to go. The special in slot
        // 0 is not on the board either, yet must survive the same pass.
        var shooter = Hold(Sphere.Type.Sphere2, special, Sphere.Type.Sphere4);
        var kept = shooter.slots[0].sphere!;
        var gone = shooter.slots[1].sphere!;

        shooter.UpdateBalls();

        Assert.Same(kept, shooter.slots[0].sphere);
        // The local still refers to the old marble, so its removal shows in Exists() and not as a
        // null.
        Assert.False(gone.Exists());
        var fresh = shooter.slots[1].sphere!;
        // One colour on the board leaves one possible outcome, so the assert holds whichever way
        // the replacement is picked.
        Assert.Equal(Sphere.Type.Sphere2, fresh.type);
        Assert.Equal(Sphere.Status.Preparing, fresh.status);
        Assert.Same(shooter.rig, fresh.transform.parent);
        Assert.True(Vector3.Distance(shooter.slots[1].transform!.position, fresh.transform.position) < 1e-4f);
        Assert.Null(shooter.applyUpdate);
    }

    [Fact]
    public void AHeldColourStillOnTheBoardStays()
    {
        var shooter = Hold(Sphere.Type.Sphere3, Sphere.Type.Sphere3, Sphere.Type.Sphere3);
        var a = shooter.slots[0].sphere;
        var b = shooter.slots[1].sphere;
        shooter.UpdateBalls();
        Assert.Same(a, shooter.slots[0].sphere);
        Assert.Same(b, shooter.slots[1].sphere);
    }

    [Fact]
    public void AnUpdateAskedForDuringASwapRunsWhenTheSwapIsDone()
    {
        var shooter = Hold(Sphere.Type.Sphere2, Sphere.Type.Sphere5, Sphere.Type.Sphere2);
        var stale = shooter.slots[0].sphere!;
        var good = shooter.slots[1].sphere!;

        // Raising the flag by hand stands for a swap under way: the update is parked in
        // applyUpdate and the stale ball lives on. The flag is lowered before the real
        // ExchangeBalls, whose end runs the parked update.
        shooter.isExchanging = true;
        shooter.UpdateBalls();
        shooter.isExchanging = false;
        Assert.True(stale.Exists());
        Assert.NotNull(shooter.applyUpdate);

        shooter.ExchangeBalls();

        // Slots go from (5, 2) to (2, 5) by the swap, then the late update turns the 5, now in
        // slot 1, into a 2. An update run before the swap would have left the good ball in slot 1.
        Assert.Same(good, shooter.slots[0].sphere);
        Assert.False(stale.Exists());
        Assert.Equal(Sphere.Type.Sphere2, shooter.slots[1].sphere!.type);
        Assert.Null(shooter.applyUpdate);
    }

    [Fact]
    public void AnUpdateAskedForDuringAReloadRunsWhenTheReloadIsDone()
    {
        var shooter = Hold(Sphere.Type.Sphere2, Sphere.Type.Sphere2, Sphere.Type.Sphere5);
        var stale = shooter.slots[1].sphere!;
        shooter.isReplacing = true;
        shooter.UpdateBalls();
        Assert.True(stale.Exists());

        f.PointAt(new Vector3(0, 4, 0));
        f.Hold();
        f.Step(1);

        // The stale ball had moved up to the trunk; the reload's end replaced it there.
        Assert.False(stale.Exists());
        Assert.False(shooter.isReplacing);
        Assert.Equal(Sphere.Type.Sphere2, shooter.slots[0].sphere!.type);
        Assert.Equal(Sphere.Type.Sphere2, shooter.slots[1].sphere!.type);
        Assert.Null(shooter.applyUpdate);
    }

    [Fact]
    public void ItemConversionsRunOnTheNextFrameEndTheFlightAndLeaveTheRightSlots()
    {
        var shooter = Hold(Sphere.Type.Sphere2, Sphere.Type.Sphere2, Sphere.Type.Sphere2);
        var next = shooter.slots[1].sphere!;

        // A bomb item: only the current ball, and only after the caller has returned.
        GameState.BeginFlying();
        // BeginFlying puts a flight on the state stack, as a real shot would. With spentShot true
        // the conversion takes that flight off again when it runs, which is why IsNormal holds one
        // frame later.
        shooter.CreateBomb(spentShot: true);
        Assert.Equal(Sphere.Type.Sphere2, shooter.slots[0].sphere!.type);
        f.Step(1);
        var bomb = shooter.slots[0].sphere!;
        Assert.Equal(Sphere.Type.Bomb, bomb.type);
        Assert.Same(next, shooter.slots[1].sphere);
        Assert.True(GameState.IsNormal());
        Assert.Null(shooter.applyUpdate);

        // A bomb that is already a bomb stays the same marble.
        GameState.BeginFlying();
        shooter.CreateBomb(spentShot: true);
        f.Step(1);
        Assert.Same(bomb, shooter.slots[0].sphere);

        // Multi-colour converts both; a paint ball only the current one.
        GameState.BeginFlying();
        shooter.CreateMultiColors(spentShot: true);
        f.Step(1);
        Assert.All(shooter.slots, s => Assert.Equal(Sphere.Type.MultiColor, s.sphere!.type));
        var multi = shooter.slots[1].sphere;
        GameState.BeginFlying();
        shooter.CreateColor(spentShot: true);
        f.Step(1);
        Assert.Equal(Sphere.Type.Color, shooter.slots[0].sphere!.type);
        Assert.Same(multi, shooter.slots[1].sphere);
        Assert.True(GameState.IsNormal());

        // A conversion no shot was spent on (a booster, a flower) leaves a flight in the air alone:
        // ending it would let a second shot be fired beside the first.
        GameState.BeginFlying();
        shooter.CreateBomb();
        shooter.CreateMultiColors();
        shooter.CreateColor();
        f.Step(1);
        // Three requests in one frame leave slot 0 with the type asked for last.
        Assert.Equal(Sphere.Type.Color, shooter.slots[0].sphere!.type);
        // Comparing the whole stack shows that the flight is still there and that nothing was
        // pushed or popped besides it; IsNormal alone could not tell.
        Assert.Equal(new[] { GameState.State.Normal, GameState.State.Flying }, GameState.states);
    }

    [Fact]
    public void TwoFireballsThreeSecondsApartKeepShotsSlowUntilTheEffectTimeAfterTheSecond()
    {
        var level = PlayFixture.Level();
        level.boss2_EffectTime = 5;
        f.Start(level);
        var shooter = f.Shooter;
        var fire = new GameObject("Fire");
        fire.tag = CannonMain.FIRE_TAG;
        fire.AddComponent<CircleCollider>().radius = 0.2f;
        fire.transform.position = new Vector3(0, 3, 0);
        float? firstFast = null;
        void Watch()
        {
            // The ??= keeps the first frame seen without slow motion; later fast frames do not
            // move it.
            if (!shooter.slomotion) firstFast ??= Time.time;
        }

        // The first reaches the cannon through its trigger volume.
        fire.transform.position = shooter.rig.position;
        f.Step(1);
        Assert.True(shooter.slomotion);
        var hitAt = Time.time;
        // The gap is compared to one decimal place, so it may miss three seconds by a frame: at
        // sixty steps a second, 179 steps are 2.98 s, which rounds to 3.0.
        f.Step(179, Watch);
        shooter.HitByFire(fire);
        var secondAt = Time.time;
        Assert.Equal(3, secondAt - hitAt, 1);

        // A shot fired meanwhile flies at the slow speed.
        f.PointAt(new Vector3(4, 4, 0));
        f.Hold();
        f.Step(1);
        f.Release();
        var shot = shooter.flyingBall!;
        Assert.True(shot.slomotion);
        var from = shot.transform.position;
        f.Step(6);
        Assert.Equal(BallShooter.SLOW_FLYING_SPEED * 6 * PlayFixture.Dt, Vector3.Distance(from, shot.transform.position), 3);

        Assert.True(f.RunUntil(() => firstFast is not null, 10, Watch));
        // The second hit must restart the full time. If the first hit's five seconds still
        // counted, shots would be fast again 5 - 3 = 2 s after the second hit, well outside the
        // 0.05 s allowed here.
        Assert.InRange(firstFast!.Value - secondAt, 5 - 0.05f, 5 + 0.05f);
    }
}
