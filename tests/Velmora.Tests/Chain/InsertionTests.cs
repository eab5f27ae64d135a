/*
 * Follows a fired marble from contact with the chain until it is linked in or destroyed. The tests
 * lay out segments with ChainFixture.Segment, start them with Go, fire from a chosen offset and
 * step until the marble's status changes, with the chain invariants checked in the stepped frames.
 * Status passes from Flying through Joining to Moving, and GameState stays away from normal until
 * the insertion is over. The last two theories cover what ends a flight outside the chain and what
 * boss fire does to a marble standing in it.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Chain;

public class InsertionTests() : ChainTestBase(seed: 7)
{
    private static Vector3 At(Sphere s, float dx, float dy) => s.transform.position + new Vector3(dx, dy, 0);

    // A lone marble standing at x = 0: the slot ahead is at +0.52, the one behind at −0.52.
    [Theory]
    [InlineData(0.3f, 0.3f, 0f, -1f, true)] // clearly nearer the slot ahead
    [InlineData(-0.3f, 0.3f, 0f, -1f, false)] // clearly nearer the slot behind
    [InlineData(0.3f, 0.3f, -1f, -0.2f, true)] // more than 1.5 times nearer wins even flying towards the other
    [InlineData(0.1f, 0.4f, 0f, -1f, true)] // within 1.5, neither clearly along the flight: the nearer
    [InlineData(0.1f, 0.4f, -1f, -0.5f, false)] // within 1.5, the farther slot lies along the flight
    [InlineData(-0.1f, 0.4f, 0f, -1f, false)]
    [InlineData(-0.1f, 0.4f, 1f, -0.5f, true)]
    public void FiredMarbleTakesTheNearerSlotUnlessTheOtherIsCloseAndAlongTheFlight(float dx, float dy, float dirX, float dirY, bool ahead)
    {
        Level();
        var t = ChainFixture.Segment(c, 0, S1);
        // Speed 0 keeps the target still, so the slot distances are those of the row. From (0.1,
        // 0.4) the slot ahead is 0.58 away and the one behind 0.74, a ratio of 1.27, so the flight
        // direction may decide. From (0.3, 0.3) they are 0.37 and 0.87, a ratio of 2.3, and the
        // nearer slot wins outright.
        f.Go(0, t);
        ChainFixture.Put(t[0], 0);
        var fired = ChainFixture.Fire(S2, At(t[0], dx, dy), new Vector3(dirX, dirY, 0));

        Assert.True(Until(() => fired.status == Sphere.Status.Moving, 1));
        f.Step(1, Check);

        // The list runs from the marble nearest the hole to the last one, so a marble that enters
        // ahead comes first.
        Assert.Equal(ahead ? new[] { fired, t[0] } : new[] { t[0], fired }, c.spheres);
        Assert.Same(ahead ? t[0] : fired, ahead ? fired.follower : t[0].follower);
        Assert.Equal(0.52f, ahead ? Sphere.GetDistance(t[0], fired) : Sphere.GetDistance(fired, t[0]), 2);
    }

    [Fact]
    public void MarbleEnteringAheadOfTheFrontBecomesTheHeadWithItsFollowersSpeedAndTargetAndBlocksShootingUntilLinked()
    {
        Level();
        var seg = ChainFixture.Segment(c, 0, S1, S2, P);
        f.Go(1f, seg);
        var front = seg[0];
        // Keeps the easing window open during the whole insertion, so the front is still on its
        // way from 1 to 0.4 when the new head takes over.
        c.endSlowDownTime = Time.time + 5;
        front.tweeningTo = 0.4f;
        front.SetSpeed(1f);
        Assert.True(GameState.IsNormal());

        var fired = ChainFixture.Fire(S3, At(front, 0.35f, 0.25f), new Vector3(0, -1, 0));
        var frontSpeed = front.speed;
        var frames = 0;
        while (fired.status != Sphere.Status.Moving && frames++ < 60)
        {
            Assert.False(GameState.IsNormal());
            // Read before each step, so after the loop it is the front's speed from just before
            // the frame that linked the marble. The new head is compared with that value, since
            // the front is a follower by then.
            frontSpeed = front.speed;
            f.Step(1, Check);
        }

        Assert.Equal(Sphere.Status.Moving, fired.status);
        Assert.True(GameState.IsNormal());
        Assert.True(fired.isHeader);
        Assert.Same(fired, c.spheres[0]);
        Assert.Same(fired, front.leader);
        Assert.Same(c.transform, fired.transform.parent);
        Assert.Equal(0.4f, fired.tweeningTo);
        // It took over the easing where the old front had got to.
        Assert.InRange(fired.speed, frontSpeed - 0.01f, frontSpeed + 0.01f);
        // Strictly between the target 0.4 and the starting speed 1: the new head neither jumped to
        // the target nor began the easing again.
        Assert.InRange(fired.speed, 0.41f, 0.99f);
        Assert.True(Until(() => Time.time > c.endSlowDownTime + 0.05f, 6));
        Assert.Equal(0.4f, fired.speed, 3);
        Assert.Equal(0.4f, front.speed, 3);
    }

    [Fact]
    public void MarbleFlyingThroughAPusherIntoTheFrontOfTheWaveBehindReplacesThePusher()
    {
        Level();
        var ahead = ChainFixture.Segment(c, 2f, S1, S2, P);
        // The wave ahead stands at 2, 1.48 and 0.96, the last being its pusher. This one starts at
        // 0.16, only 0.8 behind the cart, so the fired marble reaches it while still touching the
        // pusher.
        var behind = ChainFixture.Segment(c, 2f - 1.04f - 0.8f, S3, S4, P);
        f.Go(0.5f, ahead, behind);
        var pusher = ahead[2];
        var fired = ChainFixture.Fire(S5, At(pusher, -0.1f, 0), new Vector3(-1, 0, 0));

        Assert.True(Until(() => fired.status != Sphere.Status.Flying, 1));
        // It went on through the cart and entered ahead of the wave behind it.
        Assert.Same(pusher, fired.touchedPusher);
        Assert.Same(behind[0], fired.jointFollower);
        Assert.Null(fired.jointLeader);
        Assert.True(Until(() => fired.status == Sphere.Status.Moving, 1));

        Assert.Equal(Sphere.Status.Destroyed, pusher.status);
        Assert.True(fired.replacingPusher);
        Assert.True(GameState.IsReplacingPusher());
        // The new front runs faster than its wave's normal 0.5 to close the gap that the destroyed
        // cart has left, and its followers move at the same speed.
        Assert.Equal(0.5f + Sphere.REPLACE_SPEED, fired.speed, 3);
        Assert.Equal(fired.speed, behind[1].speed, 3);
        // The wave ahead lost its cart and waits.
        Assert.Equal(0, ahead[0].speed);

        // Once it links to the last marble of the wave ahead, the extra speed ends and both waves
        // move as one segment, pushed by the rear cart alone.
        Assert.True(Until(() => fired.leader == ahead[1], 3));
        Assert.False(fired.replacingPusher);
        Assert.Equal(0.5f, ahead[0].speed, 3);
        f.Step(2, Check);
        Assert.True(GameState.IsNormal());
        Assert.Equal(new[] { ahead[0], ahead[1], fired, behind[0], behind[1], behind[2] }, c.spheres);
    }

    [Fact]
    public void MarbleThatHasLeftThePusherBeforeItHitsTheWaveBehindLeavesThePusherInPlace()
    {
        Level();
        var ahead = ChainFixture.Segment(c, 2f, S1, S2, P);
        // Here the gap behind the cart is 1.6 instead of 0.8, enough for the marble to lose
        // contact with the pusher before it meets the next wave.
        var behind = ChainFixture.Segment(c, 2f - 1.04f - 1.6f, S3, S4, P);
        f.Go(0.5f, ahead, behind);
        var pusher = ahead[2];
        var fired = ChainFixture.Fire(S5, At(pusher, -0.1f, 0), new Vector3(-1, 0, 0));
        f.Step(1, Check);
        Assert.Same(pusher, fired.touchedPusher);

        Assert.True(Until(() => fired.status != Sphere.Status.Flying, 1));
        // The remembered pusher is dropped when contact ends, and that memory is what decides
        // about replacing: the cart stays, and no wave changes speed.
        Assert.Null(fired.touchedPusher);
        Assert.Same(behind[0], fired.jointFollower);
        Assert.True(Until(() => fired.status == Sphere.Status.Moving, 1));

        Assert.Contains(pusher, c.spheres);
        Assert.False(fired.replacingPusher);
        Assert.True(GameState.IsNormal());
        Assert.Equal(0.5f, fired.speed, 3);
        Assert.Equal(0.5f, ahead[0].speed, 3);
    }

    [Fact]
    public void HittingAnIcedMarbleCracksOneLayerAndStillInserts()
    {
        Level();
        var seg = ChainFixture.Segment(c, 0, S1, S2, S3, P);
        seg[1].iceLayer = 2;
        f.Go(0.5f, seg);
        var iced = seg[1];
        Assert.True(iced.iceCover.Exists());
        var fired = ChainFixture.Fire(S4, At(iced, 0, 0.45f), new Vector3(0.3f, -1, 0));

        // The layer goes in the frame of contact. It is checked again after the link, because
        // joining must not crack a second one.
        f.Step(1, Check);
        Assert.Equal(1, iced.iceLayer);
        Assert.True(iced.iceCover.Exists());
        Assert.True(Until(() => fired.status == Sphere.Status.Moving, 1));
        Assert.Same(fired, iced.leader);
        Assert.Equal(1, iced.iceLayer);
        Assert.True(GameState.IsNormal());
    }

    public static TheoryData<bool> PathEnds => new() { true, false };

    [Theory]
    [MemberData(nameof(PathEnds))]
    public void JoiningMarbleWithNoRoomAtThePathEndIsDestroyedAndEndsJoining(bool atTheHole)
    {
        Level();
        var wp = c.waypoints;
        Sphere[] seg;
        Sphere fired;
        // At the hole the front stands 0.3 before the end, so the slot 0.52 ahead of it would lie
        // 0.22 past it. At the start the last marble stands 0.62 - 0.52 = 0.1 from the first
        // waypoint, so the slot behind it would lie 0.42 before the path.
        if (atTheHole)
        {
            // The slot ahead of the front marble lies past the hole.
            seg = ChainFixture.Segment(c, wp[^1].X - 0.3f, S1, S2);
            f.Go(0, seg);
            fired = ChainFixture.Fire(S3, At(seg[0], 0.3f, 0.25f), new Vector3(0, -1, 0));
        }
        else
        {
            // The slot behind the last marble lies before the path start; its segment was pushed open for nothing.
            seg = ChainFixture.Segment(c, wp[0].X + 0.62f, S1, S2);
            f.Go(0, seg);
            ChainFixture.Put(seg[0], wp[0].X + 0.62f);
            f.Step(1);
            fired = ChainFixture.Fire(S3, At(seg[1], -0.3f, 0.25f), new Vector3(0.3f, -1, 0));
        }
        // Read before the fired marble touches the chain. The total must be the same once it is
        // gone, so whatever joining added to the census has to be taken out again.
        var census = SphereController.currentTypes.Sum(t => t.number);

        Assert.True(Until(() => !fired.Exists(), 1));

        Assert.True(GameState.IsNormal());
        Assert.Equal(seg, c.spheres);
        Assert.Equal(census, SphereController.currentTypes.Sum(t => t.number));
        // The segment may have been pushed open for the newcomer; the flag has to be cleared
        // although nobody took the slot, or the front would go on being pushed.
        Assert.False(seg[0].pushing);
        Assert.Equal(0, seg[0].speed);
    }

    [Theory]
    [InlineData("Item", false, true)]
    [InlineData("Key", false, false)]
    [InlineData("Key", true, true)]
    public void FlightEndsOnAnItemOrAnArmedKeyTarget(string tag, bool armed, bool ends)
    {
        Level();
        // The registered physics flower decides for every key target; without its creature it keeps its flag.
        var registered = new GameObject("flower").AddComponent<Flowerboster>();
        registered.transform.position = new Vector3(6, 2, 0);
        registered.nobom = armed;
        var target = new GameObject("target") { tag = tag };
        target.transform.position = new Vector3(0, 2, 0);
        target.AddComponent<CircleCollider>().radius = 0.4f;
        var fired = ChainFixture.Fire(S1, new Vector3(0, 0.8f, 0), new Vector3(0, 1, 0));
        // Two frames are few enough that the marble is still on its way, so its shadow can be
        // captured before the flight ends.
        f.Step(2, Check);
        var shadow = fired.shadow;
        Assert.True(shadow.Exists());
        Assert.False(GameState.IsNormal());

        f.Step(4, Check);

        Assert.Equal(ends, GameState.IsNormal());
        // An unarmed key target does not stop the marble, which simply flies on. In each row the
        // target itself survives.
        Assert.Equal(ends ? Sphere.Status.Destroyed : Sphere.Status.Flying, fired.status);
        if (ends) Assert.False(shadow.Exists());
        Assert.True(target.Exists());
    }

    [Theory]
    [InlineData(S1, 0, 0, 1)]
    [InlineData(S1, 0, 1, 2)]
    [InlineData(S1, 0, 2, 2)]
    [InlineData(S1, 1, 0, 0)]
    [InlineData(Sphere.Type.Black, 0, 0, 0)]
    public void BossFireAddsAProtectLayerToAnUncoveredNormalMarbleUpToTwo(Sphere.Type type, int ice, int protect, int after)
    {
        Level();
        // An iced marble, a black one and one that already has two layers keep what they have.
        var seg = ChainFixture.Segment(c, 0, type);
        seg[0].iceLayer = ice;
        seg[0].protectLayer = protect;
        f.Go(0, seg);
        var fire = new GameObject("fire") { tag = "Boss3Fire" };
        fire.transform.position = seg[0].transform.position + new Vector3(0, 0.3f, 0);
        var collider = fire.AddComponent<CircleCollider>();
        collider.radius = 0.1f;

        f.Step(1, Check);

        Assert.Equal(after, seg[0].protectLayer);
        // A row counts as a hit when the layer count changes: 1 to 2 is one, 2 to 2 is not.
        var hit = after != protect;
        // The collider is switched off in the frame of the hit, while the fire object itself may
        // take some frames more to go. Fire that had no effect stays whole and keeps its collider.
        Assert.Equal(!hit, collider.enabled);
        Assert.Equal(after > 0, seg[0].protectCover.Exists());
        f.Step(6, Check);
        Assert.Equal(!hit, fire.Exists());
    }
}
