/*
 * Fires the cannon at items placed on a running board and checks that the shot is used up, the
 * item goes and its effect starts. StartBoard comes first, because Place and IndexOf read the item
 * templates from MonoUtils.instance. Place then puts a copy at ItemAt, and ShootAt plays the
 * pointer input and steps until the shot is over. Tests whose effect would have ended by then fire
 * by hand instead.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Chain;
using Velmora.Tests.Play;

namespace Velmora.Tests.Items;

public class ItemCollectTests : IDisposable
{
    /// <summary>
    /// Has the x and y of the point ShootAt aims at, so a straight shot meets the item; only the
    /// depth differs.
    /// </summary>
    private static readonly Vector3 ItemAt = new(0, 3, -0.3f);
    private readonly PlayFixture f = new(seed: 3);

    public void Dispose() => f.Dispose();

    private GameObject Place(int templateIndex)
    {
        var registry = MonoUtils.instance!;
        return GameObject.Instantiate(registry.items[templateIndex], ItemAt, Quaternion.Identity);
    }

    /// <summary>Fires the cannon straight at the item and runs until the shot is gone and shooting is allowed again.</summary>
    private Sphere ShootAt()
    {
        f.PointAt(new Vector3(0, 3, 0));
        f.Hold();
        f.Step();
        f.Release();
        // Taken right after the release and kept, so that this one ball can be followed until it
        // is gone.
        var shot = f.Shooter.flyingBall!;
        Assert.Equal(Sphere.Status.Flying, shot.status);
        // Waits for both, as the shot can vanish while the state is not yet normal. The limit
        // makes a miss fail instead of running on.
        Assert.True(f.RunUntil(() => !shot.Exists() && GameState.IsNormal(), 3f), "the shot at the item did not end");
        return shot;
    }

    private void StartBoard()
    {
        f.Start(PlayFixture.Level());
        // One marble at a time so each enters behind the last one on the path.
        Sphere.Type[] kinds = { Sphere.Type.Sphere1, Sphere.Type.Sphere2, Sphere.Type.Sphere3 };
        for (var i = 0; i < kinds.Length; i++)
        {
            f.Chain().Spawn(i == 0, kinds[i]);
            f.Step(20);
        }
    }

    /// <summary>
    /// The rain item is not listed here; its own test builds it from ItemTemplates.
    /// </summary>
    public static TheoryData<Type> Kinds => new()
    {
        typeof(ItemPause), typeof(ItemBackward), typeof(ItemBomb), typeof(ItemColor), typeof(ItemMultiColor), typeof(ItemCoin),
    };

    /// <summary>
    /// Matches the exact type, not subclasses. An unlisted kind gives -1, on which Place would
    /// throw.
    /// </summary>
    private int IndexOf(Type kind) =>
        Array.FindIndex(MonoUtils.instance!.items, t => t.GetComponent<Item>()!.GetType() == kind);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AShotThatHitsAnItemIsSpentAndTheItemGoes(Type kind)
    {
        StartBoard();
        var item = Place(IndexOf(kind));
        var component = item.GetComponent<Item>()!;

        var shot = ShootAt();

        Assert.Same(shot, component.flyingSphere);
        f.Step(10);
        Assert.False(item.Exists());
        // The shot must be used up by the item, not inserted into the chain as a marble.
        Assert.DoesNotContain(f.Chain().spheres, s => s == shot);
        ChainInvariants.Check(f.Main.sphereControllers);
    }

    /// <summary>
    /// Bomb and Color change only the current ball in slot 0; MultiColor changes the waiting one in
    /// slot 1 too.
    /// </summary>
    [Theory]
    [InlineData(typeof(ItemBomb), Sphere.Type.Bomb, false)]
    [InlineData(typeof(ItemColor), Sphere.Type.Color, false)]
    [InlineData(typeof(ItemMultiColor), Sphere.Type.MultiColor, true)]
    public void AShooterItemConvertsTheHeldBalls(Type kind, Sphere.Type becomes, bool both)
    {
        StartBoard();
        Place(IndexOf(kind));
        ShootAt();
        f.Step(30);
        Assert.Equal(becomes, f.Shooter.slots[0].sphere!.type);
        if (both) Assert.Equal(becomes, f.Shooter.slots[1].sphere!.type);
        else Assert.NotEqual(becomes, f.Shooter.slots[1].sphere!.type);
    }

    [Fact]
    public void ThePauseItemHoldsTheChainsForFiveSeconds()
    {
        StartBoard();
        Place(IndexOf(typeof(ItemPause)));
        ShootAt();
        Assert.True(SphereController.isPausing);
        // The pause lasts 5 seconds from the hit; 4.5 leaves room for the time ShootAt ran on
        // after it.
        Assert.True(SphereController.endPausedTime > Time.time + 4.5f);
        // Turns seconds into steps. 5.2 is past the end of the pause even when counted from now.
        f.Step((int)(5.2f / PlayFixture.Dt));
        Assert.False(SphereController.isPausing);
    }

    [Fact]
    public void TheBackwardItemRunsTheChainsBackForAMoment()
    {
        StartBoard();
        var head = f.Chain().spheres[0];
        head.SetSpeedAtOnce(f.Chain().defaultSpeed);
        Place(IndexOf(typeof(ItemBackward)));
        // ShootAt would not do here: it runs until the state is normal again, when the backward
        // run is already over.
        f.PointAt(new Vector3(0, 3, 0));
        f.Hold();
        f.Step();
        f.Release();
        Assert.True(f.RunUntil(GameState.IsBackwarding, 2f));
        // Lets the marbles take up the new state before the head is checked.
        f.Step(2);
        Assert.True(f.Chain().spheres[0].isBackwarding);
        Assert.True(f.RunUntil(GameState.IsNormal, 2f));
        Assert.False(f.Chain().spheres[0].isBackwarding);
    }

    [Fact]
    public void TheRainItemStartsARain()
    {
        StartBoard();
        GameObject.Instantiate(ItemTemplates.RainBombItem(), ItemAt, Quaternion.Identity);
        ShootAt();
        Assert.Equal(1, MonoUtils.instance!.numDroppingBomb);
    }

    [Fact]
    public void AChainMarbleDriftingThroughAnItemDoesNotCollectIt()
    {
        StartBoard();
        var item = Place(IndexOf(typeof(ItemPause)));
        var marble = f.Chain().spheres[0];
        Assert.Equal(Sphere.Status.Moving, marble.status);
        // Calls the collect step directly with a marble whose status is Moving, where a fired ball
        // has Flying.
        Assert.False(item.GetComponent<Item>()!.TryCollect(marble));
        Assert.True(marble.Exists());
        Assert.False(SphereController.isPausing);
    }

    [Fact]
    public void TheCoinItemSendsTokensToTheCoinCounterOnTheBendNearerTheOrigin()
    {
        StartBoard();
        var target = new GameObject("CoinTarget");
        target.transform.position = new Vector3(6, 4, 0);
        MonoUtils.instance!.coinMoveTarget = target.transform;
        var item = GameObject.Instantiate(ItemTemplates.Make<ItemCoin>("ItemCoin", null, "$"), ItemAt, Quaternion.Identity);
        ShootAt();

        // Each waypoint lies one unit lower in z than the point it stands for, so z is added to
        // get the start back and subtracted from the expected points.
        var z = new Vector3(0, 0, 1);
        var flight = f.Main.GetComponent<Velmora.Common.SpawnAndMoveObjects>()!;
        // The item floats a little, so it starts from wherever it was when hit.
        var from = flight.waypoints[0] + z;
        Assert.True(Vector3.Distance(ItemAt, from) <= Item.FLOAT_HEIGHT + 1e-4f);
        // The two bends lie on opposite sides of the line to the target; the one with the shorter
        // vector is nearer the origin, and a tie takes the first.
        var a = Velmora.Common.CUtils.GetMiddlePoint(from, target.transform.position, 0.5f);
        var b = Velmora.Common.CUtils.GetMiddlePoint(from, target.transform.position, -0.5f);
        var middle = a.Length() <= b.Length() ? a : b;
        Assert.Equal(new[] { from - z, middle - z, target.transform.position - z }, flight.waypoints);
    }
}
