namespace Velmora.Platform;

/// <summary>
/// Base of the UI pieces that take input (button, toggle, input field): interactable flag,
/// hover and press tracking, and the look of each state on its target graphic.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    /// <summary>The graphic that shows the state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.72f, 0.64f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.8f);
    /// <summary>The element shrinks to this while held down, so a press is felt.</summary>
    public float pressedScale = 0.95f;
    /// <summary>Under the pointer, not held; buttons grow a little, so the player sees what a click will hit.</summary>
    public float highlightedScale = 1f;

    private bool pointerInside;
    private bool pointerDown;

    public RectTransform rectTransform =>
        GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{name}' has no RectTransform.");

    /// <summary>Held down with the pointer still over it.</summary>
    public bool isPressed => pointerDown && pointerInside && IsInteractable();

    internal Color StateTint => !IsInteractable() ? disabledColor : isPressed ? pressedColor : normalColor;

    /// <summary>Under the pointer and able to take a click.</summary>
    public bool isHighlighted => pointerInside && !pointerDown && IsInteractable();

    internal float LookScale => isPressed ? pressedScale : isHighlighted ? highlightedScale : 1f;

    /// <summary>Interactable itself and not under a canvas group that turns input off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true, interactable: false }) return false;
        return true;
    }

    /// <summary>Able to take a click now: interactable, and under no canvas group still in its opening moment.</summary>
    public bool AcceptsClick()
    {
        if (!IsInteractable()) return false;
        var now = gameObject.world?.RealTime ?? 0;
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g && now < g.ignoreClicksUntil) return false;
        return true;
    }

    protected internal override void Awake()
    {
        if (!targetGraphic.Exists()) targetGraphic = GetComponent<Graphic>();
        if (targetGraphic.Exists()) targetGraphic.tintedBy = this;
    }

    protected internal override void OnDisable()
    {
        pointerInside = false;
        pointerDown = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => pointerDown = false;

    public virtual void OnPointerEnter(PointerEventData e) => pointerInside = true;

    public virtual void OnPointerExit(PointerEventData e) => pointerInside = false;
}

/// <summary>A click (press and release over it) runs <see cref="onClick"/>'s listeners in order.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; private set; } = new();

    public Button() => highlightedScale = 1.05f;

    public void OnPointerClick(PointerEventData e)
    {
        if (!AcceptsClick()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    private bool _isOn;
    public UIEvent<bool> onValueChanged { get; private set; } = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (graphic.Exists()) graphic.enabled = value;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (graphic.Exists()) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!AcceptsClick()) return;
        isOn = !isOn;
    }
}
