using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Play;

namespace Velmora.Tests.Engine;

/// <summary>
/// Bytes allocated are counted per thread, but a test beside them can still add some to a measured
/// frame (seen: 3–8 KB in a frame that allocates nothing alone), so these run by themselves.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCountCollection
{
    public const string Name = "Allocation counts";
}

/// <summary>A frame in which nothing new happens allocates nothing, whatever waits or toggles in the world.</summary>
[Collection(AllocationCountCollection.Name)]
public class SteadyFrameTests
{
    private sealed class Blinker : Component
    {
        public GameObject? target;
        protected internal override void Update() => target?.SetActive(!target.activeSelf);
    }

    private sealed class Idle : Component
    {
        protected internal override void Start() { }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var w = World.CreateCurrent();
        // A component waiting to start under an inactive parent stays queued frame after frame.
        var hidden = new GameObject("hidden");
        new GameObject("waiting").AddComponent<Idle>().transform.SetParent(hidden.transform);
        hidden.SetActive(false);
        // An object switched on and off every frame, with a child.
        var blinking = new GameObject("blinking");
        new GameObject("child").AddComponent<Idle>().transform.SetParent(blinking.transform);
        new GameObject("blinker").AddComponent<Blinker>().target = blinking;
        // Two touching trigger volumes and one passing through them.
        for (var i = 0; i < 2; i++)
        {
            var v = new GameObject("v" + i);
            v.AddComponent<CircleCollider>().radius = 0.3f;
            v.transform.position = new Vector3(i * 0.4f, 0, 0);
        }
        var list = new DrawList();
        for (var i = 0; i < 120; i++)
        {
            w.Step(1 / 60f);
            Visuals.Collect(w, list);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            w.Step(1 / 60f);
            Visuals.Collect(w, list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A world's delayed calls come from its own pool: what an earlier world on the same thread
    /// (an earlier test) left behind neither spares a later one its making nor changes when it
    /// allocates, and calls handed back and taken again cost nothing.
    /// </summary>
    [Fact]
    public void AWorldsDelayedCallsAreItsOwnWhateverRanBeforeOnTheThread()
    {
        static (int made, long bytes) Play(World w)
        {
            var caller = new GameObject("caller").AddComponent<Idle>();
            w.Step(1 / 60f);
            var made = w.PooledMade;
            Action<int> call = static _ => { };
            for (var i = 0; i < 8; i++) caller.After(0.1f * i, i, call);
            w.StepFrames(120, 1 / 60f);
            made = w.PooledMade - made;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 8; i++) caller.After(0.1f * i, i, call);
            w.StepFrames(120, 1 / 60f);
            return (made, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var first = Play(World.CreateCurrent());
        var second = Play(World.CreateCurrent());
        Assert.Equal((16, 0L), first);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// A level in play, its cannon fired by the built-in player: after a warm-up, a step allocates
    /// nothing but the counter's text when the score changed, unless it makes marbles (a reload, a
    /// wave; a marble's shadow comes the step after) or grows one of the world's pools past the
    /// busiest moment so far. Shots fly, runs explode, bursts and points play and go, bonus tokens
    /// fly and the chains ease their speeds in the steps that are checked.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ALevelInPlayAllocatesOnlyForTheMarblesItMakesAndTheScoreItShows(int level)
    {
        const float Dt = 1f / 60f;
        var w = LevelStatics.Begin(seed: 7);
        try
        {
            var main = LevelScene.Build(w, new AppOptions { Level = level, Autoplay = true });
            w.StepFrames(20 * 60, Dt);
            var marbles = new HashSet<Link<Sphere>>();
            var madeBefore = CountNew(w, marbles) > 0;
            var (shots, explosions, checkedSteps) = (main.numShots, main.numExplosions, 0);
            var allocating = new List<string>();
            for (var i = 0; i < 35 * 60; i++)
            {
                var (score, pooled) = (main.score, w.PooledMade);
                var before = GC.GetAllocatedBytesForCurrentThread();
                w.Step(Dt);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A path's end (its bonus run to the hole, the level's end) is not play.
                if (main.status != MainController.Status.Playing || Array.Exists(main.sphereControllers, c => c.completeSpawning && c.spheres.Count == 0)) break;
                var made = CountNew(w, marbles) > 0;
                if (!made && !madeBefore && w.PooledMade == pooled)
                {
                    checkedSteps++;
                    var text = main.score == score ? 0 : TextBytes(main.score);
                    if (bytes != text) allocating.Add($"step {w.FrameCount}: {bytes} B");
                }
                madeBefore = made;
            }
            Assert.True(main.numShots - shots >= 8 && main.numExplosions - explosions >= 3, "the window saw too little play");
            Assert.True(checkedSteps > 400, $"only {checkedSteps} steps could be checked");
            Assert.Empty(allocating);
        }
        finally
        {
            LevelStatics.End(w);
        }
    }

    // What the counter's text of a score costs.
    private static long TextBytes(int score)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // Outside the measured step: marbles the world holds now that it did not hold before (a shell back from the pool is a new one).
    private static int CountNew(World w, HashSet<Link<Sphere>> seen)
    {
        var n = 0;
        var objects = w.Objects;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].GetComponent<Sphere>() is { } s && seen.Add(s)) n++;
        return n;
    }
}
