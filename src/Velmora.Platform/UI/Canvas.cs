using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// The root of a screen-space UI tree. Its children are laid out in canvas units: the screen
/// (<see cref="ReferenceScreen"/> pixels) divided by a scale that fits <see cref="referenceResolution"/>,
/// matching its width (0), its height (1) or a blend. The host letterboxes to 16:9, so with
/// the default reference the scale is 1. Canvases draw in <see cref="sortingOrder"/> (later
/// above), ties in creation order; a canvas nested in another draws as part of its parent.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public Vector2 referenceResolution = ReferenceScreen.Size;
    /// <summary>0: scale to match the width, 1: the height; in between, a blend of the two.</summary>
    public float matchWidthOrHeight;

    /// <summary>Canvas units to reference pixels.</summary>
    public float scaleFactor
    {
        get
        {
            var screen = Camera.ReferenceSize;
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1;
            var logW = MathF.Log2(screen.X / referenceResolution.X);
            var logH = MathF.Log2(screen.Y / referenceResolution.Y);
            return MathF.Pow(2, Mathx.LerpUnclamped(logW, logH, Mathx.Clamp01(matchWidthOrHeight)));
        }
    }

    /// <summary>True when no ancestor is a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    protected internal override void Awake() => EventSystem.Ensure(world);
}

/// <summary>Alpha, interactivity and raycast blocking for a whole subtree (a fading dialog, a passive toast).</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    /// <summary>When false, no button, toggle or field below takes input.</summary>
    public bool interactable = true;
    /// <summary>When false, nothing below is a raycast target: the pointer passes through to what is under it.</summary>
    public bool blocksRaycasts = true;
    /// <summary>
    /// The world's real time before which nothing below takes a click (a dialog's opening moment,
    /// so a click meant for what was there before does not land on it). It still catches the
    /// pointer and looks as it always does.
    /// </summary>
    public float ignoreClicksUntil;
}

/// <summary>Clips everything below it to its rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : Component
{
}
