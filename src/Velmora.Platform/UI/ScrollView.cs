using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// A vertical scroll view: dragging or the wheel moves <see cref="content"/> up and down inside
/// <see cref="viewport"/>, never past either end. Put a <see cref="RectMask"/> on the viewport
/// to clip the content (the factory does).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform? viewport;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 40;

    private float dragStartY;
    private Vector2 dragStartPointer;

    /// <summary>Raised with <see cref="verticalNormalizedPosition"/> when the content moves.</summary>
    public UIEvent<float> onValueChanged { get; private set; } = new();

    public bool isDragging { get; private set; }

    private RectTransform View => (viewport.Exists() ? viewport : GetComponent<RectTransform>())
        ?? throw new InvalidOperationException($"Scroll view '{name}' has no RectTransform.");

    /// <summary>How far the content can move: its height beyond the viewport's (0 when it fits).</summary>
    public float scrollRange
    {
        get
        {
            if (!content.Exists()) return 0;
            return MathF.Max(0, content.GetLayoutRect().height - View.GetLayoutRect().height);
        }
    }

    /// <summary>How far the content is scrolled from its top, in canvas units, 0 to <see cref="scrollRange"/>.</summary>
    public float scrollOffset
    {
        get
        {
            if (!content.Exists()) return 0;
            return View.GetLayoutRect().y - content.GetLayoutRect().y;
        }
        set => MoveTo(value);
    }

    /// <summary>1 at the top, 0 at the bottom (1 when everything fits).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var range = scrollRange;
            return range <= 0 ? 1 : 1 - Mathx.Clamp01(scrollOffset / range);
        }
        set => MoveTo((1 - Mathx.Clamp01(value)) * scrollRange);
    }

    private void MoveTo(float offset)
    {
        if (!content.Exists()) return;
        var target = Math.Clamp(offset, 0, scrollRange);
        var current = scrollOffset;
        if (MathF.Abs(target - current) < 1e-4f) return;
        content.anchoredPosition = content.anchoredPosition with { Y = content.anchoredPosition.Y - (target - current) };
        onValueChanged.Invoke(verticalNormalizedPosition);
    }

    protected internal override void LateUpdate()
    {
        // Content that shrank, or a view that grew, must not leave the content past an end.
        if (content.Exists() && !isDragging) MoveTo(scrollOffset);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!content.Exists()) return;
        isDragging = true;
        dragStartY = scrollOffset;
        // From where the press began, so the content stays under the finger across the drag threshold.
        dragStartPointer = e.pressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isDragging || !content.Exists()) return;
        // Pointer pixels to canvas units of the content's parent.
        var scale = content.transform.parent is { } p ? FrameScaleY(p.gameObject) : 1;
        MoveTo(dragStartY - (e.position.Y - dragStartPointer.Y) / scale);
    }

    public void OnEndDrag(PointerEventData e) => isDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!content.Exists() || e.scrollDelta == 0) return;
        MoveTo(scrollOffset - e.scrollDelta * scrollSensitivity);
    }

    private static float FrameScaleY(GameObject go)
    {
        UILayout.Resolve(go, out _, out var frame);
        return frame.Scale.Y <= 0 ? 1 : frame.Scale.Y;
    }
}

/// <summary>
/// Places the active children in a grid of equal cells, left to right then top to bottom,
/// and (with <see cref="fitHeight"/>) sizes itself to its rows, so it can be a scroll view's content.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    /// <summary>Cells per row (at least 1).</summary>
    public int columns = 1;
    /// <summary>Space before the first column and above the first row.</summary>
    public Vector2 padding;
    /// <summary>Centre the rows horizontally in the rectangle instead of starting at its left.</summary>
    public bool centerHorizontally;
    public bool fitHeight = true;

    private int ActiveChildren()
    {
        var n = 0;
        foreach (var c in transform.Children)
            if (c.gameObject.activeSelf && c.gameObject.Exists() && c.gameObject.GetComponent<RectTransform>() is not null) n++;
        return n;
    }

    /// <summary>Height the rows need, padding included at top and bottom.</summary>
    public float preferredHeight
    {
        get
        {
            var n = ActiveChildren();
            var rows = (n + Math.Max(1, columns) - 1) / Math.Max(1, columns);
            return rows == 0 ? 2 * padding.Y : 2 * padding.Y + rows * cellSize.Y + (rows - 1) * spacing.Y;
        }
    }

    internal void FitSize(RectTransform rt, Rect parent)
    {
        if (!enabled || !fitHeight) return;
        var stretch = (rt.anchorMax.Y - rt.anchorMin.Y) * parent.height;
        rt.sizeDelta = rt.sizeDelta with { Y = preferredHeight - stretch };
    }

    internal void ArrangeChildren(Rect own)
    {
        if (!enabled) return;
        var cols = Math.Max(1, columns);
        var left = padding.X;
        if (centerHorizontally)
        {
            var rowWidth = cols * cellSize.X + (cols - 1) * spacing.X;
            left = (own.width - rowWidth) / 2;
        }
        var i = 0;
        foreach (var c in transform.Children)
        {
            var go = c.gameObject;
            if (!go.activeSelf || !go.Exists() || go.GetComponent<RectTransform>() is not { } rt) continue;
            var col = i % cols;
            var row = i / cols;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(left + col * (cellSize.X + spacing.X), padding.Y + row * (cellSize.Y + spacing.Y));
            i++;
        }
    }
}
