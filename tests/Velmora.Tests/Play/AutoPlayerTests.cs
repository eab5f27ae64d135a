/*
 * Tests the built-in player in two layers. The planner tests hand AimPlanner a hand-made list of
 * seen marbles and check which use and aim point it picks for a ball. The player tests place
 * standing marbles in a real level, load the cannon, add an AutoPlayer and watch the shot that
 * leaves. In both, the hole lies to the right, so a larger x means nearer the hole.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play.Autoplay;

namespace Velmora.Tests.Play;

public class AimPlannerTests
{
    /// <summary>
    /// Marbles along y = 3, front (nearest the hole) first, with the run each sits in as the
    /// autoplayer sees it; colour −1 is a hidden marble, 9 a pusher.
    /// </summary>
    private static AimPlanner Row(params (float x, int colour, int run)[] row)
    {
        var p = new AimPlanner { cannon = Vector3.Zero };
        // The front mark goes to the first marble that is not a pusher, so a pusher at the head of
        // the row does not use it up.
        var front = true;
        foreach (var (x, colour, run) in row)
        {
            p.marbles.Add(new SeenMarble
            {
                position = new Vector3(x, 3, 0),
                colour = colour == 9 ? -1 : colour,
                passable = colour == 9,
                run = run,
                toHole = 10 - x,
                front = front && colour != 9,
            });
            if (colour != 9) front = false;
        }
        return p;
    }

    [Fact]
    public void APairOfTheBallsColourBeatsASingleOneNearerTheHole()
    {
        // The single marble at 5 is nearer the hole (distance 5 against 11), yet the run of two
        // wins because it would explode. The range accepts either marble of the pair.
        var p = Row((5, 0, 1), (-1, 0, 2), (-1.52f, 0, 2), (-4, 1, 1));
        var plan = p.Plan(0);
        Assert.Equal(BallUse.Explode, plan.use);
        Assert.InRange(plan.aim.X, -1.6f, -0.9f);
    }

    [Fact]
    public void AmongEqualShotsTheOneNearestTheHoleIsTaken()
    {
        // Both marbles of colour 0 are single, at distances 6 and 12 from the hole, so the one at
        // x = 4 wins. The marble at 6 is nearer still but has another colour.
        var plan = Row((6, 2, 1), (4, 0, 1), (-2, 0, 1), (-5, 0, 1)).Plan(0);
        Assert.Equal(BallUse.Match, plan.use);
        Assert.Equal(4, plan.aim.X, 3);
    }

    [Fact]
    public void AMatchHiddenBehindAnotherColourIsNotAShotButOneBehindAPusherIs()
    {
        var p = Row((4, 3, 1), (2, 1, 1));
        // A marble of another colour in the line of fire to (2, 3).
        p.marbles.Add(new SeenMarble { position = new Vector3(1, 1.5f, 0), colour = 4, run = 1, toHole = 20 });
        // The blocker at (1, 1.5) lies exactly halfway between the cannon and (2, 3). With its
        // only match covered, the plan falls back to the front marble at x = 4.
        var plan = p.Plan(1);
        Assert.Equal(BallUse.Front, plan.use);
        Assert.Equal(4, plan.aim.X, 3);

        // The same marble in the same place becomes passable, so only that property can explain
        // the changed plan.
        p.marbles[^1] = p.marbles[^1] with { passable = true, colour = -1 };
        plan = p.Plan(1);
        Assert.Equal(BallUse.Match, plan.use);
        Assert.Equal(2, plan.aim.X, 3);
    }

    [Fact]
    public void SpecialBallsMatchAnythingOrGoToTheFront()
    {
        // The pusher at 6 comes first but cannot be the front, which is therefore the marble at 5.
        // The multi ball takes the pair around x = 2, while the ANYWHERE ball and the unmatched
        // colour 4 both go to 5.
        var p = Row((6, 9, 1), (5, 3, 1), (2, 1, 2), (1.48f, 1, 2), (-3, -1, 1));
        var multi = p.Plan(AimPlanner.MULTI);
        Assert.Equal(BallUse.Explode, multi.use);
        Assert.InRange(multi.aim.X, 1.4f, 2.1f);
        var bomb = p.Plan(AimPlanner.ANYWHERE);
        Assert.Equal(5, bomb.aim.X, 3);
        var none = p.Plan(4);
        Assert.Equal(BallUse.Front, none.use);
        Assert.Equal(5, none.aim.X, 3);
    }

    [Fact]
    public void TheSlidingCannonOnlyReachesWhatIsAboveIt()
    {
        var p = Row((3, 0, 1));
        p.slides = true;
        // At y = 4 the cannon is above the row at y = 3, so there is no shot at all, not even at
        // the front.
        p.cannon = new Vector3(0, 4, 0);
        Assert.False(p.Plan(0).found);
        p.cannon = new Vector3(-2, -4, 0);
        var plan = p.Plan(0);
        Assert.Equal(BallUse.Match, plan.use);
        Assert.Equal(3, plan.aim.X, 3);
    }
}

public class AutoPlayerTests : IDisposable
{
    private readonly PlayFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Standing marbles along y = 3, the hole at the right: the one at the largest x is the front.</summary>
    private void Board(params (float x, Sphere.Type type)[] marbles)
    {
        f.Start(PlayFixture.Level(new[] { PlayFixture.Straight(-8, 8, 17, 3) }));
        var chain = f.Chain();
        var wp = chain.waypoints;
        // Spawned from the largest x down, so the front of the chain comes first and the chain's
        // order agrees with the positions set by hand.
        foreach (var (x, type) in marbles.OrderByDescending(m => m.x))
        {
            var s = chain.Spawn(true, type);
            f.Step(1);
            // The tween and the speed are stopped before the marble is placed, or the next step
            // would move it. The path index is set to the last waypoint at or before x, so it
            // agrees with the new position.
            s.tweeningTo = null;
            s.SetSpeedAtOnce(0);
            s.pathIndex = wp.FindLastIndex(p => p.X <= x);
            s.transform.position = new Vector3(x, 3, 0);
        }
    }

    /// <summary>The cannon holds these two; then the player sits down.</summary>
    private void Holding(Sphere.Type current, Sphere.Type next)
    {
        f.Shooter.SpawnBalls(next);
        f.Shooter.SpawnBalls(current, 1);
        // Added last, so the first decision is already made with the chosen balls in the cannon.
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
    }

    private Sphere? FirstShot()
    {
        Assert.True(f.RunUntil(() => f.Shooter.flyingBall.Exists(), 2), "the autoplayer did not fire");
        return f.Shooter.flyingBall;
    }

    /// <summary>
    /// Compares unit directions from the origin to (x, 3), so the flight distance does not matter.
    /// </summary>
    private static void AimedAt(Sphere shot, float x) =>
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(x, 3, 0)), shot.flyingDirection) < 1e-3f,
            $"fired along {shot.flyingDirection}, not at the marble at x = {x}");

    [Fact]
    public void ItFiresTheCurrentBallAtTheFrontMostMarbleOfItsColour()
    {
        Board((5, Sphere.Type.Sphere1), (1, Sphere.Type.Sphere2), (-3, Sphere.Type.Sphere1));
        Holding(Sphere.Type.Sphere1, Sphere.Type.Sphere1);
        var shot = FirstShot()!;
        Assert.Equal(Sphere.Type.Sphere1, shot.type);
        AimedAt(shot, 5);
        Assert.Equal(0, f.World.FindObjectOfType<AutoPlayer>()!.swaps);
    }

    [Fact]
    public void ItSwapsWithTheRightButtonWhenTheNextBallFitsBetterThenFiresIt()
    {
        Board((5, Sphere.Type.Sphere1), (1, Sphere.Type.Sphere2), (-3, Sphere.Type.Sphere1));
        // Sphere4 matches nothing on the board and Sphere2 matches the marble at 1, so one swap
        // pays off. The unused Sphere4 must then still be in slot 0.
        Holding(Sphere.Type.Sphere4, Sphere.Type.Sphere2);
        var shot = FirstShot()!;
        Assert.Equal(Sphere.Type.Sphere2, shot.type);
        AimedAt(shot, 1);
        Assert.Equal(1, f.World.FindObjectOfType<AutoPlayer>()!.swaps);
        Assert.Equal(Sphere.Type.Sphere4, f.Shooter.slots[0].sphere!.type);
    }

    [Fact]
    public void WithNothingToMatchItFiresAtTheFrontOfTheChain()
    {
        Board((5, Sphere.Type.Sphere1), (1, Sphere.Type.Sphere2), (-3, Sphere.Type.Sphere1));
        // Both balls are the same unmatched colour, so swapping could not help and the front at x
        // = 5 is the target.
        Holding(Sphere.Type.Sphere5, Sphere.Type.Sphere5);
        AimedAt(FirstShot()!, 5);
    }

    [Fact]
    public void ItKeepsItsHandsOffWhileThereIsNothingOnScreenOrTheLevelIsOver()
    {
        f.Start(PlayFixture.Level(new[] { PlayFixture.Straight(-8, 8, 17, 3) }), autoplay: true);
        f.Step(60);
        Assert.Null(f.Shooter.flyingBall);
        // Now there is a marble to shoot at, so only the finished level can be what holds the
        // player back in the second half.
        f.Chain().Spawn(true, Sphere.Type.Sphere1);
        f.Main.OnComplete();
        f.Step(60);
        Assert.Null(f.Shooter.flyingBall);
        Assert.False(f.World.Input.GetButton(0));
    }
}
