/*
 * Plays short scripted levels to check the three bosses: the heart boss that missiles wear down,
 * the marble thrower, and the totem whose fireballs add protect layers. A test builds an Attacks
 * level, starts it on the shared PlayFixture, then steps frames until a condition holds or a time
 * limit runs out. The level must be started before Boss2.instance or the chain is read, since
 * those belong to the running level. HitBoss2 is called directly where only the boss matters,
 * while the chain tests fire real shots and check the chain's invariants on the frames they step
 * through.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Chain;

namespace Velmora.Tests.Play;

public class BossTests : IDisposable
{
    private const Sphere.Type S1 = Sphere.Type.Sphere1;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own world
    /// with the same seed and Dispose tears it down before the next.
    /// </summary>
    private readonly PlayFixture f = new(seed: 7);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Passed as the per-frame callback to RunUntil and Step, so a broken chain fails on the frame
    /// it breaks and not at the end of the test.
    /// </summary>
    private void Check() => ChainInvariants.Check(f.Main.sphereControllers);

    /// <summary>A heart boss standing right of the cannon, hurt by colour 1, that never fires on its own.</summary>
    private static Attacks HeartLevel(params Attack[] waves)
    {
        // Three hearts of strength 4 give the 12 segments that the tests count down from. A fire
        // interval of 1000 seconds is far longer than any wait in the tests that keep it, so no
        // fireball disturbs them.
        var a = PlayFixture.Level(waves);
        a.boss2 = true;
        a.boss2_Positions = new[] { new Vector3(4, 1.5f, 0) };
        a.boss2_HeartStrength = 4;
        a.boss2_ballType = S1;
        a.boss2_FireInterval = 1000;
        return a;
    }

    /// <summary>
    /// Lays loose spheres in a row, one diameter apart from x = -3, outside any chain. HitBoss2 can
    /// then be tested without a shot or an explosion.
    /// </summary>
    private static List<Sphere> Run(params Sphere.Type[] kinds) =>
        kinds.Select((k, i) => PlayFixture.Loose(k, new Vector3(-3 + i * Sphere.RADIUS * 2, -2, 0))).ToList();

    private int Missiles() => f.World.Objects.Count(o => o.name == "Boss2Missile" && !o.IsDestroyed);

    /// <summary>
    /// Each heart's fill as a share from 0 to 1. Index 0 is the heart that empties last.
    /// </summary>
    private float[] Fills(Boss2 boss) => Enumerable.Range(0, boss.heartCount).Select(i => boss.MaskWidth(i) / boss.maxWidth).ToArray();

    /// <summary>Sends <paramref name="hits"/> missiles one after another and waits for each to land.</summary>
    private void Hit(int hits)
    {
        for (var i = 0; i < hits; i++)
        {
            f.Main.HitBoss2(Run(S1, S1, S1));
            Assert.True(f.RunUntil(() => Missiles() == 0, 3), "the missile never arrived");
        }
    }

    /// <summary>
    /// Hearts drain from the highest index down. After 11 hits one of the 12 segments is left, a
    /// quarter of heart 0. Quarters are exact in floating point, so the fills can be compared
    /// without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 1f, 0.75f)]
    [InlineData(4, 1f, 1f, 0f)]
    [InlineData(5, 1f, 0.75f, 0f)] // heart 2 empty, heart 1 at three quarters
    [InlineData(11, 0.25f, 0f, 0f)]
    public void EachMissileEmptiesOneSegmentOfTheHighestHeartThatIsLeft(int hits, float h0, float h1, float h2)
    {
        f.Start(HeartLevel());
        var boss = Boss2.instance!;
        Assert.Equal((3, 12), (boss.heartCount, boss.heartRemain));
        Assert.Equal(new[] { 1f, 1f, 1f }, Fills(boss));

        Hit(hits);

        Assert.Equal(12 - hits, boss.heartRemain);
        Assert.Equal(new[] { h0, h1, h2 }, Fills(boss));
        Assert.False(boss.isDead);
        Assert.False(f.Main.isWin);
    }

    [Fact]
    public void TheTwelfthHitKillsTheBossAndWinsTheLevelEvenIfAMarbleFallsInAfterwards()
    {
        f.Start(HeartLevel());
        var boss = Boss2.instance!;
        Hit(11);
        // The last missile is sent by hand and not through Hit, so that the test stops on the
        // frame the boss dies, before the delayed removal and result.
        f.Main.HitBoss2(Run(S1, S1, S1));
        Assert.True(f.RunUntil(() => boss.isDead, 3));

        Assert.Equal(new[] { 0f, 0f, 0f }, Fills(boss));
        Assert.True(f.Main.isWin);
        Assert.Contains(f.World.Objects, o => o.name == "BombExplosion" && !o.IsDestroyed);
        // The kill has already set isWin, and a marble reaching the hole after that must not turn
        // the win into a loss.
        f.Main.IncreaseFallingHole();
        Assert.False(f.Main.isFail);

        // Gone 0.3 s later; the result follows 1.5 s after the kill.
        f.Step((int)(Boss2.DESTROY_DELAY / PlayFixture.Dt) + 2);
        Assert.False(boss.Exists());
        Assert.Null(Boss2.instance);
        Assert.Equal(MainController.Status.Playing, f.Main.status);
        // Part of the win delay has already passed while waiting for the boss to vanish, so a full
        // WIN_DELAY is enough time here.
        Assert.True(f.RunUntil(() => f.Main.status == MainController.Status.Completed, MainController.WIN_DELAY));
        Assert.True(f.Main.isWin);
    }

    [Fact]
    public void AMissileThatKillsTheBossAfterTheLevelWasLostDoesNotWinIt()
    {
        f.Start(HeartLevel());
        Hit(11);
        // The loss is set while one segment is left, and the killing missile is sent afterwards.
        // Whichever outcome comes first has to stand, so the level completes as failed.
        f.Main.IncreaseFallingHole();
        f.Main.HitBoss2(Run(S1, S1, S1));
        Assert.True(f.RunUntil(() => f.Main.status == MainController.Status.Completed, 4));
        Assert.True(f.Main.isFail);
        Assert.False(f.Main.isWin);
    }

    [Fact]
    public void TwoRunsHalfASecondApartSendTwoMissilesThatBothHit()
    {
        f.Start(HeartLevel());
        var boss = Boss2.instance!;
        // From far off, so the first is still on its way when the second leaves.
        List<Sphere> Far() => Enumerable.Range(0, 3).Select(i => PlayFixture.Loose(S1, new Vector3(-7 + i * 0.52f, -3, 0))).ToList();
        f.Main.HitBoss2(Far());
        f.Step(30);
        f.Main.HitBoss2(Far());
        // Proves that both missiles are in the air together. If the first had landed already, the
        // test would say nothing about overlapping flights.
        Assert.Equal(2, Missiles());

        Assert.True(f.RunUntil(() => Missiles() == 0, 3));
        // Two hits take 12 segments to 10, which leaves the top heart 2 of its 4.
        Assert.Equal(10, boss.heartRemain);
        Assert.Equal(new[] { 1f, 1f, 0.5f }, Fills(boss));
    }

    /// <summary>
    /// A run of five still sends a single missile. One multicolour marble among the boss's colour
    /// is enough to send none, as is a run of another kind.
    /// </summary>
    [Theory]
    [InlineData(true, "1 1 1", 1)]
    [InlineData(true, "1 1 1 1 1", 1)]
    [InlineData(true, "2 2 2", 0)]
    [InlineData(true, "1 M 1", 0)]
    [InlineData(true, "b b b", 0)]
    [InlineData(false, "1 1 1", 0)] // no heart boss on the level: nothing is ever sent
    public void OnlyARunMadeOnlyOfTheBossKindSendsAMissileFromItsMiddle(bool heartBoss, string run, int missiles)
    {
        var level = HeartLevel();
        level.boss2 = heartBoss;
        f.Start(level);
        // The digits count from 1 and the enum from 0, so "1" becomes value 0, which is Sphere1.
        var kinds = run.Split(' ').Select(t => t switch
        {
            "M" => Sphere.Type.MultiColor,
            "b" => Sphere.Type.Black,
            _ => (Sphere.Type)(int.Parse(t) - 1),
        }).ToArray();
        var balls = Run(kinds);

        f.Main.HitBoss2(balls);

        Assert.Equal(missiles, Missiles());
        // Sending a missile costs the boss nothing yet: all 12 segments remain until it lands.
        // Without a heart boss the instance is null and both sides are 0.
        Assert.Equal(heartBoss ? Boss2.instance!.heartStrength * 3 : 0, Boss2.instance?.heartRemain ?? 0);
        if (missiles == 1)
        {
            var m = f.World.Objects.Single(o => o.name == "Boss2Missile");
            Assert.Equal(MainController.RunMiddle(balls).X, m.transform.position.X, 3);
            Assert.True(f.RunUntil(() => Missiles() == 0, 3));
            Assert.Equal(11, Boss2.instance!.heartRemain);
        }
    }

    [Fact]
    public void ARunThatExplodesInTheChainSendsAMissileAndOneOfAnotherColourDoesNot()
    {
        f.Start(HeartLevel(new Attack { listBalls = "2 2 1 1 3 3 4 4 5 5" }));
        // The wave lists ten marbles but the chain is awaited at eleven spheres, so a count of ten
        // would be reached too early.
        var chain = f.Chain();
        // Wait until the wave is on the path and standing clear of its gate.
        Assert.True(f.RunUntil(() => chain.spheres.Count == 11 && chain.spheres[^1].transform.position.X > -7, 10, Check));
        var boss = Boss2.instance!;

        Sphere Shoot(Sphere.Type kind, int at)
        {
            var target = chain.spheres[at].transform.position;
            var shot = ChainFixture.Fire(kind, target + new Vector3(0, 1.2f, 0), -Vector3.UnitY);
            // The wait ends in either of two ways: the shot is gone and the game is back to
            // normal, or it has joined the chain and is Moving. A shot that completes a run may be
            // destroyed, so waiting for Moving alone could miss it.
            Assert.True(f.RunUntil(() => GameState.IsNormal() && !shot.Exists() || shot.status == Sphere.Status.Moving, 3, Check));
            return shot;
        }

        // Colour 1 sits at indexes 2 and 3 (front first): a third makes a run of three.
        Shoot(S1, 3);
        Assert.True(f.RunUntil(() => Missiles() == 1, 2, Check), "no missile after the run of 1 exploded");
        Assert.True(f.RunUntil(() => boss.heartRemain == 11, 3, Check));

        var before = chain.spheres.Count;
        // The index is looked up again because the explosion of the 1s has shifted the marbles
        // behind them.
        var threes = chain.spheres.FindIndex(s => s.type == Sphere.Type.Sphere3);
        Shoot(Sphere.Type.Sphere3, threes);
        // The joining shot first raises the count by one, so falling below the earlier count needs
        // a real explosion: a run of three leaves it two lower.
        Assert.True(f.RunUntil(() => chain.spheres.Count < before, 2, Check), "the run of 3 did not explode");
        // Gives a wrongly sent missile time to appear before its absence is checked.
        f.Step(60, Check);
        Assert.Equal(0, Missiles());
        Assert.Equal(11, boss.heartRemain);
    }

    [Fact]
    public void TheHeartBossMovesEveryTwentyFiveSecondsAndItsFireballsSlowTheCannonsShots()
    {
        var level = HeartLevel();
        level.boss2_Positions = new[] { new Vector3(4, 1.5f, 0), new Vector3(-4, 1.5f, 0) };
        level.boss2_FireInterval = 5;
        level.boss2_FireSpeed = 6;
        level.boss2_EffectTime = 2;
        f.Start(level);
        var boss = Boss2.instance!;
        // The level gives z = 0, yet the boss stands at z = -1. The same shift holds after it
        // moves.
        Assert.Equal(new Vector3(4, 1.5f, -1), boss.transform.position);
        Assert.Equal(BossFigures.IDLE, boss.figure!.Current);

        Assert.True(f.RunUntil(() => boss.fire.Exists(), 5.5f));
        var fire = boss.fire!;
        Assert.Equal(CannonMain.FIRE_TAG, fire.tag);
        Assert.False(f.Shooter.slomotion);
        Assert.True(f.RunUntil(() => f.Shooter.slomotion, 2), "the fireball never reached the cannon");
        var slowFrom = Time.time;
        Assert.True(f.RunUntil(() => !fire.Exists(), 1));
        // It spat the fireball and goes back to idling.
        Assert.True(f.RunUntil(() => boss.figure.Current == BossFigures.IDLE, 1));
        Assert.True(f.RunUntil(() => !f.Shooter.slomotion, 3));
        // The slowdown is seen at frame ends, so both of its edges can be off by about a frame.
        // The range allows for that around the 2 seconds set above.
        Assert.InRange(Time.time - slowFrom, level.boss2_EffectTime - PlayFixture.Dt, level.boss2_EffectTime + 2 * PlayFixture.Dt);

        // Several seconds of the first interval are already spent on the fireball, so one interval
        // is enough here. The wait for the way back starts right after a move and needs the whole
        // interval plus a margin.
        Assert.True(f.RunUntil(() => boss.transform.position.X < 0, Const.BOSS2_CHANGE_POSITION_INTERVAL));
        Assert.Equal(new Vector3(-4, 1.5f, -1), boss.transform.position);
        Assert.True(f.RunUntil(() => boss.transform.position.X > 0, Const.BOSS2_CHANGE_POSITION_INTERVAL + 0.1f));
    }

    // ---- every boss --------------------------------------------------------------------------------

    /// <summary>How many times a boss has acted: fireballs made, marbles thrown.</summary>
    private int Acts(int boss) => boss switch
    {
        1 => f.World.FindObjectOfType<Boss1>()!.thrown,
        2 => f.World.Objects.Count(o => o.CompareTag(CannonMain.FIRE_TAG)),
        _ => f.World.Objects.Count(o => o.CompareTag(Boss3.FIRE_TAG)),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ABossDoesNothingWhileThePauseDialogIsUpAndActsAgainOnceItIsClosed(int boss)
    {
        // Short enough for three intervals to fit in the paused stretch, so a boss whose timer
        // ignored the pause would act during it.
        const float interval = 3;
        var level = PlayFixture.Level(new Attack { listBalls = "1 2 3 4 5 1 2 3 4 5" });
        switch (boss)
        {
            case 1:
                level.boss1 = true;
                level.boss1_Position = new Vector3(0, 2, 0);
                level.boss1_FireInterval = interval;
                level.boss1_ballType = Sphere.Type.Sphere2;
                break;
            case 2:
                level = HeartLevel(new Attack { listBalls = "1 2 3 4 5 1 2 3 4 5" });
                level.boss2_Positions = new[] { new Vector3(4, 1.5f, 0), new Vector3(-4, 1.5f, 0) };
                level.boss2_FireInterval = interval;
                break;
            default:
                level = TotemLevel(new Attack { listBalls = "1 2 3 4 5 1 2 3 4 5" });
                level.boss3_FireInterval = interval;
                break;
        }
        f.Start(level);
        var pause = LevelDialogs.ShowPause()!;
        // Lets the dialog come up fully before the count and position are taken. Anything the boss
        // did before the pause took hold is then already in the baseline.
        f.Step(60);
        Assert.True(GameState.pauseGame);
        var before = Acts(boss);
        Transform bossTr = boss switch
        {
            1 => f.World.FindObjectOfType<Boss1>()!.transform,
            2 => Boss2.instance!.transform,
            _ => f.World.FindObjectOfType<Boss3>()!.transform,
        };
        var at = bossTr.position;

        // Frames keep being stepped for nine seconds, three fire intervals, while the pause is on.
        // Just the game's own pause state can hold the boss back.
        f.Step((int)(3 * interval / PlayFixture.Dt));
        Assert.Equal(before, Acts(boss));
        Assert.Equal(at, bossTr.position);

        pause.ContinueClick();
        pause.Close();
        Assert.True(f.RunUntil(() => Acts(boss) > before, interval + 1), "the boss never acted again");
    }

    // ---- the marble thrower ----------------------------------------------------------------------

    [Fact]
    public void TheThrowerWaitsWhileAShotIsInFlightAndThrowsRightAfterItHasJoined()
    {
        // The shot must still be flying when the 5 second interval ends, so it is fired from far
        // right along the groove. The test then records three moments, the state turning normal,
        // the fire clip starting and the marble leaving, and checks the gaps between them.
        var level = PlayFixture.Level(new Attack { listBalls = "1 2 3 4 5 1 2 3 4 5 1 2" });
        level.boss1 = true;
        level.boss1_Position = new Vector3(0, 2, 0);
        level.boss1_FireInterval = 5;
        level.boss1_ballType = Sphere.Type.Sphere2;
        f.Start(level);
        var boss = f.World.FindObjectOfType<Boss1>()!;
        var chain = f.Chain();

        // A shot along the groove from the right: it meets the head of the chain after the interval is up.
        Assert.True(f.RunUntil(() => chain.spheres.Count >= 8, 6, Check));
        Assert.True(Time.time < level.boss1_FireInterval);
        var shot = ChainFixture.Fire(Sphere.Type.Sphere3, new Vector3(8.5f, -4.3f, 0), -Vector3.UnitX);
        var normalAt = -1f;
        var thrownAt = -1f;
        var fireClipAt = -1f;
        Sphere? thrown = null;
        // Each moment is kept from the first frame that shows it, with -1 meaning not seen yet.
        // Single also proves that the thrown marble is the only one in the air.
        f.RunUntil(() => thrownAt > 0, 4, () =>
        {
            Check();
            if (normalAt < 0 && GameState.IsNormal()) normalAt = Time.time;
            if (fireClipAt < 0 && boss.figure!.Current == Boss1.FIRE_TRIGGER) fireClipAt = Time.time;
            if (thrownAt < 0 && boss.thrown == 1)
            {
                thrownAt = Time.time;
                thrown = f.Flying().Single();
            }
        });

        Assert.Equal(Sphere.Status.Moving, shot.status);
        // Guards the setup: a shot that joined before the interval was up would leave the waiting
        // untested.
        Assert.True(normalAt > level.boss1_FireInterval + 0.1f, "the shot ended before the interval was up");
        // The boss looks again at steps of WAIT_STEP, so the clip may start up to one step after
        // the state turns normal, plus frame rounding.
        Assert.InRange(fireClipAt, normalAt, normalAt + Boss1.WAIT_STEP + 2 * PlayFixture.Dt);
        Assert.InRange(thrownAt, fireClipAt + Boss1.THROW_DELAY - PlayFixture.Dt, fireClipAt + Boss1.THROW_DELAY + 2 * PlayFixture.Dt);
        Assert.NotNull(thrown);
        Assert.Equal(Sphere.Type.Sphere2, thrown.type);
        Assert.False(GameState.IsNormal());
        // Measured from straight down, positive to the right: a direction of (0, -1) gives 0 and
        // (1, -1) gives 45. The throw is a whole number of degrees from -60 to 59, and the extra
        // 0.01 absorbs rounding.
        var angle = MathF.Atan2(thrown.flyingDirection.X, -thrown.flyingDirection.Y) * Mathx.Rad2Deg;
        Assert.InRange(angle, -60.01f, 59.01f);
        Assert.Equal(MathF.Round(angle), angle, 2);
        Assert.True(chain.spheres.Count > 0);
    }

    // ---- the fireball boss -----------------------------------------------------------------------

    private static Attacks TotemLevel(params Attack[] waves)
    {
        var level = PlayFixture.Level(waves);
        level.boss3 = true;
        // Above the part of the groove the first wave covers when the first fireball comes.
        level.boss3_Position = new Vector3(-3, -2, 0);
        level.boss3_FireInterval = 6.5f;
        level.boss3_FireSpeed = 6;
        return level;
    }

    [Fact]
    public void ATotemFireballGivesOneMovingMarbleOneProtectLayerAndIsGone()
    {
        // Thirty marbles make the chain long enough to lie under the boss when its first fireball
        // comes.
        f.Start(TotemLevel(new Attack { listBalls = string.Join(' ', Enumerable.Repeat("1 2 3 4 5", 6)) }));
        var chain = f.Chain();
        var fireHits = 0;
        Assert.True(f.RunUntil(() => chain.spheres.Sum(s => s.protectLayer) > 0, 8, () =>
        {
            Check();
            // The hit effect may be gone again by the time the test looks, so the highest count
            // seen on any frame is kept.
            fireHits = Math.Max(fireHits, f.World.Objects.Count(o => o.name == "Boss3FireHit" && !o.IsDestroyed));
        }), "the fireball touched no marble");

        // Its collider is off at once: one fireball, one layer, though it overlaps two marbles.
        f.Step(10, Check);
        Assert.Equal(1, chain.spheres.Sum(s => s.protectLayer));
        Assert.Equal(1, fireHits);
        Assert.DoesNotContain(f.World.Objects, o => o.CompareTag(Boss3.FIRE_TAG) && !o.IsDestroyed);
        Assert.True(chain.spheres.Single(s => s.protectLayer == 1).protectCover.Exists());
    }

    [Fact]
    public void ATotemFireballThatTouchesNothingStaysWhereItsFlightEnded()
    {
        // A level without waves has no marble for the fireball to touch, so its tween runs to the
        // end.
        f.Start(TotemLevel());
        Assert.True(f.RunUntil(() => f.World.Objects.Any(o => o.CompareTag(Boss3.FIRE_TAG)), 7));
        var fire = f.World.Objects.Single(o => o.CompareTag(Boss3.FIRE_TAG));
        Assert.True(f.RunUntil(() => !Tweens.IsTweening(fire), 4));
        var end = fire.transform.position;
        f.Step(120);

        Assert.True(fire.Exists());
        Assert.Equal(end, fire.transform.position);
        // The point 10 units from the origin, turned at most 60 degrees from straight down.
        Assert.Equal(Boss3.REACH, new Vector2(end.X, end.Y).Length(), 3);
        Assert.InRange(MathF.Atan2(end.X, -end.Y) * Mathx.Rad2Deg, -60.01f, 59.01f);
    }
}
