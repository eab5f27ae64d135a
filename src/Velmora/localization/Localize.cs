using Velmora.Platform;

namespace Velmora.Localization;

/// <summary>
/// Keeps a label showing a term in the current language: it sets the text when enabled and
/// again when the language changes (the choice is made after the first scene is built). Code
/// that writes another text into the label (a player's name over the default) takes it over.
/// </summary>
public sealed class Localize : Component
{
    public string term = "";
    public object?[] args = [];
    private int shownVersion = -1;
    private string? shown;
    private Text? target;

    public Text? Target => target.Exists() ? target : target = GetComponent<Text>();

    /// <summary>Shows <paramref name="key"/> (with its values) now and from now on.</summary>
    public void SetTerm(string key, params object?[] values)
    {
        term = key;
        args = values;
        // Asked for this term: whatever the label showed gives way to it.
        var t = Target;
        if (t.Exists()) t.text = "";
        shown = null;
        // A template keeps its label empty; each copy fills it in when it is enabled.
        if (gameObject.activeInHierarchy) Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (shownVersion != Texts.Version) Apply();
    }

    private void Apply()
    {
        var t = Target;
        shownVersion = Texts.Version;
        // Someone else's text (written before or after ours) stays.
        if (!t.Exists() || term.Length == 0 || t.text != (shown ?? "")) return;
        t.text = shown = Texts.Get(term, args);
    }
}

public static class LocalizeExtensions
{
    /// <summary>The label shows <paramref name="key"/> in the current language, following a change of language.</summary>
    public static Text Localize(this Text text, string key, params object?[] args)
    {
        var l = text.GetComponent<Localize>();
        if (!l.Exists()) l = text.gameObject.AddComponent<Localize>();
        l.SetTerm(key, args);
        return text;
    }

    /// <summary>The button's label shows <paramref name="key"/>.</summary>
    public static Button Localize(this Button button, string key, params object?[] args)
    {
        var label = button.GetComponentInChildren<Text>();
        if (label.Exists()) label.Localize(key, args);
        return button;
    }
}
