/*
 * Checks the level's creatures: the flower creature whose armed flower turns the current ball into
 * a bomb, moving platforms and walking figures, and elephants. Each test places its creature in a
 * level, starts it on a PlayFixture and steps frames. Quantities that exist only in passing, such
 * as clip changes, points reached and balls in the air, are sampled in a per-frame callback and
 * checked afterwards. FlowerLevel, Mover and Visits hold the shared setup and sampling.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Chain;

namespace Velmora.Tests.Play;

public class CreatureTests : IDisposable
{
    private readonly PlayFixture f = new(seed: 11);

    public void Dispose() => f.Dispose();

    /// <summary>A flower creature straight above the cannon whose flower comes to rest at (0, 2.2).</summary>
    private static Attacks FlowerLevel(FlowerKind kind, float delay = 0.5f, float pathY = -4.3f)
    {
        // Raising pathY from its default to 4 moves the groove above the flower, so shots that get
        // past the flower meet the chain there.
        var level = PlayFixture.Level(new[] { PlayFixture.Straight(-8, 8, 12, pathY) });
        level.hoaBooters.Add(new FlowerCreature
        {
            position = new Vector3(0, 3, 0),
            delayBeforeFiring = delay,
            flower = kind,
            target = new Vector3(0, 2.2f, 0),
            speed = 3,
            dixuong = 2.2f,
            velocity = new Vector3(0, -1.5f, 0),
        });
        return level;
    }

    /// <summary>
    /// Looks through the world on each call, and gives null until a flower has been released. A
    /// test that follows one flower keeps the reference, since a later call may find another.
    /// </summary>
    private KeyFlower? Flower() => f.World.Objects.Select(o => o.GetComponent<KeyFlower>()).FirstOrDefault(k => k.Exists());

    [Theory]
    [InlineData(FlowerKind.Physics, true)]
    [InlineData(FlowerKind.Flying, false)]
    public void AShotAtAnArmedFlowerMakesTheCurrentBallABombAndOnlyThePhysicsFlowerSpendsTheShot(FlowerKind kind, bool spent)
    {
        f.Start(FlowerLevel(kind));
        // Waits for nobom to turn true, the state in which a shot sets off the bomb. A shot fired
        // earlier would pass through the flower.
        Assert.True(f.RunUntil(() => Flower() is { nobom: true }, 5), "the flower never came to rest");
        var flower = Flower()!;
        Assert.Equal(KeyFlower.TAG, flower.tag);
        Assert.Equal(2.2f, flower.transform.position.Y, 3);
        // The physics flower registers itself as Flowerboster.instance, and the flying kind does
        // not.
        Assert.Equal(kind == FlowerKind.Physics, Flowerboster.instance == flower);
        Assert.Null(Flowerdan.instance);

        f.PointAt(new Vector3(0, 3, 0));
        // Holding for a single frame fires exactly one shot, which flyingBall then gives access
        // to.
        f.Hold();
        f.Step();
        f.Release();
        var shot = f.Shooter.flyingBall!;
        Assert.True(f.RunUntil(() => !flower.Exists(), 1), "the shot did not reach the flower");

        Assert.Equal(spent ? Sphere.Status.Destroyed : Sphere.Status.Flying, shot.status);
        Assert.True(f.RunUntil(() => f.Shooter.slots[0].sphere is { type: Sphere.Type.Bomb }, 1), "the current ball did not become a bomb");
        Assert.True(f.RunUntil(GameState.IsNormal, 2));
        // The bomb replaces the ball in slot 0 and leaves the waiting one in slot 1 as it was.
        Assert.NotEqual(Sphere.Type.Bomb, f.Shooter.slots[1].sphere!.type);
    }

    [Theory]
    [InlineData(FlowerKind.Physics)]
    [InlineData(FlowerKind.Flying)]
    public void HoldingTheButtonThroughTheFlowersBombFiresOneShotAtATimeAndTheChainStaysSound(FlowerKind kind)
    {
        // A standing chain beyond the flower whose front marble sits on the line of fire, so every
        // shot that gets past the flower lands at the front: two at once there break the links.
        f.Start(FlowerLevel(kind, pathY: 4));
        var chain = f.Chain();
        var types = new[] { Sphere.Type.Sphere1, Sphere.Type.Sphere2, Sphere.Type.Sphere3, Sphere.Type.Sphere4 };
        const float FRONT_X = 0.2f;
        var laid = new List<Sphere>();
        // Four colours in rotation keep equal marbles apart, so the laid chain has no run of its
        // own to explode. Each marble sits one diameter behind the one before.
        for (var k = 0; k < 16; k++)
        {
            var s = chain.Spawn(k == 0, types[k % types.Length]);
            ChainFixture.Put(s, FRONT_X - 2 * Sphere.RADIUS * k);
            laid.Add(s);
        }
        f.Step();
        // Clearing the tween and the speed makes the chain stand still, so its front marble stays
        // on the line of fire while the flower comes to rest.
        foreach (var s in laid)
        {
            s.tweeningTo = null;
            s.SetSpeedAtOnce(0);
        }
        Assert.True(f.RunUntil(() => Flower() is { nobom: true }, 5), "the flower never came to rest");
        var flower = Flower()!;

        // The player keeps the button down: the cannon fires whenever it is allowed to.
        f.PointAt(new Vector3(0, 4, 0));
        f.Hold();
        var mostInTheAir = 0;
        Assert.True(f.RunUntil(() => !flower.Exists(), 1), "no shot reached the flower");
        // The condition is never true, so this simply runs for 3 seconds and calls the check on
        // each frame.
        f.RunUntil(() => false, 3, () =>
        {
            ChainInvariants.Check(f.Main.sphereControllers);
            mostInTheAir = Math.Max(mostInTheAir, f.Flying().Count);
        });
        f.Release();

        // Exactly 1 rules out two shots at once, and also a cannon that stopped firing and would
        // have left the maximum at 0.
        Assert.Equal(1, mostInTheAir);
    }

    [Fact]
    public void AnUnarmedFlowerLetsTheShotPassAndMakesNoBomb()
    {
        f.Start(FlowerLevel(FlowerKind.Physics));
        Assert.True(f.RunUntil(() => Flower() is not null, 2));
        var flower = Flower()!;
        // The flower exists but is still on its way, which is the state under test.
        Assert.False(flower.nobom);
        f.PointAt(new Vector3(0, 3, 0));
        f.Hold();
        f.Step();
        f.Release();
        var shot = f.Shooter.flyingBall!;
        f.Step(12);

        Assert.True(flower.Exists());
        Assert.Equal(Sphere.Status.Flying, shot.status);
        Assert.NotEqual(Sphere.Type.Bomb, f.Shooter.slots[0].sphere?.type);
    }

    [Fact]
    public void TheCreaturePlaysBanOnceThenIdleAndReleasesAFlowerHalfASecondInEveryDelay()
    {
        f.Start(FlowerLevel(FlowerKind.Flying, delay: 2));
        var creature = HoaBooter.instance!;
        var figure = creature.skeletonAnimation!;
        Assert.Equal(HoaBooter.IDLE_CLIP, figure.Current);

        var banAt = new List<float>();
        var releasedAt = new List<float>();
        var back = -1f;
        var was = figure.Current;
        // With a delay of 2 and the release half a second into the clip, a cycle takes 2.5
        // seconds, so two releases fit into the 6.
        f.RunUntil(() => releasedAt.Count == 2, 6, () =>
        {
            // Comparing with the previous frame's clip records just the start of the clip and not
            // each frame it plays.
            if (figure.Current == HoaBooter.BAN_CLIP && was != HoaBooter.BAN_CLIP) banAt.Add(Time.time);
            was = figure.Current;
            if (creature.released > releasedAt.Count) releasedAt.Add(Time.time);
            if (back < 0 && banAt.Count == 1 && figure.Current == HoaBooter.IDLE_CLIP) back = Time.time;
        });

        Assert.Equal(2, banAt.Count);
        Assert.Equal(2, releasedAt.Count);
        for (var i = 0; i < 2; i++) Assert.InRange(releasedAt[i] - banAt[i], HoaBooter.RELEASE_DELAY - PlayFixture.Dt, HoaBooter.RELEASE_DELAY + 2 * PlayFixture.Dt);
        // Ready again a delay after the release, not after the start of the clip.
        Assert.InRange(banAt[1] - releasedAt[0], 2 - PlayFixture.Dt, 2 + 2 * PlayFixture.Dt);
        Assert.InRange(back - banAt[0], figure.clips[HoaBooter.BAN_CLIP].length - PlayFixture.Dt, figure.clips[HoaBooter.BAN_CLIP].length + 2 * PlayFixture.Dt);
        Assert.Equal(creature.BosterSpawnPos, creature.transform.Find(HoaBooter.SPAWN_CHILD)!.position);
    }

    // ---- moving decorations ----------------------------------------------------------------------

    private static readonly Vector3 P1 = new(-2, 0, 0), P2 = new(2, 0, 0), P3 = new(0, 2, 0);

    /// <summary>
    /// The type argument picks both the look and the list the placement goes into. The level is
    /// started here, so the mover is already under way when it is returned.
    /// </summary>
    private T Mover<T>(bool twoPoints, int startPos, bool flip = false) where T : MovingPlatform, new()
    {
        var level = PlayFixture.Level();
        var placement = new MovingPlacement
        {
            look = typeof(T) == typeof(MovingEme) ? DecorationLooks.Parrot : DecorationLooks.Raft,
            pos1 = P1, pos2 = P2, pos3 = P3, startPos = startPos, speed = 4, haidiem = twoPoints, Flix_Pos2 = flip,
        };
        (typeof(T) == typeof(MovingEme) ? level.movingEmes : level.movingPlatforms).Add(placement);
        f.Start(level);
        return f.World.FindObjectOfType<T>()!;
    }

    /// <summary>The points it stands on, in order, over some seconds (a point counts once per visit).</summary>
    private List<Vector3> Visits<T>(T mover, float seconds, Action<Vector3>? onVisit = null) where T : MovingPlatform
    {
        var visits = new List<Vector3>();
        f.RunUntil(() => false, seconds, () =>
        {
            var p = mover.transform.position with { Z = 0 };
            // Exact comparison works because the mover lands on its points and does not step over
            // them. Z is cleared first as it plays no part in the route, and a mover that rests on
            // a point for several frames is counted once.
            if ((p == P1 || p == P2 || p == P3) && (visits.Count == 0 || visits[^1] != p))
            {
                visits.Add(p);
                onVisit?.Invoke(p);
            }
        });
        return visits;
    }

    /// <summary>
    /// The legs are 4, 2.83 and 2.83 units long, so P2 P3 P1 P2 P3 takes at most 1 + 0.71 + 0.71 +
    /// 1 + 0.71 = 4.13 seconds, just inside the 4.2 allowed.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "P2 P3 P1 P2 P3")]
    [InlineData(false, 3, "P3 P1 P2 P3")]
    [InlineData(true, 2, "P2 P1 P2 P1")]
    public void APlatformGoesRoundItsPointsOrBackAndForthBetweenTwo(bool twoPoints, int startPos, string expected)
    {
        var mover = Mover<MovingPlatform>(twoPoints, startPos);
        var names = new Dictionary<Vector3, string> { [P1] = "P1", [P2] = "P2", [P3] = "P3" };
        // At 4 units/s each leg takes a second or less; it has left its start point while the level started.
        var visits = Visits(mover, 4.2f).Select(v => names[v]).ToList();
        // Shorter routes may reach more points in the same time, so only as many visits as
        // expected are compared.
        Assert.Equal(expected, string.Join(' ', visits.Take(expected.Split(' ').Length)));
    }

    [Theory]
    // Heading: towards pos2 unmirrored, on to pos3 mirrored only with Flix_Pos2, back to pos1 mirrored.
    [InlineData(false, false, "P2:- P3:- P1:M P2:-")]
    [InlineData(false, true, "P2:- P3:M P1:M P2:-")]
    [InlineData(true, false, "P2:- P1:M P2:-")]
    [InlineData(true, true, "P2:- P1:M P2:-")]
    public void AWalkingCreatureFacesTheWayItGoes(bool twoPoints, bool flip, string expected)
    {
        var eme = Mover<MovingEme>(twoPoints, 2, flip);
        var names = new Dictionary<Vector3, string> { [P1] = "P1", [P2] = "P2", [P3] = "P3" };
        var legs = new List<string>();
        // What it shows on the way to each point, read when it gets there.
        Visits(eme, 4.2f, p => legs.Add(names[p] + ":" + (eme.figure!.mirror ? "M" : "-")));
        // The figure's parts are mirrored with it.
        var wing = eme.figure!.Part("Wing")!;
        // A mirrored figure has negative x scales on its parts, so the sign of the wing's scale
        // has to agree with the flag.
        Assert.Equal(eme.figure.mirror, wing.localScale.X < 0);
        Assert.Equal(expected, string.Join(' ', legs.Take(expected.Split(' ').Length)));
    }

    [Fact]
    public void ElephantsWalkLeftByTheirSpeedEachFrameAndJumpBackNearTheirTurningPoint()
    {
        var level = PlayFixture.Level();
        level.elephantMoves.Add(new ElephantPlacement
        {
            speed = 0.1f,
            moveList1 = new[] { new Vector3(3, 1, 0), new Vector3(-3, 1, 0) },
            moveList2 = new[] { new Vector3(4, -1, 0), new Vector3(1, -1, 0) },
            Elephant1 = new Vector3(0, 1, 0),
            Elephant2 = new Vector3(2, -1, 0),
        });
        f.Start(level);
        var move = f.World.FindObjectOfType<ElephantMove>()!;
        var e1 = move.Elephant1!;
        var e2 = move.Elephant2!;
        var x1 = e1.position.X;
        f.Step(5);
        // The speed is per frame and not per second: 5 frames of 0.1 move it 0.5 to the left.
        Assert.Equal(x1 - 0.5f, e1.position.X, 3);

        var lowest2 = float.MaxValue;
        var jumps = 0;
        var last2 = e2.position.X;
        f.Step(120, () =>
        {
            lowest2 = MathF.Min(lowest2, e2.position.X);
            // Walking only lowers x, so a rise from one frame to the next is a jump back. The
            // second elephant covers 4 to 1 in about 30 frames, which leaves room for several
            // jumps in 120.
            if (e2.position.X > last2) jumps++;
            last2 = e2.position.X;
        });
        Assert.True(jumps >= 2);
        // Two steps of 0.1 are allowed below the turning point at x = 1, because the jump comes
        // near the point and not exactly on it.
        Assert.True(lowest2 > 1 - 0.1f - 0.1f, "an elephant walked past its turning point");
        Assert.InRange(e1.position.X, -3.1f, 3.05f);
    }
}
