/*
 * Checks the census, a static count of marbles per colour shared by all chains, and the queries
 * that collect marbles across several paths. The census is exercised directly, then through
 * marbles that are spawned into a chain, inserted, repainted and destroyed, with ChainInvariants
 * run between those steps. Since the counts are static, each test relies on the fixture to reset
 * them.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Chain;

public class CensusAndQueriesTests : IDisposable
{
    /// <summary>
    /// Needed even by tests that do not mention it: xUnit creates it anew for each test and theory
    /// case, which resets the statics.
    /// </summary>
    private readonly ChainFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Built by hand and not spawned, so it belongs to no chain and is not counted in the census.
    /// </summary>
    private static Sphere Marble(Vector3 at)
    {
        var go = new GameObject("m");
        go.transform.position = at;
        return go.AddComponent<Sphere>();
    }

    [Fact]
    public void PositionsAreInterleavedByPathAndTotalCountsEveryChain()
    {
        var host = new GameObject("chains");
        var a = host.AddComponent<SphereController>();
        var b = host.AddComponent<SphereController>();
        // Three marbles against one: taking turns gives a0, b0, and once b has run out, a1 and a2.
        for (var k = 0; k < 3; k++) a.spheres.Add(Marble(new Vector3(k, 0, 0)));
        b.spheres.Add(Marble(new Vector3(0, 10, 0)));
        var main = new GameObject("main").AddComponent<MainController>();
        main.sphereControllers = new[] { a, b };
        var registry = LevelTemplates.BuildRegistry(new GameObject("registry"));

        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 10, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) },
            registry.GetPositions());
        Assert.Equal(4, registry.GetTotalBalls());
        // The longer chain may be either one.
        Assert.Equal(new[] { new Vector3(0, 10, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) },
            MonoUtils.GetPositions(new[] { b, a }));
    }

    [Fact]
    public void CensusCountsColoursAcrossPathsAndHiddenMarblesByTheirConcealedColour()
    {
        SphereController.Add2ListTypes(Sphere.Type.Sphere2);
        SphereController.Add2ListTypes(Sphere.Type.Sphere2);
        SphereController.Add2ListTypes(Sphere.Type.Sphere4);
        // Sphere5 was not counted, so removing it must leave no negative entry. Sphere4 goes from
        // 1 to 0 and its entry disappears, which leaves Sphere2 with 2.
        SphereController.RemoveFromListTypes(Sphere.Type.Sphere5);
        SphereController.RemoveFromListTypes(Sphere.Type.Sphere4);
        Assert.Equal(new[] { (Sphere.Type.Sphere2, 2) }, SphereController.currentTypes.Select(t => (t.type, t.number)));

        var hidden = Marble(Vector3.Zero);
        hidden.type = Sphere.Type.Hidden;
        // One of the two Sphere2 counted above stands for this marble, so repainting it gives 2 -
        // 1 = 1 for Sphere2 and 1 for Sphere3.
        hidden.hiddenType = Sphere.Type.Sphere2;
        // Revealing or repainting goes through the census change: the concealed colour leaves, the new one enters.
        SphereController.ChangeSphereType(hidden, Sphere.Type.Sphere3);
        Assert.Equal(new[] { (Sphere.Type.Sphere2, 1), (Sphere.Type.Sphere3, 1) },
            SphereController.currentTypes.Select(t => (t.type, t.number)));
        // MultiColor is not a counted colour: Sphere3 drops to 0 and vanishes, and nothing takes
        // its place.
        SphereController.ChangeSphereType(hidden, Sphere.Type.MultiColor);
        Assert.Equal(new[] { (Sphere.Type.Sphere2, 1) }, SphereController.currentTypes.Select(t => (t.type, t.number)));
    }

    [Fact]
    public void SpawnedHiddenMarbleCountsAsItsColourUntilItIsGone()
    {
        // A level without waves, so the marbles spawned by hand are the only ones counted.
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 30) }));
        var c = f.Chain();
        var hidden = c.Spawn(true, Sphere.Type.Hidden);
        var colour = hidden.hiddenType;
        Assert.True(Sphere.IsNormalBall(colour));
        Assert.Equal(1, SphereController.currentTypes.Single(t => t.type == colour).number);
        var black = c.Spawn(true, Sphere.Type.Black);
        ChainInvariants.Check(f.Main.sphereControllers);
        hidden.MyDestroy();
        black.MyDestroy();
        Assert.Empty(SphereController.currentTypes);
        Assert.Empty(c.spheres);
    }

    [Theory]
    [InlineData(Sphere.Type.Pusher, false)]
    [InlineData(Sphere.Type.Pusher, true)]
    [InlineData(Sphere.Type.MultiColor, false)]
    [InlineData(Sphere.Type.MultiColor, true)]
    [InlineData(Sphere.Type.Hidden, false)]
    [InlineData(Sphere.Type.Hidden, true)]
    public void SpawnedAndInsertedMarblesOfEveryKindEnterAndLeaveTheSameLists(Sphere.Type kind, bool inserted)
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 30) }));
        var c = f.Chain();
        var head = c.Spawn(true, Sphere.Type.Sphere1);
        Sphere marble;
        if (inserted)
        {
            // The second way into a chain: the marble is made on its own, tied to the chain by
            // Init and then placed at an index. It has to end up in the same lists as one spawned
            // in the chain.
            marble = SphereController.Spawn(kind);
            marble.Init(c);
            c.Insert(marble, 0);
        }
        else marble = c.Spawn(false, kind);
        ChainInvariants.Check(f.Main.sphereControllers);

        // Painting turns it into a plain marble: it leaves its special list and joins the census.
        SphereController.ChangeSphereType(marble, Sphere.Type.Sphere3);
        ChainInvariants.Check(f.Main.sphereControllers);
        // Destroyed as a Sphere3. Had painting left it in the list of its old kind, the checks for
        // empty lists below would fail.
        marble.MyDestroy();
        head.MyDestroy();
        ChainInvariants.Check(f.Main.sphereControllers);
        Assert.Empty(c.listPushers);
        Assert.Empty(c.listMultiColors);
        Assert.Empty(SphereController.currentTypes);
    }
}
