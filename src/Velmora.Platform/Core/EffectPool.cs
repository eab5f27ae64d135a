using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Copies of look-only templates (bursts, flashes, floating numbers) played and forgotten. The
/// game never gets a link to one: <see cref="Play(GameObject, Vector3, float)"/> returns nothing,
/// a set-up callback sees the copy only while it runs, and lookups by name, tag or type pass
/// effects by. So when a copy's life ends (its time is
/// up, or it destroys itself) it is destroyed like any object — every engine link to it cut, its
/// routines, delayed calls and tweens stopped, <c>Exists()</c> false — and the pool may wake the
/// same shell as a fresh copy later without anyone holding the old one. Only templates made
/// wholly of components that can start over (<see cref="Component.Replayable"/>) and with no
/// colliders are pooled; anything else is refused.
/// </summary>
public sealed class EffectPool
{
    private readonly World world;
    private readonly Dictionary<GameObject, Stack<GameObject>> free = new();
    // Copies destroyed this frame: they leave the world's lists when the frame ends and only then can play again.
    private readonly List<GameObject> cooling = new(64);
    private readonly HashSet<GameObject> checkedTemplates = new();
    private readonly HashSet<GameObject> checkedKept = new();
    private readonly Dictionary<GameObject, int> madeOf = new();

    internal EffectPool(World world) => this.world = world;


    /// <summary>Shells made so far: the pool grows to the most effects alive at once, then stops.</summary>
    public int Made { get; private set; }

    /// <summary>Copies waiting to be played again (tests).</summary>
    public int Idle
    {
        get
        {
            var n = 0;
            foreach (var (_, stack) in free) n += stack.Count;
            return n;
        }
    }

    /// <summary>Plays a copy of <paramref name="template"/> at <paramref name="position"/>; it lasts <paramref name="life"/> seconds, or until it destroys itself when <paramref name="life"/> is negative.</summary>
    public void Play(GameObject template, Vector3 position, float life = -1) =>
        Play(template, position, life, 0, static (_, _) => { });

    /// <summary>
    /// Plays a copy and lets <paramref name="setUp"/> adjust it (a colour, a text) right after it
    /// woke, as a caller of Instantiate would; <paramref name="state"/> is handed through so the
    /// callback need capture nothing. The callback must not keep the copy.
    /// </summary>
    public void Play<TState>(GameObject template, Vector3 position, float life, TState state, Action<GameObject, TState> setUp)
    {
        Check(template, kept: false);
        var go = free.TryGetValue(template, out var stack) && stack.Count > 0 ? Replay(stack.Pop(), template, position) : Fresh(template, position);
        setUp(go, state);
        if (life >= 0) GameObject.Destroy(go, life);
    }

    /// <summary>
    /// A copy of <paramref name="template"/> that the caller keeps, taken from the pool: a fresh
    /// copy, or a shell of an earlier one that left play, woken as a new object (new ids, so a
    /// <see cref="Link{T}"/> kept from its last life answers <c>Exists()</c> false). Lookups find
    /// it like any object. Whoever holds it past a frame holds it through a <see cref="Link{T}"/>:
    /// a plain reference kept after it was destroyed would see the shell live again. Its
    /// components put themselves back to their template's state in <see cref="Component.OnReplay"/>.
    /// </summary>
    public GameObject Take(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Check(template, kept: true);
        if (!free.TryGetValue(template, out var stack) || stack.Count == 0)
            return Fresh(template, position, rotation, parent, kept: true);
        var go = stack.Pop();
        Revive(go, template);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.rotation = rotation;
        world.Awaken(go);
        return go;
    }

    private GameObject Fresh(GameObject template, Vector3 position, Quaternion rotation = default, Transform? parent = null, bool kept = false)
    {
        var go = GameObject.Instantiate(template, position, kept ? rotation : Quaternion.Identity, parent);
        Made++;
        world.Grew();
        // Room for every shell to wait at once, made now rather than in a later frame.
        if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<GameObject>();
        madeOf.TryGetValue(template, out var n);
        madeOf[template] = ++n;
        stack.EnsureCapacity(n);
        cooling.EnsureCapacity(Made);
        go.pooledFrom = template;
        go.pool = this;
        go.MarkShell();
        if (!kept) go.MarkEffect();
        return go;
    }

