/*
 * Steps a small world in which a component, a tween callback, a click handler or a posted action
 * throws on purpose, then reads w.Faults and the captured log to see what was contained. The
 * constructor turns Strict off so that faults are recorded; one test turns it back on and expects
 * the exception itself. Saboteur builds the throwing object, Faulty throws only from the phase it
 * was given, and Bystander counts frames beside it. World.Current is static, so Dispose clears it
 * after each test.
 */
using System.Collections;
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Net;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Engine;

/// <summary>A handler that throws loses its component, not the frame; strict worlds rethrow.</summary>
public class FaultGuardTests : IDisposable
{
    private readonly World w = World.CreateCurrent();
    private readonly LogCapture log = new();

    /// <summary>
    /// A new World starts strict here, as the last test asserts, and a strict one would throw out
    /// of Step instead of filling w.Faults.
    /// </summary>
    public FaultGuardTests() => w.Strict = false;

    public void Dispose()
    {
        log.Dispose();
        World.Current = null;
    }

    /// <summary>
    /// Evaluated afresh on each read, so it must be read after the frames have been stepped.
    /// </summary>
    private IEnumerable<string> Errors => log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Throws from the handler of the phase it is set up for, and counts every call it gets.</summary>
    private sealed class Faulty : Component
    {
        public FramePhase phase;
        public int calls;

        /// <summary>
        /// Does nothing unless p is the chosen phase, so the handlers can call it unconditionally.
        /// The count goes up before the throw, so a handler that was called again after its fault
        /// would show as calls == 2.
        /// </summary>
        private void Fail(FramePhase p)
        {
            if (p != phase) return;
            calls++;
            throw new InvalidOperationException("broken on purpose");
        }

        protected internal override void Start()
        {
            // Routine, DelayedCall and Tween only arm their work here and throw later, outside
            // Start. For Update, LateUpdate and Trigger the default case is harmless, because
            // Fail(Start) does not match their phase.
            switch (phase)
            {
                case FramePhase.Routine: StartCoroutine(Later()); break;
                case FramePhase.DelayedCall: InvokeRepeating(nameof(Tick), 0.05f, 0.05f); break;
                case FramePhase.Tween: Tweens.Value(gameObject, 0, 1, 0.1f, _ => Fail(FramePhase.Tween)).SetLoop(LoopType.Loop); break;
                default: Fail(FramePhase.Start); break;
            }
        }

        protected internal override void Update() => Fail(FramePhase.Update);
        protected internal override void LateUpdate() => Fail(FramePhase.LateUpdate);
        protected internal override void OnTriggerEnter(Collider other) => Fail(FramePhase.Trigger);

        private void Tick() => Fail(FramePhase.DelayedCall);

        private IEnumerator Later()
        {
            while (true)
            {
                // Yielding first makes the throw come when the coroutine is resumed, not in the
                // stretch up to its first yield, which could otherwise be charged to Start.
                yield return null;
                Fail(FramePhase.Routine);
            }
        }
    }

    /// <summary>Keeps counting frames; proof the frame went on past the fault.</summary>
    private sealed class Bystander : Component
    {
        public int updates, lates;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lates++;
    }

    private Faulty Saboteur(FramePhase phase)
    {
        var go = new GameObject("Saboteur");
        var faulty = go.AddComponent<Faulty>();
        // Set after AddComponent, which works only because Start runs in a later step; Start picks
        // its case from this field.
        faulty.phase = phase;
        if (phase == FramePhase.Trigger)
        {
            // Neither object is moved, so the two circles lie on top of each other and the trigger
            // handler is called without any further setup.
            go.AddComponent<CircleCollider>();
            new GameObject("Wall").AddComponent<CircleCollider>();
        }
        return faulty;
    }

    /// <summary>
    /// Covers the phases whose fault disables the component. Tweens, clicks and posted work are
    /// tested separately below, since there a tween, a button or a single action is what stops.
    /// </summary>
    [Theory]
    [InlineData(FramePhase.Start)]
    [InlineData(FramePhase.Update)]
    [InlineData(FramePhase.LateUpdate)]
    [InlineData(FramePhase.Trigger)]
    [InlineData(FramePhase.Routine)]
    [InlineData(FramePhase.DelayedCall)]
    public void AComponentThatThrowsIsLoggedOnceAndDisabledAndTheFrameGoesOn(FramePhase phase)
    {
        // One bystander is created before the saboteur and one after it, so a frame cut short at
        // the fault would leave one of them below 30, whichever way the objects are walked.
        var before = new GameObject("Before").AddComponent<Bystander>();
        var faulty = Saboteur(phase);
        var after = new GameObject("After").AddComponent<Bystander>();

        w.StepFrames(30);

        Assert.Equal(1, faulty.calls);
        Assert.False(faulty.enabled);
        var fault = Assert.Single(w.Faults);
        Assert.Equal((phase, "Saboteur", nameof(Faulty)), (fault.Phase, fault.ObjectName, fault.ComponentType));
        var line = Assert.Single(Errors);
        Assert.Contains("Faulty on 'Saboteur'", line);
        Assert.Contains(phase.ToString(), line);
        Assert.Contains("broken on purpose", line);
        Assert.Contains(nameof(FaultGuardTests), line); // the stack
        // Both neighbours ran every frame, the fault's frame included.
        Assert.Equal((30, 30), (before.updates, before.lates));
        Assert.Equal((30, 30), (after.updates, after.lates));
    }

