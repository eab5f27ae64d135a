using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Chain;

public class ChainScenarioTests : IDisposable
{
    private readonly ChainFixture f = new(seed: 3);

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ShippedLevelPlayedWithoutShootingKeepsEveryInvariantAndEndsWhenTheFirstMarbleFalls(int level)
    {
        var main = f.StartLevel(level);
        Assert.Null(main.loadError);
        // Each life of a marble once (a shell back from the pool is another marble), and whether it was a pusher.
        var everListed = new Dictionary<Link<Sphere>, bool>();
        var left = new List<Link<Sphere>>();
        var current = new HashSet<Link<Sphere>>();
        float? failedAt = null;
        var allRushing = false;
        var smokeAtLoss = false;
        // A wave that catches up with the one ahead is matched where they meet, and may explode there.
        var exploded = new HashSet<Link<Sphere>>();
        foreach (var c in main.sphereControllers)
            c.onExploded += run => exploded.UnionWith(run.Where(s => s.status == Sphere.Status.Destroyed).Select(s => new Link<Sphere>(s)));

        var done = f.RunUntil(
            () => main.status == MainController.Status.Completed && main.sphereControllers.All(c => c.completeSpawning && c.spheres.Count == 0),
            420,
            () =>
            {
                ChainInvariants.Check(main.sphereControllers);
                current.Clear();
                foreach (var c in main.sphereControllers)
                    foreach (var s in c.spheres)
                        current.Add(s);
                foreach (var (s, _) in everListed)
                    if (!current.Contains(s) && !left.Contains(s)) left.Add(s);
                if (main.isFail && failedAt is null)
                {
                    failedAt = Time.time;
                    // Everything on the paths at the moment of the loss rushes at the fail speed; a
                    // marble spawned later in that frame takes it from its leader on its first step.
                    allRushing = main.sphereControllers.All(c => c.spheres.All(s => s.speed == c.failSpeed || !everListed.ContainsKey(s)));
                    smokeAtLoss = main.sphereControllers.Any(c => c.smokeHole.Exists());
                }
                foreach (var s in current) everListed.TryAdd(s, s.Target!.type == Sphere.Type.Pusher);
            });

        Assert.True(done, $"level {level} did not finish: fail {main.isFail}, status {main.status}");
        Assert.True(main.isFail);
        Assert.False(main.isWin);
        Assert.True(allRushing);
        Assert.True(smokeAtLoss, "no smoke at the hole the chain reached");
        Assert.True(everListed.Count > 40);
        // Every marble left, by the hole or by a junction match; each one in the hole but the pushers
        // was counted, the guide marbles never.
        Assert.Equal(everListed.Count, left.Count);
        Assert.Equal(left.Count(s => !everListed[s] && !exploded.Contains(s)), main.numBallFallHoles);
        Assert.Empty(SphereController.currentTypes);
    }

    [Fact]
    public void GuideMarbleIgnoresTheGamePauseAndIsNeverCountedInTheHole()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 20) }));
        var c = f.Chain();
        var head = f.Head(c, Sphere.Type.Sphere1, 1f);
        GameState.pauseGame = true;
        var at = head.transform.position;
        Trace? trace = null;
        // The guide marble appears only after some frames, so the lambda keeps the search result
        // in trace for the checks that follow.
        Assert.True(f.RunUntil(() => (trace = f.World.FindObjectOfType<Trace>()) is not null, 2));
        var traceStart = trace!.transform.position;
        f.Step(10);
        Assert.True(trace.transform.position.X > traceStart.X);
        Assert.True(f.RunUntil(() => !trace.Exists(), 10));

        // The head has stood still through all the frames in which the guide marble ran its
        // course, so the pause held for one and not for the other.
        Assert.Equal(at, head.transform.position);
        Assert.Equal(0, f.Main.numBallFallHoles);
        Assert.False(f.Main.isFail);
    }

    [Fact]
    public void ClearingAFullySpawnedPathPaysBonusesEveryTwoUnitsToTheHoleAndWins()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 20) }, new Attack { listBalls = "1 2" }));
        var c = f.Chain();
        Assert.True(f.RunUntil(() => c.completeSpawning, 10));
        f.Step(30);
        var last = c.spheres[0];
        var toHole = last.GetDistanceToEnd() - last.DistanceToIndex();
        c.spheres[^1].Explode();
        c.spheres[^1].Explode();
        Assert.Equal(0, f.Main.numCompletePaths);
        var now = Time.time;

        last.Explode();

        Assert.Equal(1, f.Main.numCompletePaths);
        Assert.True(f.Main.isWin);
        var bursts = (int)MathF.Round((f.Main.completeTime - now - 1) / 0.2f);
        // The walk restarts from the waypoint behind each point, so bursts fall a little under 2 apart.
        Assert.InRange(bursts, 1 + (int)(toHole / 2), 2 + (int)(toHole / 1.6f));
        Assert.NotEqual(MainController.Status.Completed, f.Main.status);
        // The level ends once the last burst's points have flown to the counter (at 7 units a second).
        Assert.True(f.RunUntil(() => f.Main.status == MainController.Status.Completed, f.Main.completeTime - now + 3f));
        Assert.Equal(3000 * bursts, f.Main.score);
    }
}