    // The same steps as a fresh copy: back in the world's lists at the end (creation order), the
    // template's place and looks, each component put back to its template's values, then woken.
    private GameObject Replay(GameObject go, GameObject template, Vector3 position)
    {
        Revive(go, template);
        go.transform.position = position;
        go.transform.rotation = Quaternion.Identity;
        world.Awaken(go);
        return go;
    }

    private void Revive(GameObject go, GameObject template)
    {
        go.Revive(template);
        world.RegisterObject(go);
        var n = go.components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = go.components[i];
            c.Revive(template.components[i]);
            c.OnReplay(template.components[i]);
            world.RegisterComponent(c, awaken: false);
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++) Revive(children[i].gameObject, template.transform.GetChild(i).gameObject);
    }

    /// <summary>A copy of ours was destroyed: it waits for the frame to end before it can play again.</summary>
    internal void Released(GameObject go) => cooling.Add(go);

    /// <summary>The world's lists are compacted: the copies destroyed in this frame can play again.</summary>
    internal void EndFrame()
    {
        if (cooling.Count == 0) return;
        foreach (var go in cooling)
        {
            world.Forget(go);
            if (!free.TryGetValue(go.pooledFrom!, out var stack)) free[go.pooledFrom!] = stack = new Stack<GameObject>();
            stack.Push(go);
        }
        cooling.Clear();
    }

    /// <summary>A scene change: the shells are let go with the scene.</summary>
    internal void Clear()
    {
        free.Clear();
        cooling.Clear();
        checkedTemplates.Clear();
        checkedKept.Clear();
        madeOf.Clear();
    }

    /// <summary>True when <paramref name="template"/> can be played from the pool (see <see cref="Play(GameObject, Vector3, float)"/>).</summary>
    public bool CanPlay(GameObject template)
    {
        if (checkedTemplates.Contains(template)) return true;
        if (!template.IsTemplate || !Replayable(template)) return false;
        checkedTemplates.Add(template);
        return true;
    }

    private static bool Replayable(GameObject go)
    {
        foreach (var c in go.components)
            if (!c.Replayable || c is Collider) return false;
        for (var i = 0; i < go.transform.childCount; i++)
            if (!Replayable(go.transform.GetChild(i).gameObject)) return false;
        return true;
    }

    // A kept copy may carry trigger volumes: it is found and touched like any object, and a new id
    // gives it no overlap of its last life. An effect nobody holds may not.
    private void Check(GameObject template, bool kept)
    {
        var done = kept ? checkedKept : checkedTemplates;
        if (done.Contains(template)) return;
        if (!template.IsTemplate) throw new InvalidOperationException($"Only templates are pooled; '{template.name}' is a live object.");
        CheckTree(template, template.name, kept);
        done.Add(template);
    }

    private static void CheckTree(GameObject go, string root, bool kept)
    {
        foreach (var c in go.components)
            if (!c.Replayable || (c is Collider && !kept))
                throw new InvalidOperationException($"Template '{root}' holds a {c.GetType().Name}, which cannot start over: it cannot be {(kept ? "pooled" : "played as an effect")}.");
        for (var i = 0; i < go.transform.childCount; i++) CheckTree(go.transform.GetChild(i).gameObject, root, kept);
    }
}

/// <summary>The current world's pool of kept copies (see <see cref="EffectPool.Take"/>).</summary>
public static class Pool
{
    /// <inheritdoc cref="EffectPool.Take"/>
    public static GameObject Take(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        (World.Current ?? throw new InvalidOperationException("There is no running world to take a copy in.")).Effects.Take(template, position, rotation, parent);

    /// <summary>Takes a copy of the template that holds <paramref name="template"/> and gives the same component of it.</summary>
    public static T Take<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var go = Take(template.gameObject, position, rotation, parent);
        return (T)go.components[template.gameObject.components.IndexOf(template)];
    }
}

/// <summary>The current world's <see cref="EffectPool"/>.</summary>
public static class Effects
{
    private static EffectPool Pool => (World.Current ?? throw new InvalidOperationException("There is no running world to play an effect in.")).Effects;

    /// <inheritdoc cref="EffectPool.Play(GameObject, Vector3, float)"/>
    public static void Play(GameObject template, Vector3 position, float life = -1) => Pool.Play(template, position, life);

    /// <inheritdoc cref="EffectPool.Play{TState}(GameObject, Vector3, float, TState, Action{GameObject, TState})"/>
    public static void Play<TState>(GameObject template, Vector3 position, float life, TState state, Action<GameObject, TState> setUp) =>
        Pool.Play(template, position, life, state, setUp);
}
