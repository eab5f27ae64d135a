using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Chain;

public class MatchingTests() : ChainTestBase(seed: 11)
{
    /// <summary>Fires from straight above <paramref name="target"/>, slanted towards the slot ahead of it or behind it.</summary>
    private Sphere FireAt(Sphere target, Sphere.Type type, bool ahead) =>
        ChainFixture.Fire(type, target.transform.position + new Vector3(0, 0.45f, 0), new Vector3(ahead ? 0.3f : -0.3f, -1, 0));

    private void Joined(Sphere fired) => Assert.True(Until(() => fired.status != Sphere.Status.Flying && fired.status != Sphere.Status.Joining, 1));

    [Theory]
    [InlineData(2, 156)]
    [InlineData(4, 390)]
    public void InsertedMarbleCompletingARunExplodesItAndScoresThirteenTimesNTimesNPlusOne(int alike, int points)
    {
        Level();
        var types = new List<Sphere.Type> { S1 };
        types.AddRange(Enumerable.Repeat(S2, alike));
        types.AddRange(new[] { S3, P });
        var seg = ChainFixture.Segment(c, 2, types.ToArray());
        f.Go(0.5f, seg);
        var score = f.Main.score;

        var fired = FireAt(seg[1], S2, ahead: false);
        Joined(fired);

        Assert.Equal(score + points, f.Main.score);
        Assert.Single(runs);
        Assert.Equal(seg.Skip(1).Take(alike).Append(fired).OrderBy(s => s.InstanceId), runs[0].OrderBy(s => s.InstanceId));
        Assert.All(runs[0], s => Assert.Equal(Sphere.Status.Destroyed, s.status));
        Assert.Equal(new[] { seg[0], seg[^2], seg[^1] }, c.spheres);
        Assert.DoesNotContain(SphereController.currentTypes, t => t.type == S2);
        // Different colours beside the gap: the front waits.
        Assert.Equal(0, seg[0].speed);
    }

    [Fact]
    public void EqualColoursBesideTheGapPullTheFrontBackAfterAMomentAndTheJunctionExplodesAgain()
    {
        Level();
        var seg = ChainFixture.Segment(c, 3, S1, S2, S2, S3, S3, S2, S2, S4, P);
        f.Go(0.5f, seg);
        var score = f.Main.score;

        var fired = FireAt(seg[3], S3, ahead: true);
        Joined(fired);
        Assert.Single(runs);
        var explodedAt = Time.time;
        Assert.True(GameState.IsReversing());

        // Held still first, then pulled back.
        while (seg[0].direction == 1)
        {
            Assert.Equal(0, seg[0].speed);
            Assert.False(GameState.IsNormal());
            Assert.True(Time.time - explodedAt < 0.31f);
            f.Step(1, Check);
        }
        Assert.True(Time.time - explodedAt > 0.29f);
        Assert.Equal(Sphere.REVERSE_SPEED, seg[0].speed);
        Assert.Equal(-1, seg[2].direction);

        Assert.True(Until(() => runs.Count == 2, 2));
        Assert.Equal(new[] { seg[1], seg[2], seg[5], seg[6] }, runs[1]);
        Assert.Equal(score + 156 + 260, f.Main.score);
        Assert.True(Until(() => seg[7].leader == seg[0], 8));
        f.Step(2, Check);
        Assert.True(GameState.IsNormal());
        Assert.Equal(2, runs.Count);
        Assert.Equal(new[] { seg[0], seg[7], seg[8] }, c.spheres);
    }

