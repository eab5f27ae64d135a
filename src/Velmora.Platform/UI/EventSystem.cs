using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Platform;

/// <summary>
/// The world's UI: it takes the pointer first each frame (right after input is latched, before
/// any component runs) and draws every canvas, in sort order, each tree parents first.
/// Pointer events go to the top-most raycast target under the pointer and bubble up to the
/// nearest ancestor with a handler. One per world, created by the first canvas; it survives
/// scene changes.
/// </summary>
public sealed class EventSystem : Component, IRenderable
{
    private static readonly ConditionalWeakTable<World, EventSystem> ByWorld = new();

    /// <summary>Pixels the pointer must travel while held before a press becomes a drag.</summary>
    public float dragThreshold = 8;

    private readonly List<UINode> nodes = new();
    private readonly List<Canvas> canvasScratch = new();
    private readonly List<GameObject> hoverChain = new();
    private readonly List<GameObject> chainScratch = new();
    private readonly PointerEventData data = new();
    private readonly Action<Canvas> gatherCanvas;

    private bool pressActive;
    private bool dragging;
    private bool eligibleForClick;
    private GameObject? pressTarget;
    private GameObject? clickTarget;
    private GameObject? dragTarget;
    private Vector2 lastPointer;
    private InputField? focused;

    public EventSystem()
    {
        gatherCanvas = c =>
        {
            if (c.isRootCanvas) canvasScratch.Add(c);
        };
    }

    /// <summary>The event system of the current world, if it has one.</summary>
    public static EventSystem? current => Of(World.Current);

    public static EventSystem? Of(World? world) =>
        world is not null && ByWorld.TryGetValue(world, out var es) && es.isActiveAndEnabled ? es : null;

    internal static EventSystem Ensure(World world)
    {
        if (Of(world) is { } existing) return existing;
        var previous = World.Current;
        World.Current = world;
        try
        {
            var go = new GameObject("EventSystem");
            go.DontDestroyOnLoad();
            return go.AddComponent<EventSystem>();
        }
        finally
        {
            World.Current = previous;
        }
    }

    /// <summary>The top-most raycast target under the pointer this frame.</summary>
    public GameObject? pointerCurrentRaycast { get; private set; }

    public bool isPointerOverUI => pointerCurrentRaycast.Exists();

    /// <summary>Whether a UI element lies under a screen point, by this frame's layout.</summary>
    public bool IsOverUI(Vector2 screen) => UILayout.Raycast(nodes, screen).Exists();

    /// <summary>The top-most raycast target at a screen point, by this frame's layout: what a click there would hit first.</summary>
    public GameObject? RaycastAt(Vector2 screen) => UILayout.Raycast(nodes, screen);

    /// <summary>
    /// True from the frame a press lands on a UI raycast target until the frame it is released,
    /// both included: that whole gesture belongs to the UI, not to the play field.
    /// </summary>
    public bool pointerCaptured { get; private set; }

    /// <summary>The input field that has the keyboard.</summary>
    public InputField? focusedField => focused.Exists() ? focused : null;

    protected internal override void OnEnable()
    {
        ByWorld.AddOrUpdate(world, this);
        world.InputLatched += Process;
    }

    protected internal override void OnDisable()
    {
        world.InputLatched -= Process;
        if (ByWorld.TryGetValue(world, out var es) && es == this) ByWorld.Remove(world);
    }

    // ---- input -------------------------------------------------------------------------

    private void Process()
    {
        if (!isActiveAndEnabled) return;
        var input = world.Input;
        var p = input.Pointer;
        LayOut();
        var hit = UILayout.Raycast(nodes, p);
        pointerCurrentRaycast = hit;
        if (!pressActive) pointerCaptured = false;

        data.position = p;
        data.delta = p - lastPointer;
        data.pointerCurrentRaycast = hit;
        data.scrollDelta = input.Wheel;
        UpdateHover(hit);

        if (input.GetButtonDown(0)) PressBegin(hit);
        else if (pressActive && input.GetButton(0)) PressHeld();
        if (pressActive && !input.GetButton(0)) PressEnd(hit);

        if (input.Wheel != 0 && hit is not null && GetHandler<IScrollHandler>(hit, EventTriggerType.Scroll) is { } scroller)
            Execute<IScrollHandler>(scroller, EventTriggerType.Scroll, static (h, d) => h.OnScroll(d));

        if (focused is not null)
        {
            if (!focused.isActiveAndEnabled) focused = null;
            else
            {
                try
                {
                    focused.ProcessKeyboard(input);
                }
                catch (Exception e) when (!world.Strict)
                {
                    world.Contain(e, FramePhase.UIEvent, focused);
                }
            }
        }
        lastPointer = p;
    }

    private void PressBegin(GameObject? hit)
    {
        // A press anywhere but in the field being edited ends the edit.
        if (focused.Exists() && (hit is null || !IsUnder(hit, focused.gameObject))) focused.DeactivateInputField();
        if (hit is null) return;
        pressActive = true;
        pointerCaptured = true;
        dragging = false;
        eligibleForClick = true;
        data.pressPosition = data.position;
        data.dragging = false;
        var downTarget = GetHandler<IPointerDownHandler>(hit, EventTriggerType.PointerDown);
        clickTarget = GetHandler<IPointerClickHandler>(hit, EventTriggerType.PointerClick);
        dragTarget = GetHandler<IDragHandler>(hit, EventTriggerType.Drag);
        pressTarget = downTarget ?? clickTarget;
        data.pointerPress = pressTarget;
        if (downTarget is not null) Execute<IPointerDownHandler>(downTarget, EventTriggerType.PointerDown, static (h, d) => h.OnPointerDown(d));
    }

