/*
 * Checks how the bomb rain picks its targets and how it runs and ends on a played board. Two tests
 * call BombRain.ChooseTarget on points whose X equals their index, so the X of a result tells
 * which entry was picked. The others start a level on the fixture, set off the rain or a single
 * bomb, and run the game until numDroppingBomb is back at 0 or the bomb is gone.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Chain;
using Velmora.Tests.Play;

namespace Velmora.Tests.Items;

public class RainBombTests : IDisposable
{
    private readonly PlayFixture f = new(seed: 9);

    public void Dispose() => f.Dispose();

    private static List<Vector3> Points(int n) => Enumerable.Range(0, n).Select(i => new Vector3(i, 0, 0)).ToList();

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(3, new[] { 0, 1 })]
    [InlineData(5, new[] { 0, 1, 2, 3 })]
    [InlineData(8, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    public void TheTargetIsNeverTheLastEntryOfALongerListAndTheFrontOfAPair(int n, int[] allowed)
    {
        var points = Points(n);
        var seen = new HashSet<int>();
        // The pick is random, so 500 draws are gathered; Subset accepts an allowed index that
        // never came up. For n = 5, a single draw of 4, the last entry, fails the case.
        for (var i = 0; i < 500; i++) seen.Add((int)BombRain.ChooseTarget(points).X);
        Assert.Subset(allowed.ToHashSet(), seen);
        if (n == 2) Assert.Equal(new HashSet<int> { 0 }, seen);
    }

    [Fact]
    public void ALongListIsHitMostlyAtEntriesFourAndFive()
    {
        var points = Points(10);
        var near = 0;
        const int tries = 4000;
        // The last of the 10 points is left out, so 9 share the uniform choice and the expected
        // rate is about 0.689. Over 4000 tries the standard deviation is about 0.007, so a margin
        // of 0.03 is some four of them and chance rarely fails the test.
        for (var i = 0; i < tries; i++)
            if (BombRain.ChooseTarget(points).X is 4 or 5) near++;
        // 6 in 10 directly, plus 2 in 9 of the remaining uniform choices.
        Assert.InRange(near / (double)tries, 0.6 + 0.4 * 2 / 9 - 0.03, 0.6 + 0.4 * 2 / 9 + 0.03);
    }

    [Fact]
    public void ARainDropsAtMostSixBombsThenEnds()
    {
        f.Start(PlayFixture.Level());
        for (var i = 0; i < 10; i++)
        {
            f.Chain().Spawn(i == 0, Sphere.Type.Sphere1 + i % 5);
            f.Step(20);
        }
        var registry = MonoUtils.instance!;
        var before = f.Chain().spheres.Count;
        var bombs = new HashSet<GameObject>();
        registry.StartCoroutine(registry.RainBomb());
        // The count is 1 before any step, so the wait below cannot be met by a rain that has not
        // begun.
        Assert.Equal(1, registry.numDroppingBomb);
        Assert.True(f.RunUntil(() => registry.numDroppingBomb == 0, 12f, () =>
        {
            // Gathered while the rain runs, since a bomb that blew up is gone by the end; the set
            // counts each one once.
            foreach (var o in f.World.Objects)
                if (o.GetComponent<RainBombBall>() is not null) bombs.Add(o);
        }), "the rain did not end");
        Assert.InRange(bombs.Count, 1, 6);
        Assert.True(f.Chain().spheres.Count < before, "no bomb reached the chain");
        ChainInvariants.Check(f.Main.sphereControllers);
    }

    [Fact]
    public void ARainBombCracksTheIceOfTheMarbleItHitsBeforeItBlowsUp()
    {
        f.Start(PlayFixture.Level());
        var marbles = new List<Sphere>();
        for (var i = 0; i < 9; i++)
        {
            var s = f.Chain().Spawn(i == 0, Sphere.Type.Sphere1 + i % 5);
            s.iceLayer = 2;
            marbles.Add(s);
            f.Step(20);
        }
        var registry = MonoUtils.instance!;
        var target = marbles[4].transform.position;
        var bomb = GameObject.Instantiate(registry.rainBomb!, target + new Vector3(0, 2, -4), Quaternion.Identity);
        Tweens.MoveTo(bomb, target, 0.2f).OnComplete(() => RainBombBall.Land(bomb));
        Assert.True(f.RunUntil(() => !bomb.Exists() && GameState.IsNormal(), 2));
        f.Step(30);

        // Every marble of the blown block loses a layer instead of exploding; the one hit loses its touch layer too.
        Assert.All(marbles, m => Assert.True(m.Exists() && m.status != Sphere.Status.Exploding));
        // Each marble began with 2 layers, so 2 here means bare: one marble may lose both, and at
        // least two more must lose one.
        var lost = marbles.Select(m => 2 - m.iceLayer).ToList();
        Assert.Equal(1, lost.Count(n => n == 2));
        Assert.True(lost.Count(n => n == 1) >= 2);
        ChainInvariants.Check(f.Main.sphereControllers);
    }

    [Fact]
    public void ARainOnAnEmptyBoardEndsWithoutABomb()
    {
        f.Start(PlayFixture.Level());
        var registry = MonoUtils.instance!;
        registry.StartCoroutine(registry.RainBomb());
        Assert.True(f.RunUntil(() => registry.numDroppingBomb == 0, 2f));
        Assert.DoesNotContain(f.World.Objects, o => o.GetComponent<RainBombBall>() is not null);
    }
}
