using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Velmora.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls, in this order over a
/// component's life: <see cref="Awake"/> when it first comes to life, <see cref="OnEnable"/>,
/// <see cref="Start"/> before its first frame, <see cref="Update"/> and <see cref="LateUpdate"/>
/// each frame, trigger enter and exit, application pause, <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/>.
/// </summary>
/// <remarks>
/// The engine finds a component's lifecycle overrides and named calls by their methods, copies
/// it by its fields and adds one by its type: every component type keeps those for reflection,
/// in a build compiled ahead of time too.
/// </remarks>
[DynamicallyAccessedMembers(Members)]
public abstract class Component : EngineObject
{
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private GameObject? owner;
    private bool enabledSelf = true;
    internal bool awakened;
    internal bool started;
    internal bool enableCalled;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    public string tag => gameObject.tag;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner is null || !awakened || IsDestroyed || !gameObject.activeInHierarchy) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Enabled, alive and on an active object in a world.</summary>
    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && owner is not null && owner.activeInHierarchy;

    internal bool wantsUpdate;
    internal bool wantsLateUpdate;

    protected World world => gameObject.world ?? throw new InvalidOperationException("Component is on a template.");

    internal void Attach(GameObject go)
    {
        owner = go;
        var t = GetType();
        wantsUpdate = Lookup.Overrides(t, nameof(Update));
        wantsLateUpdate = Lookup.Overrides(t, nameof(LateUpdate));
    }

    // Outside Component's own methods: those are all kept for reflection, and a method that asks
    // for that of its argument must not be among them.
    private static class Lookup
    {
        [NotReset("a cache of what never changes")]
        private static readonly Dictionary<(Type, string), bool> OverrideCache = new();

        public static bool Overrides([DynamicallyAccessedMembers(Members)] Type t, string method)
        {
            lock (OverrideCache)
            {
                if (OverrideCache.TryGetValue((t, method), out var v)) return v;
                var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                v = m is not null && m.DeclaringType != typeof(Component);
                OverrideCache[(t, method)] = v;
                return v;
            }
        }
    }

    // ---- lifecycle ---------------------------------------------------------------------

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Runs on a copy made by Instantiate, once the whole hierarchy is copied and its links
    /// re-pointed, before the copy wakes: make here whatever the copy must not share with its
    /// template beyond the collections the copy already owns (listener lists, nested state).
    /// </summary>
    protected internal virtual void OnAfterClone() { }

    internal void CallAwake()
    {
        if (awakened) return;
        awakened = true;
        Awake();
    }

    internal void CallEnable()
    {
        if (enableCalled || IsDestroyed) return;
        enableCalled = true;
        OnEnable();
    }

    internal void CallDisable()
    {
        if (!enableCalled) return;
        enableCalled = false;
        OnDisable();
    }

    internal void DestroyFromOwner(bool wasActive)
    {
        if (IsDestroyed) return;
        if (wasActive && enabledSelf) CallDisable();
        var w = owner?.world;
        w?.StopRoutinesOf(this);
        w?.CancelInvokesOf(this);
        if (awakened) OnDestroy();
        IsDestroyed = true;
        w?.UnregisterComponent(this);
    }

    /// <summary>
    /// True for a component whose plain values (numbers, flags, texts) are all it changes while it
    /// plays, with Awake and Start setting up the rest: a copy of a template made only of such
    /// components can be destroyed and played again from a pool (see <see cref="EffectPool"/>).
    /// </summary>
    protected internal virtual bool Replayable => false;

    /// <summary>
    /// On a pooled copy played again, before it wakes: its plain values are put back to its
    /// template's. A component that changes more while it plays puts that back here too.
    /// </summary>
    protected internal virtual void OnReplay(Component template) => CopyPlainFields(template);

    /// <summary>
    /// Copies every plain value and text this component's type declares below Component (its base
    /// classes' private ones too, read-only ones left) from <paramref name="template"/>. A replayable
    /// type writes out its own copy: the general one builds a copier at run time, which a build
    /// compiled ahead of time can only interpret, allocating on every call.
    /// </summary>
    protected internal virtual void CopyPlainFields(Component template) => Cloner.CopyPlainFields(template, this);

    /// <summary>A destroyed component of a pooled copy, made ready to wake again as a new object (a new id, so old links see it gone), switched on or off as its template is.</summary>
    internal void Revive(Component template)
    {
        AssignNewId();
        enabledSelf = template.enabledSelf;
        awakened = false;
        started = false;
        enableCalled = false;
        IsDestroyed = false;
    }

    internal Component CloneForInstance()
    {
        var c = (Component)MemberwiseClone();
        c.AssignNewId();
        c.owner = null;
        c.awakened = false;
        c.started = false;
        c.enableCalled = false;
        c.IsDestroyed = false;
        return c;
    }

    // ---- component lookups --------------------------------------------------------------

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    // ---- routines ----------------------------------------------------------------------

    /// <summary>Starts a routine bound to this component; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => world.StartRoutine(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Calls <paramref name="call"/> with <paramref name="state"/> once, <paramref name="delay"/>
    /// seconds of game time from now, unless this component is destroyed or its object switched
    /// off first; a static lambda and a state keep the call from costing an allocation.
    /// </summary>
    public void After<TState>(float delay, TState state, Action<TState> call) => world.After(this, delay, state, call);

    public void StopAllCoroutines() => gameObject.world?.StopRoutinesOf(this);

    // ---- delayed named calls -------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => world.AddInvoke(this, methodName, ResolveMethod(methodName), delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float rate) =>
        world.AddInvoke(this, methodName, ResolveMethod(methodName), delay, rate);

    /// <summary>Cancels pending calls of one method, or of every method when the name is null.</summary>
    public void CancelInvoke(string? methodName = null) => gameObject.world?.CancelInvokesOf(this, methodName);

    public bool IsInvoking(string methodName) => gameObject.world?.IsInvoking(this, methodName) ?? false;

    [NotReset("a cache of what never changes")]
    private static readonly Dictionary<(Type, string), MethodInfo> MethodCache = new();

    private Action ResolveMethod(string methodName)
    {
        MethodInfo? m;
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((GetType(), methodName), out m))
            {
                m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                    ?? throw new MissingMethodException(GetType().Name, methodName);
                MethodCache[(GetType(), methodName)] = m;
            }
        }
        if (m.ReturnType == typeof(IEnumerator))
            return () => StartCoroutine((IEnumerator)m.Invoke(this, null)!);
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    public override string ToString() => $"{(owner?.name ?? "?")} ({GetType().Name})";
}
