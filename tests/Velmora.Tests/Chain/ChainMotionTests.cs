/*
 * Runs marbles along built paths frame by frame and checks spacing, waypoint progress, rolling and
 * what a marble passes on when it leaves the chain. Each test starts a level through the fixture,
 * places a head, spawns followers behind it when needed, then steps the clock and compares
 * positions or speeds. Followers are spawned only once the last marble has moved 0.52, two radii,
 * away from the start. The speeds are chosen to differ, so an assertion shows which marble a value
 * came from.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Tests.Chain;

public class ChainMotionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own fixture, and
    /// Dispose tears it down afterwards.
    /// </summary>
    private readonly ChainFixture f = new();

    public void Dispose() => f.Dispose();

    private static List<Vector3> Serpentine()
    {
        // Bends of radius about 0.15: tighter than a marble.
        var nodes = new List<Vector3>();
        for (var x = -7f; x <= 7f; x += 0.15f) nodes.Add(new Vector3(x, 0.8f * MathF.Sin(x * 3), 0));
        return nodes;
    }

    [Fact]
    public void FollowersStayExactlyTwoRadiiBehindTheirLeaderAlongATightCurve()
    {
        f.Start(ChainFixture.Level(new[] { Serpentine() }));
        var c = f.Chain();
        var head = f.Head(c, Sphere.Type.Sphere1, 0.9f);
        // Let the head clear the gate so each new follower has room behind its leader.
        var spawned = 1;
        // The condition does the spawning as well as the waiting, adding at most one marble per
        // evaluation. The types cast from 1 to 7 modulo 5 are 1, 2, 3, 4, 0, 1, 2, so no two
        // spawned neighbours share a colour.
        f.RunUntil(() =>
        {
            if (c.DistanceToLast() >= 0.52f && spawned < 8)
            {
                c.Spawn(false, (Sphere.Type)(spawned % 5));
                spawned++;
            }
            return spawned == 8;
        }, 10);
        head.SetSpeedAtOnce(1.5f);

        // Counts the frames in which the spacing was really measured; without it the test would
        // pass even if the head vanished at once.
        var checkedFrames = 0;
        f.RunUntil(() => !head.Exists(), 12, () =>
        {
            if (!head.Exists()) return;
            for (var i = 1; i < c.spheres.Count; i++)
            {
                var s = c.spheres[i];
                // Starts at index 1 because the head has no leader. The gap must match to three
                // decimals even where the path bends.
                Assert.Equal(0.52f, Sphere.GetDistance(s, s.leader!), 3);
            }
            checkedFrames++;
        });
        Assert.True(checkedFrames > 300);
    }

    [Fact]
    public void AFastHeadPassesSeveralWaypointsInOneFrameAndLandsOnTheSegmentItReached()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 30) }));
        var c = f.Chain();
        var wp = c.waypoints;
        var spacing = wp[1].X - wp[0].X;
        var head = f.Head(c, Sphere.Type.Sphere2, 40);
        var before = head.transform.position;
        var indexBefore = head.pathIndex;

        f.Step(1);

        var travelled = head.transform.position.X - before.X;
        Assert.Equal(40 * ChainFixture.Dt, travelled, 4);
        // Confirms the premise: the step has to span more than three waypoint gaps, or the index
        // check below would prove little.
        Assert.True(travelled > 3 * spacing);
        Assert.True(head.pathIndex - indexBefore >= 3);
        // pathIndex names the waypoint behind the marble, so its x must lie between that waypoint
        // and the next.
        Assert.InRange(head.transform.position.X, wp[head.pathIndex].X, wp[head.pathIndex + 1].X);
    }

    [Fact]
    public void MarblesRollWhileTheyMoveAndTheirRendererShowsIt()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 20) }));
        var head = f.Head(f.Chain(), Sphere.Type.Sphere3, 0.6f);
        var before = head.transform.rotation;
        f.Step(30);
        Assert.True(head.GetComponent<SpriteRenderer>()!.showsRoll);
        // A quaternion and its negative are the same turn, hence the absolute value. A dot product
        // of 0.9999 corresponds to a turn of about 1.6 degrees, so the marble must have turned
        // further than that.
        Assert.True(MathF.Abs(Quaternion.Dot(before, head.transform.rotation)) < 0.9999f);
        // Rolling along +x turns the marble about the y axis (across its path).
        Assert.Equal(0, Vector3.Cross(head.rotateAxis, Vector3.UnitY).Length(), 4);
    }

    [Fact]
    public void AHeadThatFallsIntoTheHoleHandsItsSpeedToTheMarbleBehindWhichWaitsForTheNextFrame()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-2, 2, 6) }));
        var c = f.Chain();
        // A pusher in front: it falls without losing the level, so the hand-over is visible.
        var pusher = f.Head(c, Sphere.Type.Pusher, 3f);
        Assert.True(f.RunUntil(() => c.DistanceToLast() >= 0.52f, 2));
        var marble = c.Spawn(false, Sphere.Type.Sphere1);
        f.Step(1);
        // The cart faces along the path (its local y axis) instead of rolling.
        Assert.Equal(-90f, pusher.transform.ZAngle, 1);

        var where = marble.transform.position;
        // The position is sampled before each step, so after the loop it holds where the marble
        // stood just before the frame in which the pusher fell. The cap of 200 frames keeps a
        // pusher that never falls from hanging the test.
        for (var frame = 0; pusher.Exists() && frame < 200; frame++)
        {
            where = marble.transform.position;
            f.Step(1);
        }
        Assert.False(pusher.Exists());
        // On the frame the pusher fell, the marble behind was skipped by the pass.
        Assert.Equal(where, marble.transform.position);
        // The marble is now the head and has the pusher's speed of 3, though it has not yet moved
        // with it.
        Assert.True(marble.isHeader);
        Assert.Equal(3f, marble.speed);
        Assert.Equal(0, f.Main.numBallFallHoles);
        Assert.False(f.Main.isFail);
        Assert.Same(marble, c.spheres[0]);
        f.Step(1);
        // One more frame moves it by exactly one frame's distance at speed 3, so the skipped frame
        // is not made up.
        Assert.Equal(where.X + 3f * ChainFixture.Dt, marble.transform.position.X, 4);
    }

    [Fact]
    public void RemovingTheMiddleOfAMovingSegmentSplitsItAndTheRearCarriesOnAtTheSameSpeed()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 30) }));
        var c = f.Chain();
        var head = f.Head(c, Sphere.Type.Sphere1, 1f);
        var spawned = new List<Sphere> { head };
        f.RunUntil(() =>
        {
            if (c.DistanceToLast() >= 0.52f) spawned.Add(c.Spawn(false, Sphere.Type.Sphere2));
            return spawned.Count == 4;
        }, 5);
        f.Step(2);
        // Target 0.4 and speed 1.7 differ from each other and from the starting speed of 1, so the
        // checks after the removal can tell both were inherited.
        head.tweeningTo = 0.4f;
        head.SetSpeedAtOnce(1.7f);
        f.Step(1);
        // Inside an opening easing window the new head glides from the inherited speed to the target.
        c.endSlowDownTime = Time.time + 2;

        // Removing the second of four leaves the old head alone in front and makes the third
        // marble head of the rear part.
        spawned[1].MyDestroy();

        Assert.True(spawned[2].isHeader);
        Assert.Null(head.follower);
        Assert.Equal(1.7f, spawned[2].speed);
        Assert.Equal(0.4f, spawned[2].tweeningTo);
        Assert.Equal(1.7f, spawned[3].speed);
        Assert.Equal(new[] { head, spawned[2], spawned[3] }, c.spheres);
        ChainInvariants.Check(f.Main.sphereControllers);
        f.Step(60);
        // The expected value is halfway through the easing: 1.7 + (0.4 - 1.7) / 2 = 1.05.
        Assert.Equal(1.7f + (0.4f - 1.7f) / 2, spawned[2].speed, 2);
        // Followers copy their head each frame, before the easing moves it on.
        Assert.Equal(spawned[2].speed, spawned[3].speed, 1);
    }

    [Fact]
    public void ExplodingMarbleWhoseFollowerIsAlsoExplodingHandsOverNothing()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 30) }));
        var c = f.Chain();
        var head = f.Head(c, Sphere.Type.Sphere1, 1f);
        f.RunUntil(() => c.DistanceToLast() >= 0.52f, 3);
        var a = c.Spawn(false, Sphere.Type.Sphere1);
        f.RunUntil(() => c.DistanceToLast() >= 0.52f, 3);
        var b = c.Spawn(false, Sphere.Type.Sphere1);
        f.Step(1);
        head.SetSpeedAtOnce(2f);
        b.SetSpeedAtOnce(0.3f);

        // Both are marked before either is destroyed, so a already has an exploding follower when
        // it leaves.
        a.MarkExploding();
        b.MarkExploding();
        a.MyDestroy();

        Assert.True(b.isHeader);
        // b becomes a head yet keeps its own 0.3; a speed handed over from a would have replaced
        // it.
        Assert.Equal(0.3f, b.speed);
    }
}
