using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Builds UI elements the usual way. Each element gets a <see cref="RectTransform"/> that fills
/// its parent; place it afterwards with <see cref="RectTransform.Place"/> or
/// <see cref="RectTransform.Stretch"/>. Works the same under a live canvas and under a template.
/// </summary>
public static class UIFactory
{
    /// <summary>A new root canvas in the current world.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element filling its parent (a group, a root for dialogs).</summary>
    public static RectTransform CreateRect(GameObject parent, string name)
    {
        var go = GameObject.CreateChild(parent, name);
        return go.AddComponent<RectTransform>().Stretch();
    }

    public static Image CreateImage(GameObject parent, string name, string sprite, Color? color = null)
    {
        var img = CreateRect(parent, name).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        return img;
    }

    public static Text CreateText(GameObject parent, string name, string text, float fontSize, Color? color = null,
        TextAlign alignment = TextAlign.Center)
    {
        var t = CreateRect(parent, name).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.White;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A button: an image that takes clicks, with a centred label child named "Label".</summary>
    public static Button CreateButton(GameObject parent, string name, string sprite, string label, float fontSize = 28,
        Color? labelColor = null)
    {
        var img = CreateImage(parent, name, sprite);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var text = CreateText(img.gameObject, "Label", label, fontSize, labelColor);
        text.shadowColor = new Color(0, 0, 0, 0.45f);
        return button;
    }

    /// <summary>A toggle: a box image with a check-mark image child named "Checkmark".</summary>
    public static Toggle CreateToggle(GameObject parent, string name, string boxSprite, string checkSprite, bool isOn)
    {
        var box = CreateImage(parent, name, boxSprite);
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        var check = CreateImage(box.gameObject, "Checkmark", checkSprite);
        check.rectTransform.Stretch(6, 6, 6, 6);
        check.raycastTarget = false;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>An input field: a background image with "Placeholder" and "Text" children, left-aligned with a margin.</summary>
    public static InputField CreateInputField(GameObject parent, string name, string sprite, string placeholder, float fontSize,
        int characterLimit = 0)
    {
        var bg = CreateImage(parent, name, sprite);
        var field = bg.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.characterLimit = characterLimit;
        var ph = CreateText(bg.gameObject, "Placeholder", placeholder, fontSize, new Color(1, 1, 1, 0.45f), TextAlign.Left);
        ph.rectTransform.Stretch(14, 0, 14, 0);
        var text = CreateText(bg.gameObject, "Text", "", fontSize, Color.White, TextAlign.Left);
        text.rectTransform.Stretch(14, 0, 14, 0);
        field.placeholder = ph;
        field.textComponent = text;
        return field;
    }

    /// <summary>
    /// A vertical scroll view: a clipping "Viewport" filling it and a "Content" anchored to the
    /// viewport's top, full width, <paramref name="contentHeight"/> tall (a grid layout on the
    /// content sizes it to its rows instead).
    /// </summary>
    public static ScrollView CreateScrollView(GameObject parent, string name, float contentHeight = 0)
    {
        var root = CreateRect(parent, name);
        var scroll = root.gameObject.AddComponent<ScrollView>();
        // A transparent image so a drag anywhere in the view, even between rows, scrolls it.
        root.gameObject.AddComponent<Image>().color = Color.Clear;
        var viewport = CreateRect(root.gameObject, "Viewport");
        viewport.gameObject.AddComponent<RectMask>();
        var content = CreateRect(viewport.gameObject, "Content");
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(1, 0);
        content.pivot = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = new Vector2(0, contentHeight);
        scroll.viewport = viewport;
        scroll.content = content;
        return scroll;
    }
}