    private void PressHeld()
    {
        if (!dragging && dragTarget.Exists() && Vector2.Distance(data.position, data.pressPosition) >= dragThreshold)
        {
            dragging = true;
            data.dragging = true;
            Execute<IBeginDragHandler>(dragTarget, EventTriggerType.BeginDrag, static (h, d) => h.OnBeginDrag(d));
            // The drag takes the gesture from a button inside the dragged list: no click follows.
            if (pressTarget.Exists() && pressTarget != dragTarget)
            {
                Execute<IPointerUpHandler>(pressTarget, EventTriggerType.PointerUp, static (h, d) => h.OnPointerUp(d));
                pressTarget = null;
                data.pointerPress = null;
                eligibleForClick = false;
            }
        }
        if (dragging && dragTarget.Exists() && data.delta != Vector2.Zero)
            Execute<IDragHandler>(dragTarget, EventTriggerType.Drag, static (h, d) => h.OnDrag(d));
    }

    private void PressEnd(GameObject? hit)
    {
        var press = pressTarget;
        var click = clickTarget;
        var drag = dragging ? dragTarget : null;
        var eligible = eligibleForClick;
        pressActive = false;
        dragging = false;
        pressTarget = clickTarget = dragTarget = null;
        data.dragging = false;

        if (press.Exists()) Execute<IPointerUpHandler>(press, EventTriggerType.PointerUp, static (h, d) => h.OnPointerUp(d));
        var clickNow = hit is null ? null : GetHandler<IPointerClickHandler>(hit, EventTriggerType.PointerClick);
        if (eligible && click.Exists() && clickNow == click)
            Execute<IPointerClickHandler>(click, EventTriggerType.PointerClick, static (h, d) => h.OnPointerClick(d));
        if (drag.Exists()) Execute<IEndDragHandler>(drag, EventTriggerType.EndDrag, static (h, d) => h.OnEndDrag(d));
        data.pointerPress = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        chainScratch.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent) chainScratch.Add(t.gameObject);
        foreach (var go in hoverChain)
            if (!chainScratch.Contains(go)) Execute<IPointerExitHandler>(go, EventTriggerType.PointerExit, static (h, d) => h.OnPointerExit(d));
        for (var i = chainScratch.Count - 1; i >= 0; i--)
            if (!hoverChain.Contains(chainScratch[i]))
                Execute<IPointerEnterHandler>(chainScratch[i], EventTriggerType.PointerEnter, static (h, d) => h.OnPointerEnter(d));
        hoverChain.Clear();
        hoverChain.AddRange(chainScratch);
    }

    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    private static bool Takes<T>(Component c, EventTriggerType type) where T : class =>
        c is T && c.isActiveAndEnabled && (c is not IPointerEventFilter f || f.Handles(type));

    /// <summary>The nearest object, from <paramref name="start"/> up, with an enabled handler of the kind.</summary>
    private static GameObject? GetHandler<T>(GameObject start, EventTriggerType type) where T : class
    {
        for (var t = start.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (Takes<T>(c, type)) return t.gameObject;
        return null;
    }

    // Static handler calls and pooled snapshots: a drag or a scroll sends events every frame,
    // and the UI must not allocate per frame. A handler may add or remove components, or make
    // events of its own, so each call walks its own copy.
    private readonly Stack<List<Component>> snapshotPool = new();

    private void Execute<T>(GameObject go, EventTriggerType type, Action<T, PointerEventData> call) where T : class
    {
        if (!go.Exists() || !go.activeInHierarchy) return;
        var snapshot = snapshotPool.Count > 0 ? snapshotPool.Pop() : new List<Component>();
        snapshot.AddRange(go.Components);
        try
        {
            foreach (var c in snapshot)
            {
                if (!Takes<T>(c, type)) continue;
                // Each handler in its own guard: a click handler that throws loses its button, not the UI.
                try
                {
                    call((T)(object)c, data);
                }
                catch (Exception e) when (!world.Strict)
                {
                    world.Contain(e, FramePhase.UIEvent, c);
                }
            }
        }
        finally
        {
            snapshot.Clear();
            snapshotPool.Push(snapshot);
        }
    }

    internal void SetFocus(InputField field)
    {
        if (focused == field) return;
        var old = focused;
        focused = field;
        if (old.Exists()) old.DeactivateInputField();
    }

    internal void ClearFocus(InputField field)
    {
        if (focused == field) focused = null;
    }

    // ---- drawing -----------------------------------------------------------------------

    private void LayOut()
    {
        canvasScratch.Clear();
        world.ForEachComponent(gatherCanvas);
        UILayout.SortCanvases(canvasScratch);
        UILayout.Collect(canvasScratch, nodes);
    }

    public void Render(DrawList list)
    {
        LayOut();
        var t = world.RealTime;
        foreach (var n in nodes)
        {
            if (n.Alpha <= 0.001f || n.ClippedOut) continue;
            list.CurrentClip = n.HasClip ? n.Clip.ToVector4() : default;
            var ctx = new UIDrawContext { rect = n.Screen, alpha = n.Alpha, tint = n.Tint, scale = n.Frame.Scale, realTime = t };
            var comps = n.Go.Components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is IUIDrawable d && comps[k].isActiveAndEnabled) d.DrawUI(list, in ctx);
        }
        list.CurrentClip = default;
    }
}

/// <summary>What the play field asks before it uses the pointer.</summary>
public static class UIInput
{
    /// <summary>Is the pointer over a UI element (a raycast target) this frame?</summary>
    public static bool IsPointerOverUI() => EventSystem.current?.isPointerOverUI ?? false;

    /// <summary>Does the current press belong to the UI (it began on a UI element)? See <see cref="EventSystem.pointerCaptured"/>.</summary>
    public static bool PointerCaptured => EventSystem.current?.pointerCaptured ?? false;
}
