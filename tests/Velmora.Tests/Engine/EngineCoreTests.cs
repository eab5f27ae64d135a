/*
 * Pins down the engine rules that components rely on: frame phases, destruction, copying,
 * routines, delayed calls, triggers, activation, tweens and parented transforms. Each test makes
 * its own world, builds a few objects and compares what they recorded or where they ended up, in
 * most cases after stepping the world by frames or seconds. Recorder turns engine callbacks into
 * text lines, while Tables and ClonedCollections supply the data that copying has to get right.
 * Awake and OnEnable run as soon as a component is added to a live object, so an id or log
 * assigned afterwards affects later entries only.
 */
using System.Collections;
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Engine;

public class EngineCoreTests
{
    /// <summary>
    /// Writes each callback as the id, a colon and the event. Tests that leave the id empty
    /// therefore look for entries such as ":start".
    /// </summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Replaceable, so that several recorders can share one list and show their order relative
        /// to each other.
        /// </summary>
        public List<string> log = new();
        public string id = "";
        /// <summary>
        /// This link and the list below let the copy test point both inside and outside the copied
        /// hierarchy.
        /// </summary>
        public Recorder? peer;
        public List<Recorder> peers = new();
        public Action? callback;

        protected internal override void Awake() => log.Add(id + ":awake");
        protected internal override void OnEnable() => log.Add(id + ":enable");
        protected internal override void Start() => log.Add(id + ":start");
        protected internal override void Update() => log.Add(id + ":update");
        protected internal override void LateUpdate() => log.Add(id + ":late");
        protected internal override void OnDisable() => log.Add(id + ":disable");
        protected internal override void OnDestroy() => log.Add(id + ":destroy");
        protected internal override void OnTriggerEnter(Collider other) => log.Add(id + ":enter:" + other.name);
        protected internal override void OnTriggerExit(Collider other) => log.Add(id + ":exit:" + other.name);

        public void Ping() => log.Add(id + ":ping");

