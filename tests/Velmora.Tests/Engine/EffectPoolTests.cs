/*
 * Plays a small template through the world's effect pool and looks at what comes back when a
 * copy's life is over. Template builds a root with a Spark and a child named Glow, and Play passes
 * it to the pool and keeps the copy that the setup callback receives. Spark writes its lifecycle
 * calls to one shared log, which a test clears just before the stretch it compares. Time advances
 * only when a test steps its world, so lives given in seconds turn into frame counts.
 */
using System.Collections;
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Engine;

/// <summary>
/// Effects played from a pool: a shell lives again only once its life and its frame are over,
/// starts as a fresh copy would, carries nothing over from its last life, and is never found by
/// anyone who could keep a link to it.
/// </summary>
public class EffectPoolTests
{
    /// <summary>
    /// Sixty frames a second, so a life of 0.1 s is about 6 frames and 0.05 s about 3.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Static because the pool creates the copies itself and their Awake runs before a test could
    /// hand them a list. Tests of one class run one after another in xUnit, so they do not mix
    /// their entries.
    /// </summary>
    private static readonly List<string> Log = new();

    private sealed class Spark : Component
    {
        /// <summary>
        /// The tests overwrite this value to see whether the next life gets the template's 3 back.
        /// </summary>
        public int hue = 3;
        public int ticks;
        /// <summary>
        /// The update count at which the spark ends itself. The default of -1 is never reached,
        /// because ticks only counts up from zero.
        /// </summary>
        public int endAfter = -1;

        /// <summary>
        /// Opts in to reuse. The pool refuses a template holding a component that does not, as
        /// Plain shows.
        /// </summary>
        protected internal override bool Replayable => true;
        protected internal override void Awake() => Log.Add("awake");
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void Start() => Log.Add("start");
        protected internal override void OnDestroy() => Log.Add("destroy");

        protected internal override void Update()
        {
            ticks++;
            if (ticks == endAfter) GameObject.Destroy(gameObject);
        }

        /// <summary>
        /// Never finishes by itself, so only the end of the object's life can stop it.
        /// </summary>
        public IEnumerator Ping()
        {
            while (true)
            {
                yield return null;
                Log.Add("ping");
            }
        }

        public void Late() => Log.Add("late call");
    }

    /// <summary>
    /// Leaves Replayable at its default, which makes any template carrying it unfit for the pool.
    /// </summary>
    private sealed class Plain : Component
    {
    }

    /// <summary>
    /// The child's white colour and its offset of half a unit are the values a reused copy must
    /// show again.
    /// </summary>
    private static GameObject Template(string tag = "Untagged")
    {
        var go = GameObject.CreateTemplate("Spark");
        go.tag = tag;
        go.AddComponent<Spark>();
        var glow = GameObject.CreateChild(go, "Glow");
        glow.AddComponent<SpriteRenderer>().color = Color.White;
        glow.transform.localPosition = new Vector3(0, 0.5f, 0);
        return go;
    }

    /// <summary>Plays the template and hands the copy out, as only a test may (the game gets no link).</summary>
    private static GameObject Play(World w, GameObject template, Vector3 at, float life, int endAfter = -1)
    {
        GameObject? copy = null;
        // The callback runs before Play returns, which is why the copy can be returned as
        // non-null. The end count is passed through the pool as an argument and set before the
        // copy's first update.
        w.Effects.Play(template, at, life, endAfter, (go, end) =>
        {
            go.GetComponent<Spark>()!.endAfter = end;
            copy = go;
        });
        return copy!;
    }

