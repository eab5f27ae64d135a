using System.Numerics;

namespace Velmora.Platform;

/// <summary>What a UI element is told when it draws: its rectangle on screen and what its ancestors add.</summary>
public readonly struct UIDrawContext
{
    /// <summary>The element's rectangle in reference pixels.</summary>
    public Rect rect { get; init; }
    /// <summary>Alpha of the element's ancestors, canvas groups and animations combined.</summary>
    public float alpha { get; init; }
    public Color tint { get; init; }
    /// <summary>Canvas units to pixels here (canvas scale times animation scales); text sizes follow it.</summary>
    public Vector2 scale { get; init; }
    /// <summary>Real time in seconds, for blinking carets.</summary>
    public float realTime { get; init; }

    /// <summary>A colour as it ends up on screen here.</summary>
    public Color Final(Color c)
    {
        var t = c * tint;
        return t.WithAlpha(t.A * alpha);
    }
}

/// <summary>
/// A component that draws itself as part of its canvas. Canvases draw their trees in hierarchy
/// order (parents first), so these are not world renderers of their own.
/// </summary>
public interface IUIDrawable
{
    void DrawUI(DrawList list, in UIDrawContext ctx);
}

/// <summary>Base of the visible UI pieces; a raycast target takes the pointer where it is drawn.</summary>
public abstract class Graphic : Component, IUIDrawable
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Set by a button or toggle that uses this graphic to show its pressed and disabled looks.</summary>
    internal Selectable? tintedBy;

    public RectTransform rectTransform =>
        GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{name}' has no RectTransform.");

    /// <summary>The colour after the owning button's state tint.</summary>
    protected Color StateColor => tintedBy.Exists() && tintedBy.targetGraphic == this ? color * tintedBy.StateTint : color;

    public abstract void DrawUI(DrawList list, in UIDrawContext ctx);
}

/// <summary>A sprite stretched over the element's rectangle (the host draws 9-slice sprites such as the panel).</summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite name; empty draws plain white, tinted by the colour.</summary>
    public string sprite = "";

    public override void DrawUI(DrawList list, in UIDrawContext ctx)
    {
        var c = ctx.Final(StateColor);
        if (c.A <= 0.001f || ctx.rect.IsEmpty) return;
        // Turned about its centre by the element's own rotation (a spinner), never its parents'.
        list.ScreenSprite(sprite.Length == 0 ? "ui_white" : sprite, ctx.rect.position, ctx.rect.size, c, transform.localRotation.IsIdentity ? 0 : Mathx.ZAngle(transform.localRotation));
    }
}

/// <summary>Text measurement; the host installs its font, the fallback is an estimate.</summary>
public static class TextMetrics
{
    /// <summary>The host's font (or a world's own); null uses the estimate.</summary>
    public static ITextMeasure? Face
    {
        get => ServiceTable.Root.Get<ITextMeasure>();
        set => ServiceTable.Root.Set(value);
    }

    public static ITextMeasure Current => Face ?? Estimate.Instance;

    /// <summary>Width in pixels of a line of text at a font size.</summary>
    public static float Measure(string text, float fontSize) => TextLayout.Width(text, 0, text.Length, fontSize, Current);

    /// <summary>Latin about half a size wide, Chinese and Japanese a whole size.</summary>
    private sealed class Estimate : ITextMeasure
    {
        public static readonly Estimate Instance = new();

        public float Advance(string text, int i, float size) =>
            char.IsLowSurrogate(text[i]) ? 0 : TextLayout.IsWide(text[i]) ? size : size * 0.55f;

        public float LineBox(float size) => size;

        public float LineAdvance(float size) => size * 1.25f;
    }
}

/// <summary>A line (or, with <see cref="wrap"/>, lines) of text in the element's rectangle, centred vertically.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 24;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>Break into lines at spaces so the text fits the width.</summary>
    public bool wrap;
    public float lineSpacing = 1.25f;
    /// <summary>A drop shadow drawn first (clear: none); it lifts light text off carved stone.</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(2, 2);
    /// <summary>An outline round every letter (clear: none), drawn as copies in eight directions under the text.</summary>
    public Color outlineColor = Color.Clear;
    public float outlineWidth = 3;

    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    // The lines of the last draw, kept while text, size and width stay the same.
    private string? linesFor;
    private float linesSize = -1, linesWidth = -1;
    private bool linesWrapped;
    private IReadOnlyList<string> lines = Array.Empty<string>();

    public Text()
    {
        // Labels do not take the pointer unless asked to; the button under them does.
        raycastTarget = false;
    }

    /// <summary>Width of the text on one line at its font size, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var widest = 0f;
            foreach (var line in text.Split('\n'))
                widest = MathF.Max(widest, TextMetrics.Measure(line, fontSize));
            return widest;
        }
    }

    public override void DrawUI(DrawList list, in UIDrawContext ctx)
    {
        if (text.Length == 0) return;
        var c = ctx.Final(StateColor);
        if (c.A <= 0.001f) return;
        var size = fontSize * ctx.scale.Y;
        var r = ctx.rect;
        // Unwrapped lines depend on the text alone: a label that breathes or slides keeps them.
        if (!ReferenceEquals(linesFor, text) || linesWrapped != wrap || wrap && (linesSize != size || linesWidth != r.width))
        {
            lines = wrap ? Wrap(text, size, r.width) : text.Split('\n');
            linesFor = text;
            linesSize = size;
            linesWidth = r.width;
            linesWrapped = wrap;
        }
        var lineHeight = size * lineSpacing;
        var top = r.y + (r.height - lineHeight * lines.Count) / 2;
        var shadow = ctx.Final(shadowColor);
        var outline = ctx.Final(outlineColor);
        for (var i = 0; i < lines.Count; i++)
        {
            var box = new Rect(r.x, top + i * lineHeight, r.width, lineHeight);
            if (shadow.A > 0.001f)
                list.ScreenText(lines[i], box.position + shadowOffset * ctx.scale, box.size, size, shadow, alignment);
            if (outline.A > 0.001f)
                foreach (var d in OutlineDirections)
                    list.ScreenText(lines[i], box.position + d * outlineWidth * ctx.scale, box.size, size, outline, alignment);
            list.ScreenText(lines[i], box.position, box.size, size, c, alignment);
        }
    }

    /// <summary>Wrap by measured width at spaces and between Chinese or Japanese characters; a piece wider than the line gets a line of its own.</summary>
    public static IReadOnlyList<string> Wrap(string text, float fontSize, float width)
    {
        var spans = new List<(int start, int end)>();
        TextLayout.SplitLines(text, width, fontSize, TextMetrics.Current, spans);
        return spans.Select(s => text[s.start..s.end]).ToList();
    }
}
