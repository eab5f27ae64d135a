/*
 * Checks when a run of exploding marbles drops an item, where it appears and how long it stays.
 * StartWith starts a level with the given ItemConfig, and the tests pass runs made by Run to
 * main.SpawnRandomItem, which keeps numItems and lastItemTime. A randomCoef of 99 makes the drop
 * certain and a gapTime of 0 lifts the wait, so a test can vary one rule alone. Tests that need
 * the item itself call ItemDrop.SpawnRandomItem, which returns it.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Play;

namespace Velmora.Tests.Items;

public class ItemDropTests : IDisposable
{
    private readonly PlayFixture f = new(seed: 7);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Places n marbles of one type in a row, 0.5 apart: Run(5) has x at 0, 0.5, 1, 1.5 and 2.
    /// </summary>
    private static List<Sphere> Run(int n, float x = 0, float y = 1) =>
        Enumerable.Range(0, n).Select(i => PlayFixture.Loose(Sphere.Type.Sphere1, new Vector3(x + 0.5f * i, y, 0))).ToList();

    /// <summary>
    /// Counts active objects in the world, which can be fewer than main.numItems when a drop yields
    /// no item.
    /// </summary>
    private int ItemsInScene() => f.World.Objects.Count(o => o.GetComponent<Item>() is not null && o.activeSelf);

    private MainController StartWith(ItemConfig config)
    {
        var level = PlayFixture.Level();
        // Set before Start, so the level begins with this config.
        level.itemConfig = config;
        return f.Start(level);
    }

    /// <summary>
    /// Each minimum is tried one below and exactly at it, which pins the rule to n &gt;= min.
    /// </summary>
    [Theory]
    [InlineData(3, 4, false)]
    [InlineData(4, 4, true)]
    [InlineData(6, 7, false)]
    [InlineData(7, 7, true)]
    public void OnlyARunOfAtLeastMinExplodeBallsCanDrop(int n, int min, bool drops)
    {
        var main = StartWith(new ItemConfig { minExplodeBalls = min, randomCoef = 99, gapTime = 0 });
        main.SpawnRandomItem(Run(n));
        Assert.Equal(drops ? 1 : 0, main.numItems);
        Assert.Equal(drops ? 1 : 0, ItemsInScene());
    }

    [Fact]
    public void TheItemAppearsAtTheMiddleMarbleOfTheRunNearerTheCamera()
    {
        var main = StartWith(new ItemConfig { randomCoef = 99, gapTime = 0 });
        var run = Run(5);
        var item = ItemDrop.SpawnRandomItem(main, run, main.attacks!.itemConfig)!;
        // The middle of five is run[2] at (1, 1, 0), so the item belongs at (1, 1, -0.3).
        Assert.True(Vector3.Distance(run[2].transform.position - new Vector3(0, 0, 0.3f), item.transform.position) < 1e-4f);
        Assert.Equal("Item", item.tag);
        Assert.NotNull(item.GetComponent<CircleCollider>());
    }

    /// <summary>
    /// A coefficient of 30 gives 31 in 100, 99 gives certainty and -1 gives no drop.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.31)]
    [InlineData(0f, 0.01)]
    [InlineData(99f, 1.0)]
    [InlineData(-1f, 0.0)]
    public void TheChanceOfADropIsRandomCoefPlusOneInAHundred(float coef, double expected)
    {
        // The cap is lifted because thousands of tries would soon reach it and flatten the rate.
        var main = StartWith(new ItemConfig { randomCoef = coef, gapTime = 0, maxItems = int.MaxValue });
        const int tries = 4000;
        var run = Run(4);
        for (var i = 0; i < tries; i++) main.SpawnRandomItem(run);
        // At 0.31 the standard deviation over 4000 tries is about 0.007, so 0.025 is more than
        // three of them.
        Assert.InRange(main.numItems / (double)tries, expected - 0.025, expected + 0.025);
    }

    [Fact]
    public void NoMoreThanMaxItemsDropsInALevel()
    {
        var main = StartWith(new ItemConfig { randomCoef = 99, gapTime = 0, maxItems = 5 });
        for (var i = 0; i < 8; i++) main.SpawnRandomItem(Run(4));
        Assert.Equal(5, main.numItems);
        Assert.Equal(5, ItemsInScene());
    }

    [Theory]
    [InlineData(10.9f, false)]
    [InlineData(11.1f, true)]
    public void DropsAreAtLeastGapTimeApart(float since, bool drops)
    {
        var main = StartWith(new ItemConfig { randomCoef = 99, gapTime = 11 });
        // Moves the last drop back in time instead of stepping the clock; the two cases lie just
        // either side of 11.
        main.lastItemTime = Time.time - since;
        main.SpawnRandomItem(Run(4));
        Assert.Equal(drops ? 1 : 0, main.numItems);
    }

    [Fact]
    public void TheFirstDropWaitsUntilTheClockHasPassedGapTime()
    {
        var main = StartWith(new ItemConfig { randomCoef = 99, gapTime = 11 });
        // The test holds only while the clock is below gapTime; later the drop would be allowed.
        Assert.True(Time.time < 11);
        main.SpawnRandomItem(Run(4));
        Assert.Equal(0, main.numItems);
    }

    [Fact]
    public void ADropDecidedOffScreenSpendsADropAndRestartsTheGapWithoutAnItem()
    {
        var main = StartWith(new ItemConfig { randomCoef = 99, gapTime = 0 });
        // A value far from the current time, so that the restart of the gap can be seen.
        main.lastItemTime = -50;
        // At this height the run is off screen: the drop is counted, but no item is made.
        main.SpawnRandomItem(Run(4, x: 0, y: 4.5f));
        Assert.Equal(1, main.numItems);
        Assert.Equal(Time.time, main.lastItemTime);
        Assert.Equal(0, ItemsInScene());
    }

    [Fact]
    public void AnUncollectedItemGoesAfterTenSeconds()
    {
        var main = StartWith(new ItemConfig { randomCoef = 99, gapTime = 0 });
        var item = ItemDrop.SpawnRandomItem(main, Run(4), main.attacks!.itemConfig)!;
        // Checks at 9.5 and then 10.5 seconds, either side of the ten-second life.
        f.Step((int)(9.5f / PlayFixture.Dt));
        Assert.True(item.Exists());
        f.Step((int)(1f / PlayFixture.Dt));
        Assert.False(item.Exists());
    }
}
