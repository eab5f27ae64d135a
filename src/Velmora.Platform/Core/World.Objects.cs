namespace Velmora.Platform;
/// <summary>The world's objects: registering them and their components, waking and (de)activating them, and their destruction and the scene's unloading.</summary>
public sealed partial class World
{
    // ---- registration ------------------------------------------------------------------

    internal void RegisterObject(GameObject go) => objects.Add(go);

    internal void UnregisterObject(GameObject go) => componentsDirty = true;

    internal void RegisterComponent(Component c, bool awaken = true)
    {
        components.Add(c);
        if (c.wantsUpdate) updaters.Add(c);
        if (c.wantsLateUpdate) lateUpdaters.Add(c);
        if (c is IRenderable) renderables.Add(c);
        if (awaken && c.gameObject.activeInHierarchy) Bring(c);
    }

    internal void UnregisterComponent(Component c) => componentsDirty = true;

    private void Bring(Component c)
    {
        c.CallAwake();
        if (c.IsDestroyed) return;
        if (c.enabled && c.gameObject.activeInHierarchy) c.CallEnable();
        if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c);
    }

    /// <summary>Brings a freshly copied hierarchy to life: awake and enable, parents first.</summary>
    internal void Awaken(GameObject root)
    {
        if (!root.activeInHierarchy) return;
        var all = RentList();
        try
        {
            Collect(root, all);
            foreach (var c in all)
                if (c.gameObject.activeInHierarchy && !c.IsDestroyed) c.CallAwake();
            foreach (var c in all)
            {
                if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
                if (c.enabled) c.CallEnable();
                if (!c.started) pendingStart.Add(c);
            }
        }
        finally
        {
            ReturnList(all);
        }
    }

    // Snapshots of a hierarchy's components, reused: handlers may (de)activate other objects
    // while one is being walked, so each walk takes a list of its own from the pool.
    private readonly Stack<List<Component>> listPool = new();

    private List<Component> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        listPool.Push(list);
    }

    private static void Collect(GameObject go, List<Component> into)
    {
        if (!go.activeSelf) return;
        into.AddRange(go.components);
        // By index: a foreach over the read-only list would box its enumerator.
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject, into);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        var all = RentList();
        try
        {
            Changed(go, nowActive, all);
        }
        finally
        {
            ReturnList(all);
        }
    }

    private void Changed(GameObject go, bool nowActive, List<Component> all)
    {
        CollectAll(go, all);
        if (nowActive)
        {
            foreach (var c in all)
                if (!c.IsDestroyed && c.gameObject.activeInHierarchy) c.CallAwake();
            foreach (var c in all)
            {
                if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
                if (c.enabled) c.CallEnable();
                if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c);
            }
        }
        else
        {
            foreach (var c in all)
            {
                if (c.IsDestroyed) continue;
                c.CallDisable();
                // An inactive object's routines stop, as they would in any engine of this kind.
                StopRoutinesOf(c);
            }
        }
    }

    private static void CollectAll(GameObject go, List<Component> into)
    {
        into.AddRange(go.components);
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++) CollectAll(children[i].gameObject, into);
    }

    private static readonly Predicate<Component> Destroyed = c => c.IsDestroyed;

    private void Compact()
    {
        if (!componentsDirty) return;
        componentsDirty = false;
        components.RemoveAll(Destroyed);
        updaters.RemoveAll(Destroyed);
        lateUpdaters.RemoveAll(Destroyed);
        renderables.RemoveAll(Destroyed);
        objects.RemoveAll(o => o.IsDestroyed);
        RemoveFinishedRoutines();
    }

    // ---- destruction -------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject target, float delay) => destroyQueue.Add((target, TimeExact + delay));

    /// <summary>Cuts what is left of a destroyed hierarchy's links in the world before its shell lives again: its queued destructions and its tweens.</summary>
    internal void Forget(GameObject root)
    {
        for (var i = destroyQueue.Count - 1; i >= 0; i--)
        {
            var owner = destroyQueue[i].target switch
            {
                GameObject go => go,
                Component c => c.gameObject,
                _ => null,
            };
            for (var t = owner?.transform; t is not null; t = t.parent)
                if (t.gameObject == root)
                {
                    destroyQueue.RemoveAt(i);
                    break;
                }
        }
        ForgetTweens(root);
    }

    private void ForgetTweens(GameObject go)
    {
        Tweens.Kill(go);
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++) ForgetTweens(children[i].gameObject);
    }

    private void RunDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var (target, at) = destroyQueue[i];
            if (at > TimeExact + 1e-9) continue;
            destroyQueue.RemoveAt(i--);
            switch (target)
            {
                case GameObject go: go.DestroyNow(); break;
                case Component c when !c.IsDestroyed: c.gameObject.RemoveComponentNow(c); break;
            }
        }
    }

    /// <summary>Destroys every object except persistent ones (a scene change).</summary>
    public void UnloadScene()
    {
        foreach (var go in objects.ToArray())
            if (!go.IsDestroyed && go.transform.parent is null && !go.persistent)
                go.DestroyNow();
        destroyQueue.RemoveAll(d => d.target.IsDestroyed);
        componentsDirty = true;
        Compact();
        Effects.Clear();
        SceneServices.Clear();
    }

    /// <summary>Destroys every object, persistent ones too (the end of the process, or of a test).</summary>
    public void Shutdown()
    {
        foreach (var go in objects.ToArray())
            if (!go.IsDestroyed && go.transform.parent is null)
                go.DestroyNow();
        destroyQueue.Clear();
        componentsDirty = true;
        Compact();
        Effects.Clear();
        SceneServices.Clear();
        Services.Clear();
    }
}
