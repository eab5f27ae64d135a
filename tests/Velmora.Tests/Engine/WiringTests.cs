/*
 * Checks what GameObject.Instantiate does with the references a template holds. Listeners added
 * through AddPersistentListener travel to the copy and call the copy's own Panel, while those
 * added through AddListener stay on the object they were added to. Template() builds the shared
 * hierarchy, and its Panel records calls in fields that the tests read back after firing events on
 * the copies. World.CreateCurrent comes first in each test, before any object is made. Further
 * tests cover a target outside the hierarchy, delegates and fields that are refused, and values
 * set before Awake.
 */
using Velmora.Platform;

namespace Velmora.Tests.Engine;

/// <summary>What a template is wired with is on every copy, pointing at the copy's own components.</summary>
public class WiringTests
{
    private sealed class Panel : Component
    {
        public int clicks;
        public readonly List<string> seen = new();
        /// <summary>
        /// Starts at -1 so that an Awake that never ran differs from one that ran while limit was
        /// still 0.
        /// </summary>
        public int seenInAwake = -1;
        public int limit;
        public int seenInEnable = -1;

        public void Hit() => clicks++;

        // A lambda over `this` is bound to this component: the template's, on every copy.
        public Action<Panel> OverThis() => _ => Hit();

        protected internal override void Awake() => seenInAwake = limit;
        protected internal override void OnEnable() => seenInEnable = limit;
    }

    /// <summary>
    /// Each listener is a static lambda that gets its panel as an argument, so the registered
    /// target is the only link to the panel and a copy can swap it for its own.
    /// </summary>
    private static (GameObject template, Panel panel, Button button, Toggle toggle, InputField field) Template()
    {
        var template = GameObject.CreateTemplate("dialog");
        var panel = template.AddComponent<Panel>();
        var button = GameObject.CreateChild(template, "Done").AddComponent<Button>();
        button.onClick.AddPersistentListener(panel, static p => p.Hit());
        var toggle = GameObject.CreateChild(template, "Music").AddComponent<Toggle>();
        toggle.onValueChanged.AddPersistentListener(panel, static (p, on) => p.seen.Add("music:" + on));
        var field = GameObject.CreateChild(template, "Name").AddComponent<InputField>();
        field.onValueChanged.AddPersistentListener(panel, static (p, text) => p.seen.Add("name:" + text));
        return (template, panel, button, toggle, field);
    }

    [Fact]
    public void PersistentListenersFollowEachCopyWhileRunTimeOnesStayWhereTheyWereAdded()
    {
        World.CreateCurrent();
        var (template, panel, button, _, _) = Template();
        var templateRunTime = 0;
        button.onClick.AddListener(() => templateRunTime++);

        var first = GameObject.Instantiate(template);
        // Taken before the run-time listener below is added to first, so second holds only what
        // the template passed down.
        var second = GameObject.Instantiate(first); // a copy of a copy keeps the wiring too
        var copyRunTime = 0;
        first.transform.Find("Done")!.gameObject.GetComponent<Button>()!.onClick.AddListener(() => copyRunTime++);

        // Both copies are fired before either is checked, so a call that reached the wrong panel
        // shows up as a wrong count.
        foreach (var copy in new[] { first, second })
        {
            copy.transform.Find("Done")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
            // Setting isOn and text raises onValueChanged; no listener is invoked by hand here.
            copy.transform.Find("Music")!.gameObject.GetComponent<Toggle>()!.isOn = true;
            copy.transform.Find("Name")!.gameObject.GetComponent<InputField>()!.text = "Ana";
        }

        foreach (var copy in new[] { first, second })
        {
            var own = copy.GetComponent<Panel>()!;
            Assert.Equal(1, own.clicks);
            // Had the copies shared one list, it would hold four entries here instead of two.
            Assert.Equal(new[] { "music:True", "name:Ana" }, own.seen);
        }
        Assert.Equal(0, panel.clicks);
        Assert.Empty(panel.seen);
        Assert.Equal(0, templateRunTime);
        Assert.Equal(1, copyRunTime);
        // One is the persistent listener; a run-time listener carried over from the template would
        // make it two.
        Assert.Equal(1, second.transform.Find("Done")!.gameObject.GetComponent<Button>()!.onClick.Count);
    }

    [Fact]
    public void APersistentTargetOutsideTheCopiedHierarchyStaysTheSameObject()
    {
        World.CreateCurrent();
        var outside = new GameObject("manager").AddComponent<Panel>();
        var template = GameObject.CreateTemplate("button");
        template.AddComponent<Button>().onClick.AddPersistentListener(outside, static p => p.Hit());

        GameObject.Instantiate(template).GetComponent<Button>()!.onClick.Invoke();
        GameObject.Instantiate(template).GetComponent<Button>()!.onClick.Invoke();

        // Each copy keeps the outside panel as its target, so two copies with one click each give
        // 2.
        Assert.Equal(2, outside.clicks);
    }

    [Fact]
    public void APersistentCallThatCapturesIsRefused()
    {
        World.CreateCurrent();
        var (_, panel, button, toggle, _) = Template();
        // The same object as panel, but using it through a local makes the lambdas below closures,
        // which is what gets them refused.
        var other = panel;
        Assert.Throws<ArgumentException>(() => button.onClick.AddPersistentListener(panel, _ => other.Hit()));
        Assert.Throws<ArgumentException>(() => toggle.onValueChanged.AddPersistentListener(panel, (_, _) => other.Hit()));
        Assert.Throws<ArgumentException>(() => button.onClick.AddPersistentListener(panel, panel.OverThis()));
    }

    private sealed class PackList : Component
    {
        public (Button? button, int index)[] packs = [];
    }

    [Fact]
    public void LinksInATupleAreRefusedWhenCopiedRatherThanLeftPointingAtTheTemplate()
    {
        World.CreateCurrent();
        var template = GameObject.CreateTemplate("shop");
        var list = template.AddComponent<PackList>();
        // The link sits inside a tuple inside an array, and points into the hierarchy being
        // copied.
        list.packs = [(GameObject.CreateChild(template, "Buy").AddComponent<Button>(), 2)];

        var e = Assert.Throws<NotSupportedException>(() => GameObject.Instantiate(template));
        Assert.Contains("PackList.packs", e.Message);
    }

    [Fact]
    public void ValuesSetUpWithTheComponentAreThereBeforeItWakes()
    {
        World.CreateCurrent();
        var live = new GameObject("live");
        // The callback sets limit before Awake and OnEnable run, so both see 7 rather than 0.
        var panel = live.AddComponent<Panel>(p => p.limit = 7);

        Assert.Equal(7, panel.seenInAwake);
        Assert.Equal(7, panel.seenInEnable);
    }
}