    [Fact]
    public void UnequalColoursBesideTheGapStopTheFrontUntilTheRearCatchesUpAndMerges()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S1, S2, S2, S4, S5, P);
        f.Go(0.5f, seg);
        var fired = FireAt(seg[1], S2, ahead: false);
        Joined(fired);
        Assert.Single(runs);
        var front = seg[0];
        var at = front.transform.position;
        Assert.True(GameState.IsNormal());

        Assert.True(f.RunUntil(() => seg[3].leader == front, 5, () =>
        {
            Check();
            if (seg[3].leader == front) return;
            Assert.Equal(0, front.speed);
            Assert.Equal(at, front.transform.position);
        }));

        Assert.True(front.isHeader);
        Assert.Equal(0.5f, front.speed);
        f.Step(3, Check);
        // The junction was matched again and made no run.
        Assert.Single(runs);
        Assert.Equal(new[] { front, seg[3], seg[4], seg[5] }, c.spheres);
        Assert.True(front.transform.position.X > at.X);
    }

    [Fact]
    public void AMatchAskedForOnAMarbleThatAlreadyExplodedExplodesNothingMore()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S1, S2, S2, S3, P);
        f.Go(0.5f, seg);
        var fired = FireAt(seg[1], S2, ahead: false);
        Joined(fired);
        Assert.Single(runs);
        var score = f.Main.score;

        // The late re-match of a merge junction, arriving while the run's marbles still shrink.
        c.OnListSpheresChanged(seg[1], 3);
        f.Step(3, Check);

        Assert.Single(runs);
        Assert.Equal(score, f.Main.score);
    }

    [Fact]
    public void ArrangingTheChainWhileAMarbleJoinsLeavesItsGapToTheInsertion()
    {
        Level();
        var front = ChainFixture.Segment(c, 2, S1, S2, S3);
        var rear = ChainFixture.Segment(c, 2 - 1.04f - 1.6f, S4, S4, S5);
        f.Go(0.5f, front, rear);
        var fired = FireAt(front[2], S4, ahead: false);
        Assert.True(Until(() => fired.status == Sphere.Status.Joining, 1));

        // An explosion elsewhere arranges the chain in the middle of the insertion.
        c.ArrangeSpheres(false);

        // The fired marble lands behind the front, the front is pulled back onto the two of its colour,
        // they explode, and the chain state is normal again.
        Assert.True(Until(() => runs.Count == 1 && GameState.IsNormal(), 5));
        Assert.Contains(fired, runs[0]);
        Assert.Contains(rear[0], runs[0]);
        Assert.Contains(rear[1], runs[0]);
    }

    [Theory]
    [InlineData(0.4f, false, true)]   // still at the gate: nothing behind it can ever catch it up
    [InlineData(0.4f, true, true)]    // the same with its wave's pusher as the tail
    [InlineData(3.0f, false, false)]  // left the gate: it waits for the next wave, as before
    [InlineData(3.0f, true, false)]
    public void TheRearSegmentStoppedAtTheGateRollsOnButOneThatLeftTheGateWaits(float tailFromStart, bool pusherTail, bool rollsOn)
    {
        Level();
        var start = c.waypoints[0].X;
        var seg = ChainFixture.Segment(c, start + tailFromStart + 2 * 0.52f, S1, S2, pusherTail ? P : S3);
        f.Go(0.5f, seg);
        // An earlier gap stopped it (the segment behind it has since exploded).
        c.Stop(seg[^1]);
        c.ArrangeSpheres(true);
        var before = seg[0].transform.position.X;
        f.Step(30, Check);
        Assert.Equal(rollsOn, seg[0].transform.position.X > before + 0.05f);
        Assert.Equal(rollsOn ? c.defaultSpeed : 0, seg[0].speed);
    }

    [Fact]
    public void PusherLeftAtTheFrontWithNothingToPushExplodesForTenThousand()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S2, S2, P);
        var rear = ChainFixture.Segment(c, 2 - 1.04f - 1.5f, S3, S4, P);
        f.Go(0.5f, seg, rear);
        var score = f.Main.score;

        var fired = FireAt(seg[0], S2, ahead: true);
        Joined(fired);

        Assert.Equal(score + 156 + 10_000, f.Main.score);
        Assert.Equal(Sphere.Status.Destroyed, seg[2].status);
        Assert.Equal(rear, c.spheres);
        Assert.Equal(new[] { rear[2] }, c.listPushers);
        Assert.Equal(0.5f, rear[0].speed);
    }

    [Fact]
    public void PusherRightBehindAnotherPusherHasNothingToPushAndExplodesForTenThousand()
    {
        Level();
        var front = ChainFixture.Segment(c, 2, S1, S2, P);
        var rear = ChainFixture.Segment(c, 2 - 1.04f - 1.5f, P, S3, S4, P);
        f.Go(0.5f, front, rear);
        var score = f.Main.score;

        c.OnListSpheresChanged(front[0], 3);

        Assert.Empty(runs);
        Assert.Equal(score + 10_000, f.Main.score);
        Assert.Equal(Sphere.Status.Destroyed, rear[0].status);
        Assert.NotEqual(Sphere.Status.Destroyed, front[2].status);
        Assert.Equal(new[] { front[2], rear[3] }, c.listPushers);
    }

    public static TheoryData<Sphere.Type, Sphere.Type, bool> GapCases => new()
    {
        { S3, S3, true },     // equal colours pull the front back
        { S3, Multi, true },  // a multi-colour marble behind the gap matches anything
        { Multi, S4, true },  // so does one ahead of it
        { S3, P, true },      // a pusher behind the gap
        { S3, S4, false },    // different colours: the front waits
    };

    [Theory]
    [MemberData(nameof(GapCases))]
    public void AGapPullsTheFrontBackOrStopsItByTheMarblesBesideIt(Sphere.Type frontTail, Sphere.Type rearHead, bool pulledBack)
    {
        Level();
        var front = ChainFixture.Segment(c, 2, S1, S2, frontTail);
        var rear = ChainFixture.Segment(c, 2 - 1.04f - 1.5f, rearHead, S5, S4, P);
        f.Go(0.5f, front, rear);

        c.ArrangeSpheres(false);

        Assert.All(front, s => Assert.Equal(pulledBack ? -1 : 1, s.direction));
        Assert.All(front, s => Assert.Equal(pulledBack ? 5f : 0f, s.speed));
        Assert.Equal(pulledBack, GameState.IsReversing());
        Assert.Equal(0.5f, rear[0].speed);
    }

    [Fact]
    public void CoveredMarbleInARunLosesALayerAndStaysWhileAHiddenNeighbourIsRevealedAndCracked()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, Sphere.Type.Hidden, S2, S2, S3, P);
        var hidden = seg[0];
        var iced = seg[2];
        hidden.iceLayer = 1;
        iced.iceLayer = 1;
        iced.willExplode = true;
        f.Go(0.5f, seg);
        var score = f.Main.score;

        var fired = FireAt(seg[1], S2, ahead: true);
        Joined(fired);

        Assert.Single(runs);
        Assert.Equal(new[] { fired, seg[1], iced }, runs[0]);
        Assert.Equal(score + 156, f.Main.score);
        Assert.Equal(Sphere.Status.Destroyed, fired.status);
        Assert.Equal(Sphere.Status.Destroyed, seg[1].status);
        Assert.Contains(iced, c.spheres);
        Assert.Equal(Sphere.Status.Moving, iced.status);
        Assert.Equal(0, iced.iceLayer);
        Assert.False(iced.willExplode);
        f.Step(1, Check);
        Assert.False(iced.iceCover.Exists());

        Assert.Equal(hidden.hiddenType, hidden.type);
        Assert.Equal(MonoUtils.instance!.sphereMaterials[(int)hidden.type], hidden.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(0, hidden.iceLayer);
    }

    public static TheoryData<Sphere.Type[], int, bool, int[]> MultiColourCases => new()
    {
        // Between two runs of different colours: both whole runs go with it.
        { new[] { S1, S4, S4, S2, S2, S3, P }, 2, false, new[] { 1, 2, -1, 3, 4 } },
        // At the tail of a segment: the two marbles ahead go with it whatever their colours.
        { new[] { S1, S2, S3 }, 2, false, new[] { 1, 2, -1 } },
        // At the front of the chain: the two marbles behind go with it whatever their colours.
        { new[] { S1, S2, S3, S4, P }, 0, true, new[] { -1, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(MultiColourCases))]
    public void MultiColourMarbleExplodesWithTheBestRunBesideIt(Sphere.Type[] types, int target, bool ahead, int[] expected)
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, types);
        f.Go(0.5f, seg);
        var fired = FireAt(seg[target], Multi, ahead);
        f.Step(1, Check);
        Assert.Equal(new[] { fired }, c.listMultiColors);

        Joined(fired);

        Assert.Single(runs);
        Assert.Equal(expected.Select(i => i < 0 ? fired : seg[i]), runs[0]);
        Assert.Empty(c.listMultiColors);
    }

    /// <summary>With one marble beside it and nothing further, a multi-colour marble has no run of three to make.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMultiColourMarbleBesideALoneMarbleMakesNoRun(bool ahead)
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S1);
        f.Go(0.5f, seg);
        var fired = FireAt(seg[0], Multi, ahead);

        Joined(fired);
        f.Step(30, Check);

        Assert.Empty(runs);
        Assert.Equal(ahead ? new[] { fired, seg[0] } : new[] { seg[0], fired }, c.spheres);
    }

    /// <summary>A multi-colour marble heading a segment takes the two behind it only when nothing but a pusher is ahead of it.</summary>
    [Theory]
    [InlineData(S3, false)]
    [InlineData(P, true)]
    public void AMultiColourHeadMatchesOnlyWithNothingButAPusherAhead(Sphere.Type frontTail, bool explodes)
    {
        Level();
        var front = ChainFixture.Segment(c, 2, S1, S2, frontTail);
        var rear = ChainFixture.Segment(c, 2 - 1.04f - 1.5f, Multi, S4, S5, P);
        f.Go(0.5f, front, rear);

        c.OnListSpheresChanged(rear[0], 3);

        Assert.Equal(explodes ? [[rear[0], rear[1], rear[2]]] : Array.Empty<Sphere[]>(), runs.Select(r => r.ToArray()));
        if (explodes) return;
        // It pulls the front back; when the merge's own match makes nothing, the waiting marble is tried
        // again and goes with the marbles now on both sides of it.
        Assert.True(Until(() => runs.Count == 1, 5));
        Assert.Equal([front[2], rear[0], rear[1]], runs[0]);
    }

    [Fact]
    public void NeighboursReachUpToTheRadiusEachWayAndStopShortOfAPusherBehind()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S1, S2, S3, S4, S5, P);
        f.Go(0, seg);

        Assert.Equal(new[] { seg[1], seg[0], seg[2], seg[3], seg[4] }, seg[2].GetAroundSpheres(2));
        Assert.Equal(new[] { seg[3], seg[2], seg[4] }, seg[4].GetAroundSpheres(2));
        Assert.Equal(new[] { seg[0], seg[1] }, seg[0].GetAroundSpheres(1));
        Assert.Equal(new[] { seg[4], seg[3], seg[5] }, seg[5].GetAroundSpheres(2));
    }
}
