using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components.
/// Objects created with <see cref="CreateTemplate"/> belong to no world: they are inactive
/// templates that <see cref="Instantiate(GameObject)"/> deep-copies into the running world.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the current world at the origin.</summary>
    public GameObject(string name = "GameObject")
        : this(name, World.Current)
    {
    }

    private GameObject(string name, World? world)
    {
        this.name = name;
        transform = new Transform(this);
        this.world = world;
        world?.RegisterObject(this);
    }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    public Transform transform { get; }

    /// <summary>The world the object lives in; null for templates.</summary>
    public World? world { get; private set; }

    public bool IsTemplate => world is null;

    /// <summary>Persistent objects survive scene changes.</summary>
    public bool persistent { get; private set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return world is not null && !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Draw-only adjustments (animators and fades write these; children inherit them).</summary>
    public VisualState visual = VisualState.Default;

    /// <summary>A template: inactive, outside any world, never updated or drawn.</summary>
    public static GameObject CreateTemplate(string name)
    {
        var go = new GameObject(name, null);
        go._activeSelf = false;
        return go;
    }

    /// <summary>Creates an object in the same world (or template space) as the parent, under it.</summary>
    public static GameObject CreateChild(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.world);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Adds a component whose values <paramref name="setUp"/> sets before it wakes, as a saved
    /// scene's values are there before Awake and OnEnable run.
    /// </summary>
    public T AddComponent<T>(Action<T> setUp) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(setUp);
        var c = new T();
        AttachComponent(c, setUp);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(Component.Members)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create component {type.Name}."));
        AttachComponent(c);
        return c;
    }

    private void AttachComponent<T>(T c, Action<T>? setUp = null) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        if (pool is not null) throw new InvalidOperationException($"Cannot add a component to '{name}': it is a pooled effect, made only as its template is.");
        c.Attach(this);
        components.Add(c);
        setUp?.Invoke(c);
        world?.RegisterComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: a foreach over the read-only list would box its enumerator.
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds this object's and its children's components of a type to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].gameObject.CollectInChildren(list, includeInactive);
    }

    public bool CompareTag(string other) => tag == other;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive) world?.OnActiveChanged(this, nowActive);
    }

    public void DontDestroyOnLoad() => persistent = true;

    // ---- creation from templates -------------------------------------------------------

    /// <summary>Deep-copies a template (or a live object) into the current world at the template's own place.</summary>
    public static GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.transform.localPosition, original.transform.localRotation, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        Instantiate(original, original.transform.localPosition, original.transform.localRotation, parent, local: true);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(original, position, rotation, parent, local: false);

    private static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, bool local)
    {
        var world = parent?.gameObject.world ?? World.Current
            ?? throw new InvalidOperationException("There is no running world to instantiate into.");
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed object '{original.name}'.");
        var clone = Cloner.Clone(original, world);
        if (parent is not null) clone.transform.SetParent(parent, false);
        if (local)
        {
            clone.transform.localPosition = position;
            clone.transform.localRotation = rotation;
        }
        else
        {
            clone.transform.position = position;
            clone.transform.rotation = rotation;
        }
        // Templates are kept inactive; their instances come to life.
        clone._activeSelf = true;
        world.Awaken(clone);
        return clone;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = parent is null ? Instantiate(original.gameObject) : Instantiate(original.gameObject, parent);
        return (T)go.components[original.gameObject.components.IndexOf(original)];
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var go = Instantiate(original.gameObject, position, rotation, parent);
        return (T)go.components[original.gameObject.components.IndexOf(original)];
    }

    internal static GameObject CloneShell(GameObject original, World world)
    {
        var go = new GameObject(original.name, world)
        {
            tag = original.tag,
            visual = original.visual,
            _activeSelf = original._activeSelf,
        };
        go.transform.CopyLocalFrom(original.transform);
        return go;
    }

    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        world?.RegisterComponent(c, awaken: false);
    }

    // ---- destruction -------------------------------------------------------------------

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (!obj.Exists()) return;
        if (obj.world is null) { DestroyImmediate(obj); return; }
        obj.world.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (!component.Exists()) return;
        var world = component.gameObject.world;
        if (world is null) { component.gameObject.RemoveComponentNow(component); return; }
        world.ScheduleDestroy(component, delay);
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (!obj.Exists()) return;
        obj.DestroyNow();
    }

    internal void DestroyNow() => DestroyNow(keepShell: pool is not null);

    // A pooled copy is destroyed like any object, but its hierarchy stays together for the pool;
    // what was put under it later is not part of its shell and leaves it.
    private void DestroyNow(bool keepShell)
    {
        if (IsDestroyed) return;
        var wasActive = activeInHierarchy;
        // Children go first, so their handlers still see a live parent.
        for (var i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).gameObject;
            child.DestroyNow(keepShell && child.shellPart);
        }
        // By index up to the count at the start: a component a handler adds now is not destroyed with the rest.
        var n = components.Count;
        for (var i = 0; i < n; i++)
            components[i].DestroyFromOwner(wasActive);
        IsDestroyed = true;
        if (!keepShell || pool is not null) transform.parent?.DetachChild(transform);
        world?.UnregisterObject(this);
        pool?.Released(this);
    }

    // ---- pooled effects ------------------------------------------------------------------

    /// <summary>The template a pooled copy was made from, and its pool; set on the copy's root only.</summary>
    internal GameObject? pooledFrom;
    internal EffectPool? pool;
    /// <summary>Part of a pooled effect: lookups by name, tag or type pass it by.</summary>
    internal bool effect;

    /// <summary>Part of a pooled copy's shell as its template made it.</summary>
    internal bool shellPart;

    internal void MarkEffect()
    {
        effect = true;
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.MarkEffect();
    }

    internal void MarkShell()
    {
        shellPart = true;
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.MarkShell();
    }

    /// <summary>A destroyed shell of a pooled copy made a fresh copy of <paramref name="template"/> again, a new object with a new id (components aside).</summary>
    internal void Revive(GameObject template)
    {
        AssignNewId();
        IsDestroyed = false;
        // Templates are kept inactive; their copies' roots come to life.
        _activeSelf = pool is not null || template._activeSelf;
        visual = template.visual;
        transform.CopyLocalFrom(template.transform);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.DestroyFromOwner(activeInHierarchy);
        components.Remove(c);
    }

    // ---- lookups over the current world ------------------------------------------------

    public static GameObject? Find(string name) => World.Current?.Find(name);

    public static GameObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current?.FindAllWithTag(tag) ?? new List<GameObject>();

    public override string ToString() => name;
}

/// <summary>How an object is drawn on top of its transform: offset, scale and alpha multipliers.</summary>
public struct VisualState
{
    public Vector3 offset;
    public float scale;
    public float alpha;
    public Color tint;

    public static readonly VisualState Default = new() { scale = 1, alpha = 1, tint = Color.White };
}
