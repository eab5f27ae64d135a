/*
 * Checks how services keyed by type are found, replaced and cleared. A lookup in the scene's table
 * falls back to the world's; UnloadScene empties the first and Shutdown the second. The last test
 * reaches the same separation through MainController.instance, with one world per thread.
 */
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Engine;

/// <summary>The scopes of a world's services: a scene's go with it, the world's outlive scenes, worlds never share.</summary>
public sealed class ServiceTableTests
{
    [Fact]
    public void ASceneUnloadEmptiesTheSceneScopeAndKeepsTheWorldsAndTheHosts()
    {
        var world = new World();
        var persistent = "holder";
        world.Services.Set(persistent);
        world.SceneServices.Set(new List<int>());
        Assert.Same(persistent, world.SceneServices.Get<string>()); // the scene looks outwards

        world.UnloadScene();

        Assert.Null(world.SceneServices.Get<List<int>>());
        Assert.Same(persistent, world.SceneServices.Get<string>());
        world.Shutdown();
        Assert.Null(world.Services.Get<string>());
    }

    [Fact]
    public void AnOldCopysEndLeavesTheNewerCopyRegistered()
    {
        var table = new ServiceTable();
        // Both lists have the same type and so share one slot. Remove must compare the instance,
        // not just the type, or the old copy's end would clear the newer one.
        var (old, newer) = (new List<int>(), new List<int>());
        table.Set(old);
        table.Set(newer);
        table.Remove(old);
        Assert.Same(newer, table.Get<List<int>>());
        table.Remove(newer);
        Assert.Null(table.Get<List<int>>());
    }

    [Fact]
    public void TwoWorldsOnTwoThreadsKeepTheirOwnSingletons()
    {
        var seen = new MainController?[2];
        var mains = new MainController?[2];
        // Neither thread may read the singleton until both have built theirs. Otherwise one could
        // finish before the other starts, and a shared instance would go unnoticed.
        using var bothBuilt = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var world = World.CreateCurrent();
            try
            {
                mains[i] = new GameObject("Main" + i).AddComponent<MainController>();
                // A guard against a hang when the other thread failed, not a timing.
                bothBuilt.SignalAndWait(TimeSpan.FromMinutes(1));
                seen[i] = MainController.instance;
            }
            finally
            {
                world.Shutdown();
                World.Current = null;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.NotNull(mains[0]);
        Assert.Same(mains[0], seen[0]);
        Assert.Same(mains[1], seen[1]);
        Assert.NotSame(seen[0], seen[1]);
    }
}