    [Fact]
    public void AShellPlaysAgainAsAFreshCopyOnlyOnceItsLifeAndItsFrameAreOver()
    {
        var w = World.CreateCurrent();
        w.Strict = true;
        var template = Template();
        Log.Clear();
        var first = Play(w, template, new Vector3(1, 0, 0), 0.1f);
        // From here on the copy is spoiled in several places, on the root and on the child: a
        // field, the active flag, the position and the alpha. Each must be back at the template's
        // value in the next life.
        first.GetComponent<Spark>()!.hue = 9;
        var glow = first.transform.GetChild(0).gameObject;
        glow.SetActive(false);
        glow.transform.localPosition = Vector3.Zero;
        glow.visual.alpha = 0.2f;
        // Twice the six frames of its life, so the copy has both ended and been returned.
        w.StepFrames(12, Dt);
        Assert.Equal(new[] { "awake", "enable", "start", "destroy" }, Log);
        Assert.False(first.Exists());
        Assert.DoesNotContain(first, w.Objects);
        Assert.Equal(1, w.Effects.Idle);

        Log.Clear();
        var again = Play(w, template, new Vector3(0, 2, 0), 1f);
        Assert.Same(first, again);
        Assert.True(again.Exists());
        Assert.Equal(new Vector3(0, 2, 0), again.transform.position);
        var spark = again.GetComponent<Spark>()!;
        Assert.Equal((3, 0), (spark.hue, spark.ticks));
        Assert.True(glow.activeSelf);
        // The root's height of 2 plus the child's restored offset of 0.5.
        Assert.Equal(new Vector3(0, 2.5f, 0), glow.transform.position);
        Assert.Equal(1f, glow.visual.alpha);
        Assert.Equal(new[] { "awake", "enable" }, Log);
        w.Step(Dt);
        // Start waits for the next frame, as it does for a newly made component.
        Assert.Equal(new[] { "awake", "enable", "start" }, Log);
        Assert.Equal(1, spark.ticks);
        // A reused shell must be listed once; a second listing would update it twice a frame.
        Assert.Single(w.Objects, o => o == again);

        // Ended in the middle of a frame, a shell waits for the frame's end: the world still lists it.
        GameObject.DestroyImmediate(again);
        Assert.NotSame(again, Play(w, template, Vector3.Zero, -1));
        w.Step(Dt);
        // One step has closed the frame in which the shell ended, so it may now be handed out
        // again.
        Assert.Same(again, Play(w, template, Vector3.Zero, -1));

        // A scene change lets every shell go.
        w.StepFrames(5, Dt);
        w.UnloadScene();
        Assert.Equal(0, w.Effects.Idle);
        Assert.Empty(w.Objects);
    }

    [Fact]
    public void NothingALifeLeftBehindReachesTheNextOne()
    {
        var w = World.CreateCurrent();
        w.Strict = true;
        var template = Template();
        // Its own end after 3 frames, well before the 1 s it was played for.
        var first = Play(w, template, Vector3.Zero, 1f, endAfter: 3);
        var spark = first.GetComponent<Spark>()!;
        // Three things are now due after the third frame: an endless routine, a call in 0.5 s and
        // a move lasting 0.8 s. All are still open when the spark ends itself.
        spark.StartCoroutine(spark.Ping());
        spark.Invoke(nameof(Spark.Late), 0.5f);
        Tweens.MoveTo(first, new Vector3(5, 0, 0), 0.8f);
        w.StepFrames(4, Dt);
        Assert.False(first.Exists());

        var again = Play(w, template, new Vector3(-3, 0, 0), 5f);
        Assert.Same(first, again);
        Log.Clear();
        // Ninety frames are 1.5 s, past the old call, the old move and the 1 s the first life was
        // meant to last. A leftover timer would end this copy early, although it was given 5 s.
        w.StepFrames(90, Dt);
        Assert.True(again.Exists());
        Assert.Equal(new Vector3(-3, 0, 0), again.transform.position);
        Assert.DoesNotContain("ping", Log);
        Assert.DoesNotContain("late call", Log);
    }

    [Fact]
    public void NoLookupFindsAnEffectAndAnOrdinaryCopyIsNeverRecycled()
    {
        var w = World.CreateCurrent();
        var template = Template(tag: "Fx");
        // Comes from the same template but not through the pool, so its destruction must not leave
        // a shell behind.
        var plain = GameObject.Instantiate(template);
        GameObject.DestroyImmediate(plain);
        w.Step(Dt);
        var played = new List<GameObject>();
        for (var i = 0; i < 4; i++)
        {
            played.Add(Play(w, template, Vector3.Zero, 0.05f));
            Assert.Null(w.Find("Spark"));
            Assert.Null(w.Find("Glow"));
            Assert.Null(w.FindWithTag("Fx"));
            Assert.Empty(w.FindAllWithTag("Fx"));
            Assert.Null(w.FindObjectOfType<Spark>());
            // Six frames outlast the life of three, so each round can reuse the shell of the round
            // before.
            w.StepFrames(6, Dt);
        }
        Assert.DoesNotContain(plain, played);
        Assert.False(plain.Exists());
        // All four rounds got the same object, so the lookups were tested on reused shells as well
        // as on a new one.
        Assert.Single(played.Distinct());
    }

    /// <summary>
    /// The texts double as the switch labels in the test below. A misspelt one would leave the
    /// template playable, and the expected exception would not come.
    /// </summary>
    public static TheoryData<string> Unplayable => new() { "a component that cannot start over", "a collider", "a live object" };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void WhatCannotStartOverIsNeverPlayedFromThePool(string kind)
    {
        var w = World.CreateCurrent();
        var template = Template();
        switch (kind)
        {
            // Added to the child and not the root, so the check has to cover the whole hierarchy.
            case "a component that cannot start over": template.transform.GetChild(0).gameObject.AddComponent<Plain>(); break;
            case "a collider": template.AddComponent<CircleCollider>(); break;
            case "a live object": template = new GameObject("live"); break;
        }
        Assert.Throws<InvalidOperationException>(() => w.Effects.Play(template, Vector3.Zero));
    }
}
