using Velmora.Platform.Net;

namespace Velmora.Platform;

/// <summary>
/// The running scene: every live object and component, time, routines, delayed calls, tweens
/// and trigger contacts, advanced one frame at a time by <see cref="Step"/> — the same way in
/// the window and in tests. Each handler call runs in its own guard: a component that throws
/// is logged once and disabled, and the frame goes on (see <see cref="Strict"/>).
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? current;

    /// <summary>The world that new objects join and the static helpers read.</summary>
    public static World? Current
    {
        get => current;
        set => current = value;
    }

    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    // The components with a per-frame or late handler, in creation order: the frame walks only
    // these, so thousands of marbles' other components are not touched (and not pulled into cache) twice a frame.
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> renderables = new();
    private List<Component> pendingStart = new();
    // The list RunStarts walks while new components queue up in pendingStart; the two swap, so no frame copies.
    private List<Component> startBatch = new();
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> invokes = new();
    private readonly List<(EngineObject target, double at)> destroyQueue = new();
    private bool componentsDirty;
    private readonly List<Action> latchedHandlers = new();
    private Action[] latchedScratch = Array.Empty<Action>();
    private readonly List<Fault> faults = new();
    private readonly Action<Exception> postedFault;

    public World()
    {
        Services = new ServiceTable(ServiceTable.Host);
        SceneServices = new ServiceTable(Services);
        Triggers = new TriggerSystem(this);
        Tweens = new TweenRunner(this);
        Effects = new EffectPool(this);
        postedFault = e => Contain(e, FramePhase.PostedWork, null, "(none)", "it was dropped");
    }

    /// <summary>What <see cref="Strict"/> starts as in new worlds; the test suites set it.</summary>
    [field: NotReset("a setting of the whole process: the test suites turn it on once")]
    public static bool StrictByDefault { get; set; }

    /// <summary>
    /// Rethrow a handler's exception instead of containing it, so a fault never hides in a test.
    /// </summary>
    public bool Strict { get; set; } = StrictByDefault;

    /// <summary>Faults contained so far, oldest first.</summary>
    public IReadOnlyList<Fault> Faults => faults;

    /// <summary>Creates a world and makes it current.</summary>
    public static World CreateCurrent()
    {
        var w = new World();
        Current = w;
        return w;
    }

    /// <summary>What this world has for as long as it lives: the persistent holder's managers, the host's services given to it.</summary>
    public ServiceTable Services { get; }

    /// <summary>Work handed back to this world's thread (<see cref="MainThread.Here"/> on it), run each frame.</summary>
    public PostQueue Posted { get; } = new();

    /// <summary>What the scene on screen has (its controllers); emptied when the scene unloads.</summary>
    public ServiceTable SceneServices { get; }

    public TriggerSystem Triggers { get; }

    public TweenRunner Tweens { get; }

    /// <summary>Look-only copies played and forgotten, their shells reused.</summary>
    public EffectPool Effects { get; }

    public InputState Input { get; } = new();

    /// <summary>
    /// Raised each frame right after input is latched, before any component runs: the UI's
    /// event system takes the pointer here, so the play field only sees what the UI left it.
    /// </summary>
    public event Action? InputLatched
    {
        add
        {
            if (value is not null) latchedHandlers.Add(value);
        }
        remove
        {
            if (value is not null) latchedHandlers.Remove(value);
        }
    }

    /// <summary>Raised at the start of every <see cref="Step"/>, before the frame begins: nothing of the frame has run yet.</summary>
    public event Action? StepStarting;

    private void RaiseStepStarting() => StepStarting?.Invoke();

    // ---- time --------------------------------------------------------------------------

    /// <summary>
    /// Puts the clocks where a recorded run had them, so a replay's float times round exactly
    /// as they did when it was made.
    /// </summary>
    public void SetClock(double time, double realTime, long frameCount)
    {
        TimeExact = time;
        RealTimeExact = realTime;
        FrameCount = frameCount;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeExact { get; private set; }
    public double RealTimeExact { get; private set; }
    public float Time => (float)TimeExact;
    public float RealTime => (float)RealTimeExact;
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Pictures drawn of this world (<see cref="Visuals.Collect"/> counts them): the frame rate a player sees, which the fixed steps are not.</summary>
    public long DrawnFrames { get; private set; }

    internal void CountDrawnFrame() => DrawnFrames++;

    /// <summary>True while the world is inside <see cref="Step"/>.</summary>
    public bool InFrame { get; private set; }

    public IReadOnlyList<GameObject> Objects => objects;

    // ---- the frame ---------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds. The order is fixed:
    /// posted work and input, trigger contacts, start of new components, per-frame handlers
    /// in creation order, routines / delayed calls / tweens, late handlers, end-of-frame
    /// routines, deferred destruction. Drawing happens after this returns.
    /// </summary>
    public void Step(float realDelta)
    {
        var previous = Current;
        Current = this;
        // 0. Work that must happen between frames (a replay's scene build, its recorded pauses).
        RaiseStepStarting();
        InFrame = true;
        try
        {
            FrameCount++;
            UnscaledDeltaTime = realDelta;
            DeltaTime = realDelta * TimeScale;
            TimeExact += DeltaTime;
            RealTimeExact += realDelta;

            // 1. Work posted from other threads (web answers) and this frame's input; the UI
            //    takes the pointer first.
            Posted.RunPending(Strict ? null : postedFault);
            Input.BeginFrame();
            RaiseInputLatched();

            // 2. Trigger contacts.
            Triggers.Step();

            // 3. Start of components that have not run a frame yet.
            RunStarts();

            // 4. Per-frame handlers, in creation order. Components created during the pass
            //    wait for the next frame.
            var n = updaters.Count;
            for (var i = 0; i < n; i++)
            {
                var c = updaters[i];
                if (!c.started || !c.isActiveAndEnabled) continue;
                try
                {
                    c.Update();
                }
                catch (Exception e) when (!Strict)
                {
                    Contain(e, FramePhase.Update, c);
                }
            }

            // 5. Routines, delayed calls and tweens.
            TickRoutines(endOfFrame: false);
            TickInvokes();
            Tweens.Step(DeltaTime, UnscaledDeltaTime);

            // 6. Late handlers.
            n = lateUpdaters.Count;
            for (var i = 0; i < n; i++)
            {
                var c = lateUpdaters[i];
                if (!c.started || !c.isActiveAndEnabled) continue;
                try
                {
                    c.LateUpdate();
                }
                catch (Exception e) when (!Strict)
                {
                    Contain(e, FramePhase.LateUpdate, c);
                }
            }

            // 7. Routines waiting for the end of the frame, then deferred destruction.
            TickRoutines(endOfFrame: true);
            RunDestroyQueue();
            Compact();
            Effects.EndFrame();
        }
        finally
        {
            InFrame = false;
            Current = previous ?? this;
        }
    }

    /// <summary>Steps fixed frames for the given game time (tests).</summary>
    public void Run(float seconds, float step = FrameClock.Step, Action? afterEachFrame = null)
    {
        var frames = (int)MathF.Round(seconds / step);
        for (var i = 0; i < frames; i++)
        {
            Step(step);
            afterEachFrame?.Invoke();
        }
    }

    /// <summary>Steps a number of fixed frames (tests).</summary>
    public void StepFrames(int frames, float step = FrameClock.Step, Action? afterEachFrame = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(step);
            afterEachFrame?.Invoke();
        }
    }

    /// <summary>Steps fixed frames until the condition holds; false when it did not within the given game seconds.</summary>
    public bool RunUntil(Func<bool> condition, float seconds, float step = FrameClock.Step, Action? afterEachFrame = null)
    {
        var frames = (int)(seconds / step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(step);
            afterEachFrame?.Invoke();
        }
        return condition();
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Snapshot: components created by a Start run start next frame.
        var batch = pendingStart;
        pendingStart = startBatch;
        startBatch = batch;
        try
        {
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.started) continue;
                if (!c.isActiveAndEnabled) { pendingStart.Add(c); continue; }
                c.started = true;
                try
                {
                    c.Start();
                }
                catch (Exception e) when (!Strict)
                {
                    Contain(e, FramePhase.Start, c);
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    // Handlers that belong to a component are contained like its other calls; the engine's own
    // (the scene loader) are not: a scene that cannot be built is a fault the game cannot survive.
    private void RaiseInputLatched()
    {
        var n = latchedHandlers.Count;
        if (n == 0) return;
        if (latchedScratch.Length < n) latchedScratch = new Action[Math.Max(n, 2 * latchedScratch.Length)];
        latchedHandlers.CopyTo(latchedScratch);
        for (var i = 0; i < n; i++)
        {
            var handler = latchedScratch[i];
            latchedScratch[i] = null!;
            if (handler.Target is not Component owner)
            {
                handler();
                continue;
            }
            if (!owner.isActiveAndEnabled) continue;
            try
            {
                handler();
            }
            catch (Exception e) when (!Strict)
            {
                Contain(e, FramePhase.InputLatched, owner);
            }
        }
    }

    // ---- faults ------------------------------------------------------------------------

    /// <summary>
    /// Logs a handler's exception once with the object, the component type, the phase and the
    /// stack, and disables the component (its routines and delayed calls stop with it).
    /// </summary>
    internal void Contain(Exception e, FramePhase phase, Component? c) =>
        Contain(e, phase, c, c is null ? "?" : NameOf(c), c is null ? "it was skipped" : "it was disabled");

    internal void Contain(Exception e, FramePhase phase, Component? c, string objectName, string outcome)
    {
        var fault = new Fault(objectName, c?.GetType().Name ?? (phase == FramePhase.Tween ? "Tween" : "Callback"), phase, e, outcome);
        faults.Add(fault);
        Log.Error(fault.Describe());
        if (c is null || c.IsDestroyed) return;
        StopRoutinesOf(c);
        CancelInvokesOf(c);
        try
        {
            c.enabled = false;
        }
        catch (Exception again)
        {
            Log.Error($"{c.GetType().Name} on '{objectName}' threw again while being disabled: {again.Message}");
        }
    }

    private static string NameOf(Component c)
    {
        try
        {
            return c.name;
        }
        catch (InvalidOperationException)
        {
            return "(detached)";
        }
    }

    // ---- lookups -------------------------------------------------------------------------
    // A pooled effect is nobody's to find: a link to it kept past its life would see its shell live again.

    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && !go.effect && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && !go.effect && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in objects)
            if (!go.IsDestroyed && !go.effect && go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.isActiveAndEnabled && !c.gameObject.effect) return t;
        return null;
    }

    /// <summary>Adds every active component of a type to <paramref name="into"/>, in creation order.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
            if (components[i] is T t && components[i].isActiveAndEnabled && !components[i].gameObject.effect) into.Add(t);
    }

    public void ForEachComponent<T>(Action<T> action) where T : class
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
            if (components[i] is T t && components[i].isActiveAndEnabled && !components[i].gameObject.effect) action(t);
    }

    /// <summary>Asks every active renderer for its draw commands, in creation order.</summary>
    internal void ForEachRenderable(DrawList list)
    {
        var n = renderables.Count;
        for (var i = 0; i < n; i++)
        {
            var c = renderables[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                ((IRenderable)c).Render(list);
            }
            catch (Exception e) when (!Strict)
            {
                Contain(e, FramePhase.Render, c);
            }
        }
    }

    /// <summary>Tells every live component the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        var previous = Current;
        Current = this;
        try
        {
            foreach (var c in components.ToArray())
            {
                if (!c.isActiveAndEnabled) continue;
                try
                {
                    c.OnApplicationPause(paused);
                }
                catch (Exception e) when (!Strict)
                {
                    Contain(e, FramePhase.ApplicationPause, c);
                }
            }
        }
        finally
        {
            Current = previous ?? this;
        }
    }
}