    /// <summary>
    /// The faulty tween loops, so it would never end by itself, while the 0.5 s move finishes
    /// within the 60 frames. A final count of zero therefore needs both: the fault removed the
    /// first and completion removed the second.
    /// </summary>
    [Fact]
    public void ATweenCallbackThatThrowsStopsItsTweenOnlyAndOtherTweensRunOn()
    {
        Saboteur(FramePhase.Tween);
        var other = new GameObject("Mover");
        Tweens.MoveTo(other, new Vector3(1, 0, 0), 0.5f);

        w.StepFrames(60);

        var fault = Assert.Single(w.Faults);
        Assert.Equal((FramePhase.Tween, "Saboteur"), (fault.Phase, fault.ObjectName));
        Assert.Equal(new Vector3(1, 0, 0), other.transform.position);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void AClickHandlerThatThrowsDisablesItsButtonAndTheUiKeepsWorking()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", 0);
        var broken = UIFactory.CreateButton(canvas.gameObject, "Broken", "ui_button", "x");
        broken.rectTransform.Place(new Vector2(0.25f, 0.5f), new Vector2(200, 80));
        broken.onClick.AddListener(() => throw new InvalidOperationException("broken on purpose"));
        var working = UIFactory.CreateButton(canvas.gameObject, "Working", "ui_button", "y");
        working.rectTransform.Place(new Vector2(0.75f, 0.5f), new Vector2(200, 80));
        var clicks = 0;
        working.onClick.AddListener(() => clicks++);
        // One frame passes before the first click, so the new canvas and buttons have been through
        // a step when the pointer arrives.
        w.Step(FrameClock.Step);

        // The points are the button centres on a 1280 by 720 screen: 0.25 * 1280 = 320, 0.75 *
        // 1280 = 960 and 0.5 * 720 = 360.
        Click(new Vector2(320, 360));
        Click(new Vector2(960, 360));

        var fault = Assert.Single(w.Faults);
        Assert.Equal((FramePhase.UIEvent, "Broken"), (fault.Phase, fault.ObjectName));
        Assert.False(broken.enabled);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Press and release each get their own step, so the UI sees the button go down in one frame
    /// and up in the next at the same place.
    /// </summary>
    private void Click(Vector2 at)
    {
        w.Input.PointerRaw = at;
        w.Input.SetButton(0, true);
        w.Step(FrameClock.Step);
        w.Input.SetButton(0, false);
        w.Step(FrameClock.Step);
    }

    [Fact]
    public void AStrictWorldRethrowsTheHandlersOwnException()
    {
        w.Strict = true;
        Saboteur(FramePhase.Update);

        // Assert.Throws accepts only the exact type, so an exception wrapped in another one would
        // fail here.
        var e = Assert.Throws<InvalidOperationException>(() => w.Step(FrameClock.Step));
        Assert.Equal("broken on purpose", e.Message);
        Assert.Empty(w.Faults);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadThatThrowsIsDroppedAndTheRestRuns()
    {
        var ran = false;
        // The throwing action is queued first, so ran turns true only if the queue goes on past
        // it. Step drains the queue itself.
        MainThread.Post(() => throw new InvalidOperationException("broken on purpose"));
        MainThread.Post(() => ran = true);

        w.Step(FrameClock.Step);

        Assert.True(ran);
        Assert.Equal(FramePhase.PostedWork, Assert.Single(w.Faults).Phase);
    }

    /// <summary>
    /// Strict is off here too, yet the exception leaves Step and no fault is recorded: this hook
    /// belongs to no component that could be disabled.
    /// </summary>
    [Fact]
    public void AFaultOutsideAnyComponentIsNotContained()
    {
        // The scene loader's hook is the engine's own: a scene that cannot be built ends the game.
        w.InputLatched += () => throw new InvalidOperationException("scene cannot be built");
        Assert.Throws<InvalidOperationException>(() => w.Step(FrameClock.Step));
        Assert.Empty(w.Faults);
    }

    /// <summary>
    /// Checks a fresh World, because the constructor has already changed w.
    /// </summary>
    [Fact]
    public void TheTestSuiteRunsStrictByDefault() => Assert.True(new World().Strict);
}
