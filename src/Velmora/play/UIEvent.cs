using System.Numerics;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// Pointer relay on a world object's own circle: press, release, drag and click on it are
/// passed to whoever set the callbacks. The pointer is tested against the circle in world
/// space right after input is latched, before any component's frame, so a press on the cannon
/// is known before the shooter decides whether to fire.
/// </summary>
public sealed class UIEvent : Component
{
    public Action<PointerEventData>? onPointerClick;
    public Action? onMouseDown;
    public Action? onMouseUp;
    public Action? onMouseDrag;

    private readonly PointerEventData data = new();
    private Action? latched;
    private World? subscribed;
    private bool pressed;
    private Vector2 lastPointer;

    /// <summary>True while a press that began on this object is held.</summary>
    public bool IsPressed => pressed;

    protected override void OnEnable()
    {
        latched ??= Process;
        subscribed = world;
        subscribed.InputLatched += latched;
    }

    protected override void OnDisable()
    {
        if (subscribed is not null && latched is not null) subscribed.InputLatched -= latched;
        subscribed = null;
        // A press cut short still ends, so nobody waits for a release that never comes.
        if (pressed)
        {
            pressed = false;
            onMouseUp?.Invoke();
        }
    }

    /// <summary>Is the reference-pixel point over this object's circle?</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var circle = GetComponent<CircleCollider>();
        var cam = Camera.Main(world);
        if (!circle.Exists() || !cam.Exists() || !circle.isActiveAndEnabled) return false;
        var p = cam.ScreenToWorldPoint(screenPoint);
        var s = circle.transform.lossyScale;
        var c = circle.transform.position;
        var centre = new Vector2(c.X + circle.offset.X * s.X, c.Y + circle.offset.Y * s.Y);
        return Vector2.Distance(new Vector2(p.X, p.Y), centre) <= circle.WorldRadius;
    }

    private void Process()
    {
        if (!isActiveAndEnabled) return;
        var input = world.Input;
        var p = input.Pointer;
        data.position = p;
        data.delta = p - lastPointer;
        lastPointer = p;
        if (!pressed)
        {
            // A press on a UI element belongs to the UI.
            if (input.GetButtonDown(0) && !UIInput.PointerCaptured && !UIInput.IsPointerOverUI() && Contains(p))
            {
                pressed = true;
                data.pressPosition = p;
                data.pointerPress = gameObject;
                onMouseDown?.Invoke();
            }
            return;
        }
        if (input.GetButton(0))
        {
            if (data.delta != Vector2.Zero)
            {
                data.dragging = true;
                onMouseDrag?.Invoke();
            }
            return;
        }
        pressed = false;
        data.dragging = false;
        onMouseUp?.Invoke();
        if (Contains(p)) onPointerClick?.Invoke(data);
    }
}