        /// <summary>
        /// Passes through three kinds of wait, with a mark after each, so the last mark in the log
        /// tells how far the routine has come.
        /// </summary>
        public IEnumerator Waits()
        {
            log.Add(id + ":r0");
            yield return null;
            log.Add(id + ":r1");
            yield return new WaitForSeconds(0.5f);
            log.Add(id + ":r2");
            yield return new WaitForEndOfFrame();
            log.Add(id + ":r3");
        }
    }

    [Fact]
    public void FrameRunsPhasesInOrderAndStartsNewComponentsBeforeTheirFirstUpdate()
    {
        var w = World.CreateCurrent();
        var log = new List<string>();
        var a = new GameObject("a").AddComponent<Recorder>();
        // The awake and enable lines went to the component's own list before this swap, which is
        // why the expected list begins with start.
        a.log = log; a.id = "a";
        w.Step(1 / 60f);
        Assert.Equal(new[] { "a:start", "a:update", "a:late" }, log);
        log.Clear();
        var b = new GameObject("b").AddComponent<Recorder>();
        b.log = log; b.id = "b";
        w.Step(1 / 60f);
        // A new component starts before anyone updates, and each phase then runs over all objects
        // before the next begins. That is why b:start comes before a:update, and b:update before
        // a:late.
        Assert.Equal(new[] { "b:start", "a:update", "b:update", "a:late", "b:late" }, log);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndThenTheLinkCountsAsEmpty()
    {
        var w = World.CreateCurrent();
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        w.Step(1 / 60f);
        GameObject.Destroy(go);
        // Destroy only marks the object; it stays usable until the next frame has run to its end.
        Assert.True(go.Exists());
        w.Step(1 / 60f);
        Assert.False(go.Exists());
        // The component goes with its object, so a link to either one counts as empty.
        Assert.False(r.Exists());
        Assert.Contains(":destroy", r.log);

        var delayed = new GameObject("d");
        GameObject.Destroy(delayed, 0.1f);
        // At 0.05 s the delay of 0.1 s is still running; the next 0.1 s brings the total to 0.15 s
        // and passes it.
        w.Run(0.05f);
        Assert.True(delayed.Exists());
        w.Run(0.1f);
        Assert.False(delayed.Exists());
        // Exists is an extension method, so it can be asked of a null link and answers false
        // instead of throwing.
        Recorder? none = null;
        Assert.False(none.Exists());
    }

    [Fact]
    public void InstantiateDeepCopiesAndRepointsInnerReferences()
    {
        var w = World.CreateCurrent();
        var template = GameObject.CreateTemplate("t");
        var root = template.AddComponent<Recorder>();
        var child = GameObject.CreateChild(template, "child").AddComponent<Recorder>();
        var outside = new GameObject("outside").AddComponent<Recorder>();
        // Sets up one case for each rule: a link to a child, a list with one inner and one outer
        // link, and a delegate.
        root.peer = child;
        root.peers.Add(child);
        root.peers.Add(outside);
        root.callback = () => { };
        w.Step(1 / 60f);
        Assert.Empty(root.log); // templates never come to life

        var copy = GameObject.Instantiate(template, new Vector3(1, 2, 0), Quaternion.Identity).GetComponent<Recorder>()!;
        Assert.NotSame(root, copy);
        // The link must lead to the copy's own child. If it still led to the template's child, the
        // copy would act on an object that never comes to life.
        Assert.Same(copy.transform.GetChild(0).gameObject.GetComponent<Recorder>(), copy.peer);
        Assert.NotSame(root.peers, copy.peers);
        Assert.Same(copy.peer, copy.peers[0]);
        // An object outside the template is not copied, so both lists share it.
        Assert.Same(outside, copy.peers[1]);
        // Delegates are dropped in the copy, so whoever needs a callback on it must set it again.
        Assert.Null(copy.callback);
        Assert.Equal(new Vector3(1, 2, 0), copy.transform.position);
        // The copy is active although its template is not, so it wakes up during Instantiate.
        Assert.True(copy.gameObject.activeSelf);
        Assert.False(template.activeSelf);
        Assert.Contains(":awake", copy.log);
    }

    private sealed class Tables : Component
    {
        /// <summary>
        /// Differs from a default dictionary by its comparer, which a copy made from the entries
        /// alone would lose.
        /// </summary>
        public readonly Dictionary<string, Component> byName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<int> seen = new();
        /// <summary>
        /// A list inside a list: copying only the outer one would leave both owners writing to the
        /// same row.
        /// </summary>
        public List<List<int>> rows = new() { new() { 1 } };
        public Tables? twin;
        public int afterClone;

        /// <summary>
        /// Counts the calls, so the test can show that the hook runs once, and on the copy but not
        /// on the template.
        /// </summary>
        protected internal override void OnAfterClone() => afterClone++;
    }

    [Fact]
    public void ACopyOwnsItsTablesStatesAndListenersAndChangingThemLeavesTheTemplateAlone()
    {
        var w = World.CreateCurrent();
        var template = GameObject.CreateTemplate("t");
        var tables = template.AddComponent<Tables>();
        var anim = template.AddComponent<Animator>().AddState(new AnimatorState { name = "Show", length = 0.3f });
        anim.AddTrigger("show", "Show");
        var button = GameObject.CreateChild(template, "button").AddComponent<Button>();
        var clicks = 0;
        // The counter would betray a listener carried over to the copy's button.
        button.onClick.AddListener(() => clicks++);
        tables.byName["Button"] = button;
        // A component linking to itself must end up linking to its own copy, and the copier must
        // not run round in circles.
        tables.twin = tables;
        tables.seen.Add(1);

        var copy = GameObject.Instantiate(template);
        var t2 = copy.GetComponent<Tables>()!;
        var a2 = copy.GetComponent<Animator>()!;
        var b2 = copy.transform.GetChild(0).gameObject.GetComponent<Button>()!;
        Assert.Equal(1, t2.afterClone);
        Assert.Equal(0, tables.afterClone);
        Assert.Same(b2, t2.byName["button"]); // re-pointed, and the copy keeps the case-blind comparer
        Assert.Same(t2, t2.twin);

        // Every change from here on is made to the copy alone. The assertions after it read the
        // template, where any difference would mean that something is still shared.
        t2.byName.Remove("Button");
        t2.seen.Add(2);
        t2.rows[0].Add(2);
        a2.states["Show"].length = 2f;
        a2.AddTrigger("hide", "Show");
        b2.onClick.Invoke();

        Assert.Same(button, tables.byName["Button"]);
        Assert.Equal(new[] { 1 }, tables.seen);
        Assert.Equal(new[] { 1 }, tables.rows[0]);
        // The state object itself was copied, not just the table holding it, so the copy's new
        // length of 2 does not show here.
        Assert.Equal(0.3f, anim.states["Show"].length);
        Assert.False(anim.transitions.ContainsKey("hide"));
        // The copy's button was invoked but starts without listeners, while the template's button
        // keeps its one.
        Assert.Equal(0, clicks);
        Assert.Equal(0, b2.onClick.Count);
        Assert.Equal(1, button.onClick.Count);
    }

    // Collections as components hold them; each builder gets an object inside the copied hierarchy.
    public static TheoryData<string, Func<GameObject, object>> ClonedCollections => new()
    {
        { "points", _ => new List<Vector3> { new(1, 2, 3), new(4, 5, 6) } },
        { "links", inside => new List<GameObject> { inside, new GameObject("outside") } },
        { "nested", inside => new List<List<GameObject>> { new() { inside }, new() } },
        { "case-blind table", inside => new Dictionary<string, GameObject>(StringComparer.OrdinalIgnoreCase) { ["A"] = inside } },
        { "linked keys, plain values", inside => new Dictionary<GameObject, Vector3> { [inside] = Vector3.One } },
        { "plain table", _ => new Dictionary<int, string> { [2] = "b", [1] = "a" } },
        { "plain set", _ => new HashSet<(int, int)> { (1, 2), (3, 4) } },
        { "case-blind set", _ => new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "a", "B" } },
        { "linked set", inside => new HashSet<GameObject> { inside } },
    };

    /// <summary>
    /// Sends each source through both copiers and demands results that cannot be told apart in
    /// type, order or comparer. A change to one copier therefore has to be matched in the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClonedCollections))]
    public void ACollectionCopiedWithoutMadeCodeIsTheTypedCopy(string what, Func<GameObject, object> build)
    {
        World.CreateCurrent();
        var inside = new GameObject("inside");
        var source = build(inside);
        // Tables left with a free slot: a copy keeping it would list later additions differently.
        if (source is Dictionary<int, string> table) table.Remove(2);
        // For the table, removing 2 leaves only 1 behind a free slot. A copy that kept the slot
        // would put the later 3 into it and list 3, 1, where a compact copy lists 1, 3. The set
        // shows the same with (5, 6).
        if (source is HashSet<(int, int)> set) set.Remove((1, 2));
        var map = new Cloner.CloneMap();
        // Entered by hand, as copying a hierarchy would do, so links to the inner object are
        // re-pointed while the outside one, missing from the map, is not.
        map.objects[inside] = new GameObject("inside copy");

        var typed = Cloner.GenericCopier(source.GetType())(source, map);
        var untyped = Cloner.ReflectedCopier(source.GetType())(source, map);
        // The additions come after copying and go to both copies, because a kept free slot shows
        // only when something new is put in.
        foreach (var copy in new[] { typed, untyped })
        {
            if (copy is Dictionary<int, string> d) d[3] = "c";
            if (copy is HashSet<(int, int)> s) s.Add((5, 6));
        }

        Assert.Same(typed.GetType(), untyped.GetType());
        Assert.NotSame(source, untyped);
        Assert.True(Listed(typed).SequenceEqual(Listed(untyped)), what);
        // Read by reflection because the copies are typed as plain objects. Lists have no
        // Comparer, so both sides are null and the check passes.
        Assert.Same(typed.GetType().GetProperty("Comparer")?.GetValue(typed), untyped.GetType().GetProperty("Comparer")?.GetValue(untyped));
    }

    // Items in order, nested collections flattened between bounds, objects by identity.
    private static List<object?> Listed(object value)
    {
        var items = new List<object?>();
        foreach (var item in (IEnumerable)value)
        {
            // A string is also a sequence, of characters, and has to be kept whole. Dictionary
            // entries are not sequences, so each goes in as one pair and compares by key and
            // value.
            if (item is IEnumerable inner and not string)
            {
                // The bounds keep the shape visible: one filled list and one empty one give "[",
                // item, "]", "[", "]", which a flat list with the same item would not.
                items.Add("[");
                items.AddRange(Listed(inner));
                items.Add("]");
            }
            else items.Add(item);
        }
        return items;
    }

    [Fact]
    public void RoutinesWaitFramesSecondsAndEndOfFrameAndStopWithTheirComponent()
    {
        var w = World.CreateCurrent();
        var r = new GameObject("r").AddComponent<Recorder>();
        r.StartCoroutine(r.Waits());
        // The routine runs up to its first yield inside StartCoroutine, before any frame.
        Assert.Contains(":r0", r.log);
        w.Step(1 / 60f);
        Assert.Contains(":r1", r.log);
        w.Run(0.4f);
        // About 0.4 s of the 0.5 s wait has passed; the 0.2 s that follow take it over the limit
        // and through the end-of-frame wait as well.
        Assert.DoesNotContain(":r2", r.log);
        w.Run(0.2f);
        Assert.Contains(":r2", r.log);
        Assert.Contains(":r3", r.log);

        var s = new GameObject("s").AddComponent<Recorder>();
        s.StartCoroutine(s.Waits());
        // Destroyed before the first frame, so the routine has written its first mark but must
        // never be resumed.
        GameObject.DestroyImmediate(s.gameObject);
        w.Run(1f);
        Assert.DoesNotContain(":r1", s.log);
    }

    [Fact]
    public void DelayedNamedCallsRunOnceAndCanBeCancelled()
    {
        var w = World.CreateCurrent();
        var r = new GameObject("r").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Ping), 0.2f);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        w.Run(0.3f);
        // The run of 0.3 s goes past the delay of 0.2 s, and Single fails on a second call as well
        // as on none.
        Assert.Single(r.log, ":ping");
        r.Invoke(nameof(Recorder.Ping), 0.2f);
        r.CancelInvoke(nameof(Recorder.Ping));
        w.Run(0.3f);
        // Still the one entry from before: the cancelled call added nothing.
        Assert.Single(r.log, ":ping");
    }

    [Fact]
    public void TriggerEnterAndExitFireOnceOnBothObjects()
    {
        var w = World.CreateCurrent();
        var a = new GameObject("A");
        var ra = a.AddComponent<Recorder>(); ra.id = "a";
        // Two radii of 0.26 touch below a distance of 0.52, so the circles are apart at 2, overlap
        // at 0.4 and are apart again at 3.
        a.AddComponent<CircleCollider>().radius = 0.26f;
        var b = new GameObject("B");
        var rb = b.AddComponent<Recorder>(); rb.id = "b";
        b.AddComponent<CircleCollider>().radius = 0.26f;
        b.transform.position = new Vector3(2, 0, 0);
        w.Step(1 / 60f);
        b.transform.position = new Vector3(0.4f, 0, 0);
        // Several frames of contact, so an enter reported on each of them would be caught by
        // Single below.
        w.Run(0.1f);
        Assert.Single(ra.log, "a:enter:B");
        Assert.Single(rb.log, "b:enter:A");
        b.transform.position = new Vector3(3, 0, 0);
        w.Run(0.1f);
        Assert.Single(ra.log, "a:exit:B");
        Assert.Single(rb.log, "b:exit:A");
    }

    [Fact]
    public void DeactivatingStopsUpdatesAndReactivatingResumes()
    {
        var w = World.CreateCurrent();
        var r = new GameObject("r").AddComponent<Recorder>();
        w.Step(1 / 60f);
        r.gameObject.SetActive(false);
        // Clears the disable entry just written, so that only what happens while inactive is seen.
        r.log.Clear();
        w.Step(1 / 60f);
        Assert.Empty(r.log);
        r.gameObject.SetActive(true);
        w.Step(1 / 60f);
        // Enable comes again but start does not, because a component starts only once in its life.
        Assert.Equal(new[] { ":enable", ":update", ":late" }, r.log);
    }

    [Fact]
    public void TweensReachTheirTargetAndDieWithTheirObject()
    {
        var w = World.CreateCurrent();
        var go = new GameObject("t");
        var done = false;
        Tweens.MoveTo(go, new Vector3(3, 0, 0), 0.5f).OnComplete(() => done = true);
        // A little longer than the tween's 0.5 s, so that the last step and the completion call
        // are both included.
        w.Run(0.6f);
        Assert.True(done);
        Assert.Equal(3, go.transform.position.X, 4);

        var values = new List<float>();
        var dying = new GameObject("dying");
        Tweens.Value(dying, 0, 10, 1, values.Add);
        w.Run(0.2f);
        GameObject.DestroyImmediate(dying);
        // Taken right after the object is gone; a tween still running would add more values in the
        // next half second.
        var n = values.Count;
        w.Run(0.5f);
        Assert.Equal(n, values.Count);
        // Covers both ways out of the list: the first tween finished and the second lost its
        // object.
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void ChildTransformFollowsParent()
    {
        World.CreateCurrent();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(1, 1, 0);
        parent.transform.ZAngle = 90;
        var child = GameObject.CreateChild(parent, "c");
        child.transform.localPosition = new Vector3(1, 0, 0);
        // Turned by 90 degrees, the child's local (1, 0) becomes (0, 1), and adding the parent's
        // (1, 1) gives (1, 2).
        Assert.Equal(1, child.transform.position.X, 4);
        Assert.Equal(2, child.transform.position.Y, 4);
        // Now the other way round: (0, 1) lies at (-1, 0) from the parent, and turning that back
        // by 90 degrees gives the local (0, 1).
        child.transform.position = new Vector3(0, 1, 0);
        Assert.Equal(0, child.transform.localPosition.X, 4);
        Assert.Equal(1, child.transform.localPosition.Y, 4);
    }
}
