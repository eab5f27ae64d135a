using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>Binds pointer callbacks to UI objects, and click handlers with the button sound to buttons and toggles.</summary>
public sealed class EventTriggerListener : Component, IPointerClickHandler, IPointerEnterHandler, IPointerDownHandler,
    IPointerExitHandler, IPointerUpHandler, IPointerEventFilter
{
    public delegate void VoidDelegate(GameObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onEnter;
    public VoidDelegate? onPointDown;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var listener = go.GetComponent<EventTriggerListener>();
        return listener.Exists() ? listener : go.AddComponent<EventTriggerListener>();
    }

    // Only events with a callback, so an unused click slot leaves the click to a button above.
    bool IPointerEventFilter.Handles(EventTriggerType type) => type switch
    {
        EventTriggerType.PointerClick => onClick is not null,
        EventTriggerType.PointerEnter => onEnter is not null,
        EventTriggerType.PointerDown => onPointDown is not null,
        EventTriggerType.PointerExit => onExit is not null,
        EventTriggerType.PointerUp => onUp is not null,
        _ => false,
    };

    public void OnPointerClick(PointerEventData e) => onClick?.Invoke(gameObject);
    public void OnPointerEnter(PointerEventData e) => onEnter?.Invoke(gameObject);
    public void OnPointerDown(PointerEventData e) => onPointDown?.Invoke(gameObject);
    public void OnPointerExit(PointerEventData e) => onExit?.Invoke(gameObject);
    public void OnPointerUp(PointerEventData e) => onUp?.Invoke(gameObject);

    /// <summary>Adds a click handler that plays the button sound (when asked) and then runs <paramref name="listener"/>.</summary>
    public static void OnClickAddListener(Button button, Action listener, bool isNeedClickAudio)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(listener);
        button.onClick.AddListener(() =>
        {
            if (isNeedClickAudio) Sound.PlayButtonClick();
            listener();
        });
    }

    /// <summary>
    /// A template's click wiring: the button sound (when asked), then <paramref name="call"/> on
    /// <paramref name="target"/>. It is scene data, so every copy runs it on its own copy of the target.
    /// </summary>
    public static void OnClickAddPersistent<T>(Button button, T target, Action<T> call, bool isNeedClickAudio) where T : Component
    {
        ArgumentNullException.ThrowIfNull(button);
        if (isNeedClickAudio) button.onClick.AddPersistentListener(button, static _ => Sound.PlayButtonClick());
        button.onClick.AddPersistentListener(target, call);
    }

    /// <summary>The same with one argument saved with the call.</summary>
    public static void OnClickAddPersistent<T, TArg>(Button button, T target, TArg argument, Action<T, TArg> call, bool isNeedClickAudio)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(button);
        if (isNeedClickAudio) button.onClick.AddPersistentListener(button, static _ => Sound.PlayButtonClick());
        button.onClick.AddPersistentListener(target, argument, call);
    }

    /// <summary>The same for a toggle; the listener gets the new value.</summary>
    public static void OnToggleValueChangedListener(Toggle toggle, Action<bool> listener, bool isNeedClickAudio)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        ArgumentNullException.ThrowIfNull(listener);
        toggle.onValueChanged.AddListener(value =>
        {
            if (isNeedClickAudio) Sound.PlayButtonClick();
            listener(value);
        });
    }

    /// <summary>Adds an entry for one pointer event type to the object's event trigger.</summary>
    public static void AddEventListener(EventTriggerType type, GameObject go, Action<PointerEventData> listener)
    {
        ArgumentNullException.ThrowIfNull(go);
        var trigger = go.GetComponent<EventTrigger>();
        if (!trigger.Exists()) trigger = go.AddComponent<EventTrigger>();
        trigger.Add(type, listener);
    }
}
