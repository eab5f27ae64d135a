/*
 * Checks how an Attack is fed onto the path: listed tokens, random waves, the spacing between
 * spawns and the start of a new segment. A test starts a level on a long straight path and steps
 * frames until completeSpawning, while Record, run in the per-frame callback, gathers the marbles
 * in the order they appear. The asserts then read that list, in which a wave's pusher comes last.
 * The fixture is replaced inside the tests that loop over seeds, so the field has to hold the live
 * one when xUnit calls Dispose.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Chain;

public class SpawningTests : IDisposable
{
    private ChainFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The path is 120 units long, while the longest level here spawns 14 marbles, about 7 units at
    /// 0.52 each.
    /// </summary>
    private static IReadOnlyList<Vector3>[] LongPath => new IReadOnlyList<Vector3>[] { ChainFixture.Straight(-60, 60, 200) };

    /// <summary>Every marble the chain has ever held, in spawn order.</summary>
    // Each life of a marble once: a shell back from the pool is a new marble.
    private readonly HashSet<Link<Sphere>> recorded = new();

    /// <summary>
    /// Has to run on each frame, or a marble that came and went between two calls would be missed.
    /// Newcomers are appended front first, which matches spawn order because marbles enter at the
    /// tail.
    /// </summary>
    private List<Sphere> Record(SphereController c, List<Sphere> seen)
    {
        foreach (var s in c.spheres)
            if (recorded.Add(s)) seen.Add(s);
        return seen;
    }

    [Fact]
    public void ListedWaveSpawnsItsTokensFrontFirstThenAPusher()
    {
        f.Start(ChainFixture.Level(LongPath, new Attack { listBalls = "1 1 n h 2i1 3p2" }));
        var c = f.Chain();
        var seen = new List<Sphere>();
        Assert.True(f.RunUntil(() => c.completeSpawning, 30, () => Record(c, seen)));

        // Six tokens plus the closing pusher make seven. The suffixes i1 and p2 turn into one ice
        // layer and two protect layers.
        Assert.Equal(7, seen.Count);
        Assert.Equal(Sphere.Type.Sphere1, seen[0].type);
        Assert.Equal(Sphere.Type.Sphere1, seen[1].type);
        Assert.True(seen[2].IsNormalBall());
        Assert.Equal(Sphere.Type.Hidden, seen[3].type);
        Assert.True(seen[4].IsNormalBall());
        Assert.Equal((1, 0), (seen[4].iceLayer, seen[4].protectLayer));
        Assert.True(seen[5].IsNormalBall());
        Assert.Equal((0, 2), (seen[5].iceLayer, seen[5].protectLayer));
        Assert.Equal(Sphere.Type.Pusher, seen[6].type);
        Assert.Equal(seen[6], c.listPushers.Single());
        f.Step(1);
        Assert.True(seen[4].iceCover.Exists());
        Assert.True(seen[5].protectCover.Exists());
        // One tight segment behind the first head.
        Assert.All(seen.Skip(1), s => Assert.False(s.isHeader));
        ChainInvariants.Check(f.Main.sphereControllers);
    }

    /// <summary>
    /// The wanted counts differ from the requested ones: 7 hidden asked for in a wave of 10 gives
    /// 2. With 5 asked for in a wave of 4 the result is 3, which fills each position between the
    /// normal head and the pusher.
    /// </summary>
    [Theory]
    [InlineData(10, 7, 0, 2, 0)]
    [InlineData(10, 5, 6, 5, 1)]
    [InlineData(4, 5, 0, 3, 0)]
    [InlineData(10, 3, 8, 3, 3)]
    public void RandomWaveHidesAndBlackensDistinctInnerPositions(int count, int numHidden, int numBlack, int hiddenWanted, int blackWanted)
    {
        for (var seed = 1; seed <= 4; seed++)
        {
            // The previous fixture is closed before the next seed's is built; the last one is left
            // for the class's Dispose.
            f.Dispose();
            f = new ChainFixture(seed);
            f.Start(ChainFixture.Level(LongPath, new Attack { ballFrom = count, ballTo = count, numHidden = numHidden, numBlack = numBlack }));
            var c = f.Chain();
            var seen = new List<Sphere>();
            Assert.True(f.RunUntil(() => c.completeSpawning, 30, () => Record(c, seen)));

            Assert.Equal(count + 1, seen.Count);
            Assert.True(seen[0].IsNormalBall());
            Assert.Equal(Sphere.Type.Pusher, seen[^1].type);
            Assert.Equal(hiddenWanted, seen.Count(s => s.type == Sphere.Type.Hidden));
            Assert.Equal(blackWanted, seen.Count(s => s.type == Sphere.Type.Black));
            Assert.All(seen, s => Assert.True(s.IsNormalBall() || s.type is Sphere.Type.Hidden or Sphere.Type.Black or Sphere.Type.Pusher));
        }
    }

    [Fact]
    public void RandomWaveLengthIsDrawnFromItsRange()
    {
        var lengths = new HashSet<int>();
        for (var seed = 1; seed <= 12; seed++)
        {
            f.Dispose();
            f = new ChainFixture(seed);
            f.Start(ChainFixture.Level(LongPath, new Attack { ballFrom = 3, ballTo = 5 }));
            var c = f.Chain();
            var seen = new List<Sphere>();
            Assert.True(f.RunUntil(() => c.completeSpawning, 30, () => Record(c, seen)));
            lengths.Add(seen.Count - 1);
        }
        // Both ends of the range must turn up, so ballTo is inclusive. The pusher was subtracted
        // from each length above.
        Assert.Equal(new[] { 3, 4, 5 }, lengths.Order());
    }

    [Fact]
    public void NoMarbleIsSpawnedWhileTheTailIsWithinTwoRadiiAndNoWaveStartsWithinFour()
    {
        var level = ChainFixture.Level(LongPath,
            new Attack { listBalls = "1 2 3 4" },
            new Attack { listBalls = "5 5 5" },
            new Attack { ballFrom = 4, ballTo = 4 });
        f.Start(level);
        var c = f.Chain();
        var seen = new List<Sphere>();
        // Indexes into seen where a wave begins: 4 marbles and a pusher fill 0 to 4, then 3 and a
        // pusher fill 5 to 8.
        var waveStarts = new HashSet<int> { 0, 5, 9 };
        var heldFrames = 0;
        var lastCount = 0;
        var tailGap = 0f;
        Assert.True(f.RunUntil(() => c.completeSpawning, 60, () =>
        {
            // Hold the whole chain still for a while just after the first wave's pusher is on.
            GameState.pauseGame = seen.Count == 5 && tailGap is > 0.55f and < 1.0f && heldFrames++ < 600;
            var before = seen.Count;
            Record(c, seen);
            for (var k = before; k < seen.Count; k++)
            {
                if (k == 0) continue;
                // Nothing moves after the spawner in a frame, so this is the gap it saw.
                var gap = Vector3.Distance(c.waypoints[0], seen[k - 1].transform.position);
                var isPusher = seen[k].type == Sphere.Type.Pusher;
                // 1.04 is four radii and 0.52 is two. A pusher's own gap is not checked.
                if (waveStarts.Contains(k)) Assert.True(gap >= 1.04f, $"wave started at marble {k} with the tail {gap} from the gate");
                else if (!isPusher) Assert.True(gap >= 0.52f, $"marble {k} spawned with the tail {gap} from the gate");
            }
            lastCount = c.spheres.Count;
            // Kept for the next callback, whose hold condition reads it. The 99 for an empty chain
            // lies outside the hold window.
            tailGap = c.spheres.Count > 0 ? c.DistanceToLast() : 99;
        }));
        // Guards the test itself: without a real hold, the spacing asserts could pass without
        // meeting the case they are for.
        Assert.True(heldFrames >= 600, "the chain was never held inside the wave gap");
        Assert.Equal(4 + 1 + 3 + 1 + 4 + 1, seen.Count);
        ChainInvariants.Check(f.Main.sphereControllers);
    }

    [Fact]
    public void AMarbleSpawnedWithTheTailFourRadiiAwayStartsANewSegment()
    {
        f.Start(ChainFixture.Level(LongPath, new Attack { listBalls = "1 2 3" }));
        var c = f.Chain();
        Assert.True(f.RunUntil(() => c.spheres.Count == 1, 5));
        f.Step(1);
        // A head faster than four radii a frame: the next marble finds a gap and becomes a head.
        c.spheres[0].tweeningTo = null;
        // At 60 frames a second this is about 1.17 units a frame, more than the 1.04 that
        // separates segments.
        c.spheres[0].SetSpeedAtOnce(70);
        Assert.True(f.RunUntil(() => c.completeSpawning, 10));
        Assert.True(c.spheres[1].isHeader);
    }
}
