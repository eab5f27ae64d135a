namespace Velmora.Platform;

/// <summary>
/// A one-line text entry. A click focuses it; while focused it takes typed characters,
/// Backspace, Left and Right, and shows a blinking caret. Enter, or a press anywhere else,
/// ends the edit and raises <see cref="onEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUIDrawable
{
    /// <summary>Shows the entered text.</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters the field holds; 0 means no limit.</summary>
    public int characterLimit;
    public Color caretColor = new(1f, 0.95f, 0.8f);
    public float caretWidth = 2;

    private string _text = "";
    private int caret;
    private float focusedAt;
    public UIEvent<string> onValueChanged { get; private set; } = new();
    public UIEvent<string> onEndEdit { get; private set; } = new();

    public bool isFocused { get; private set; }

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The text; a longer value is cut to the character limit.</summary>
    public string text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            caret = Math.Min(caret, _text.Length);
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    private string Limit(string v)
    {
        if (characterLimit <= 0 || v.Length <= characterLimit) return v;
        var cut = characterLimit;
        // Never leave half of a surrogate pair at the end.
        if (char.IsHighSurrogate(v[cut - 1])) cut--;
        return v[..cut];
    }

    protected internal override void Awake()
    {
        base.Awake();
        caret = _text.Length;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    private void Refresh()
    {
        if (textComponent.Exists()) textComponent.text = _text;
        if (placeholder.Exists()) placeholder.enabled = _text.Length == 0;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (AcceptsClick()) ActivateInputField();
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (isFocused) return;
        var es = EventSystem.Of(gameObject.world);
        if (!es.Exists()) return;
        isFocused = true;
        caret = _text.Length;
        focusedAt = gameObject.world!.RealTime;
        es.SetFocus(this);
    }

    /// <summary>Ends the edit: the field lets go of the keyboard and reports its text.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        var es = EventSystem.Of(gameObject.world);
        if (es.Exists()) es.ClearFocus(this);
        onEndEdit.Invoke(_text);
    }

    internal void ProcessKeyboard(InputState input)
    {
        foreach (var ch in input.Typed)
        {
            if (char.IsControl(ch)) continue;
            // A pair that does not fit whole is not started.
            if (characterLimit > 0 && _text.Length + (char.IsHighSurrogate(ch) ? 2 : 1) > characterLimit) break;
            Insert(ch);
        }
        if (input.ConsumeKeyDown(Key.Backspace) && caret > 0)
        {
            var n = caret >= 2 && char.IsLowSurrogate(_text[caret - 1]) && char.IsHighSurrogate(_text[caret - 2]) ? 2 : 1;
            caret -= n;
            SetText(_text.Remove(caret, n));
        }
        if (input.ConsumeKeyDown(Key.Left) && caret > 0) caret--;
        if (input.ConsumeKeyDown(Key.Right) && caret < _text.Length) caret++;
        if (input.ConsumeKeyDown(Key.Enter)) DeactivateInputField();
        // The field owns the keyboard while it has it: the back key ends the edit (and closes
        // nothing else), and no global key (a panel's Space) sees what the player types.
        if (input.ConsumeKeyDown(Key.Escape)) DeactivateInputField();
        input.ConsumeKeyDown(Key.Space);
        input.ConsumeKeyDown(Key.Up);
        input.ConsumeKeyDown(Key.Down);
        input.ConsumeKeyDown(Key.Tab);
    }

    private void Insert(char ch)
    {
        var at = caret;
        caret++;
        SetText(_text.Insert(at, ch.ToString()));
    }

    private void SetText(string v)
    {
        _text = v;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    public void DrawUI(DrawList list, in UIDrawContext ctx)
    {
        if (!isFocused || !textComponent.Exists() || !textComponent.isActiveAndEnabled) return;
        // On for half a second, off for half, starting on when focus arrives.
        if ((ctx.realTime - focusedAt) % 1f >= 0.5f) return;
        var r = textComponent.rectTransform.GetScreenRect();
        var size = textComponent.fontSize * ctx.scale.Y;
        var full = TextMetrics.Measure(_text, size);
        var before = TextMetrics.Measure(_text[..caret], size);
        var x = textComponent.alignment switch
        {
            TextAlign.Left => r.x + before,
            TextAlign.Right => r.xMax - full + before,
            _ => r.center.X - full / 2 + before,
        };
        var h = size * 1.1f;
        var c = ctx.Final(caretColor);
        list.ScreenSprite("ui_white", new System.Numerics.Vector2(x, r.center.Y - h / 2), new System.Numerics.Vector2(caretWidth * ctx.scale.X, h), c);
    }
}
