using System.Numerics;

namespace Velmora.Platform;

/// <summary>Maps canvas units to reference pixels: screen = origin + scale · point.</summary>
internal readonly struct UIFrame(Vector2 origin, Vector2 scale)
{
    public readonly Vector2 Origin = origin;
    public readonly Vector2 Scale = scale;

    public static readonly UIFrame Identity = new(Vector2.Zero, Vector2.One);

    public Rect Apply(Rect r) => new(Origin + r.position * Scale, r.size * Scale);

    /// <summary>This frame with a scale about <paramref name="pivot"/> and a shift, both in this frame's units.</summary>
    public UIFrame ScaledAbout(Vector2 pivot, Vector2 k, Vector2 offset) =>
        new(Origin + Scale * (pivot * (Vector2.One - k) + offset), Scale * k);
}

/// <summary>One element of a canvas as laid out for this frame.</summary>
internal struct UINode
{
    public GameObject Go;
    public Rect Layout;
    public UIFrame Frame;
    public Rect Screen;
    public float Alpha;
    public Color Tint;
    public bool HasClip;
    public Rect Clip;
    public bool BlocksRaycasts;

    public readonly bool ClippedOut => HasClip && Clip.IsEmpty;
}

/// <summary>
/// Layout of the UI trees: each element's rectangle from its parent's, with the canvas scale
/// and the scale and offset animations of the element and its ancestors (scaled about the
/// element's pivot). The same step serves drawing, the pointer and <see cref="RectTransform.GetScreenRect"/>.
/// </summary>
internal static class UILayout
{
    private static readonly Rect ScreenRect = new(Vector2.Zero, Camera.ReferenceSize);

    public static Rect ResolveScreenRect(GameObject go)
    {
        Resolve(go, out var layout, out var frame);
        return frame.Apply(layout);
    }

    /// <summary>Lays out the chain from the root canvas (or the bare screen) down to <paramref name="go"/>.</summary>
    public static void Resolve(GameObject go, out Rect layout, out UIFrame frame)
    {
        if (go.GetComponent<Canvas>() is { } canvas && canvas.isRootCanvas)
        {
            RootStep(go, canvas, out layout, out frame);
            return;
        }
        var parent = go.transform.parent;
        if (parent is null)
        {
            Step(go, ScreenRect, UIFrame.Identity, out layout, out frame);
            return;
        }
        Resolve(parent.gameObject, out var pl, out var pf);
        Step(go, pl, pf, out layout, out frame);
    }

    private static void RootStep(GameObject go, Canvas canvas, out Rect layout, out UIFrame frame)
    {
        var s = canvas.scaleFactor;
        layout = new Rect(Vector2.Zero, Camera.ReferenceSize / s);
        frame = new UIFrame(Vector2.Zero, new Vector2(s));
        ApplyVisual(go, null, layout, ref frame);
        go.GetComponent<GridLayout>()?.ArrangeChildren(layout);
    }

    private static void Step(GameObject go, Rect parentLayout, UIFrame parentFrame, out Rect layout, out UIFrame frame)
    {
        var rt = go.GetComponent<RectTransform>();
        var grid = go.GetComponent<GridLayout>();
        if (grid is not null && rt is not null) grid.FitSize(rt, parentLayout);
        layout = rt?.ComputeIn(parentLayout) ?? parentLayout;
        frame = parentFrame;
        ApplyVisual(go, rt, layout, ref frame);
        grid?.ArrangeChildren(layout);
    }

    private static void ApplyVisual(GameObject go, RectTransform? rt, Rect layout, ref UIFrame frame)
    {
        var ls = go.transform.localScale;
        var k = new Vector2(ls.X, ls.Y) * go.visual.scale;
        if (go.GetComponent<Selectable>() is { } sel) k *= sel.LookScale;
        var offset = new Vector2(go.visual.offset.X, go.visual.offset.Y);
        if (k == Vector2.One && offset == Vector2.Zero) return;
        var pivot = rt is null ? layout.center : layout.position + rt.pivot * layout.size;
        frame = frame.ScaledAbout(pivot, k, offset);
    }

    // ---- the whole UI, in draw order ----------------------------------------------------

    /// <summary>Orders root canvases for drawing: by sort order, ties kept in creation order.</summary>
    public static void SortCanvases(List<Canvas> canvases)
    {
        // Insertion sort: stable, and the list is a handful long.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    /// <summary>Every active element of the given root canvases (already in draw order), each tree parents first.</summary>
    public static void Collect(List<Canvas> canvases, List<UINode> into)
    {
        into.Clear();
        foreach (var canvas in canvases)
        {
            RootStep(canvas.gameObject, canvas, out var layout, out var frame);
            Visit(canvas.gameObject, layout, frame, 1, Color.White, false, default, true, into);
        }
    }

    private static void Visit(GameObject go, Rect layout, UIFrame frame, float alpha, Color tint, bool hasClip, Rect clip,
        bool blocks, List<UINode> into)
    {
        if (go.GetComponent<CanvasGroup>() is { enabled: true } group)
        {
            alpha *= group.alpha;
            blocks &= group.blocksRaycasts;
        }
        alpha *= go.visual.alpha;
        tint *= go.visual.tint;
        var screen = frame.Apply(layout);
        into.Add(new UINode
        {
            Go = go, Layout = layout, Frame = frame, Screen = screen, Alpha = alpha, Tint = tint,
            HasClip = hasClip, Clip = clip, BlocksRaycasts = blocks,
        });
        if (go.GetComponent<RectMask>() is { enabled: true })
        {
            clip = hasClip ? Rect.Intersect(clip, screen) : screen;
            hasClip = true;
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || !child.Exists()) continue;
            Step(child, layout, frame, out var cl, out var cf);
            Visit(child, cl, cf, alpha, tint, hasClip, clip, blocks, into);
        }
    }

    /// <summary>The top-most raycast target under the point, or null.</summary>
    public static GameObject? Raycast(List<UINode> nodes, Vector2 point)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.BlocksRaycasts || n.ClippedOut) continue;
            if (n.HasClip && !n.Clip.Contains(point)) continue;
            if (!n.Screen.Contains(point)) continue;
            var comps = n.Go.Components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is Graphic { raycastTarget: true } g && g.isActiveAndEnabled) return n.Go;
        }
        return null;
    }
}
