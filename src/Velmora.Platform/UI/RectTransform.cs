using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. UI space is reference pixels with the
/// origin at the top-left and y pointing down, so anchor (0, 0) is the parent's top-left corner
/// and (1, 1) its bottom-right. The anchors mark a region of the parent; <see cref="sizeDelta"/>
/// is what the element adds to that region's size, and <see cref="anchoredPosition"/> moves the
/// <see cref="pivot"/> away from its place in the region.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>This element's rectangle inside a parent rectangle given in the same space.</summary>
    public Rect ComputeIn(Rect parent)
    {
        var aMin = parent.position + anchorMin * parent.size;
        var aMax = parent.position + anchorMax * parent.size;
        var size = Vector2.Max(Vector2.Zero, aMax - aMin + sizeDelta);
        var pivotAt = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return new Rect(pivotAt - pivot * size, size);
    }

    /// <summary>
    /// The rectangle on screen (reference pixels), with canvas scaling and the scale and offset
    /// animations of this element and its ancestors applied.
    /// </summary>
    public Rect GetScreenRect() => UILayout.ResolveScreenRect(gameObject);

    /// <summary>The rectangle in its canvas's units before any animation scale (what layout works with).</summary>
    public Rect GetLayoutRect()
    {
        UILayout.Resolve(gameObject, out var layout, out _);
        return layout;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>
    /// A fixed-size element pinned to one point of the parent: <paramref name="anchor"/> is both
    /// the point of the parent and the point of the element that meet, and
    /// <paramref name="position"/> moves it from there (for example anchor (0.5, 1) and
    /// position (0, -100): centred, its bottom 100 pixels above the parent's bottom).
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }
}
