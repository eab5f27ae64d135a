using System.Numerics;

namespace Velmora.Platform;

/// <summary>Draws a named sprite at the object's place. The host turns names into generated textures.</summary>
public class SpriteRenderer : Component, IRenderable
{
    protected internal override bool Replayable => true;

    protected internal override void CopyPlainFields(Component template)
    {
        var t = (SpriteRenderer)template;
        (sprite, color, size, sortingOrder, showsRoll, fill) = (t.sprite, t.color, t.size, t.sortingOrder, t.showsRoll, t.fill);
    }

    public string sprite = "";
    public Color color = Color.White;
    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 size = Vector2.One;
    public int sortingOrder;
    /// <summary>Pass the full 3-D rotation so the host can show rolling.</summary>
    public bool showsRoll;
    /// <summary>Fraction of the picture drawn, from its left edge: a gauge that empties from the right.</summary>
    public float fill = 1;

    public virtual void Render(DrawList list)
    {
        if (sprite.Length == 0) return;
        Visuals.Effective(gameObject, out var offset, out var vscale, out var alpha, out var tint);
        if (alpha <= 0.001f) return;
        var s = transform.lossyScale;
        var rot = transform.rotation;
        var c = color * tint;
        var f = Mathx.Clamp01(fill);
        if (f <= 0) return;
        list.WorldSprite(sprite, transform.position + offset, new Vector2(size.X * s.X, size.Y * s.Y) * vscale,
            Mathx.ZAngle(rot), c.WithAlpha(c.A * alpha), sortingOrder, showsRoll ? rot : null, 1 - f);
    }
}

/// <summary>Text in the world (floating bonus numbers).</summary>
public class TextRenderer : Component, IRenderable
{
    protected internal override bool Replayable => true;

    protected internal override void CopyPlainFields(Component template)
    {
        var t = (TextRenderer)template;
        (text, fontSize, color, align, sortingOrder) = (t.text, t.fontSize, t.color, t.align, t.sortingOrder);
    }

    public string text = "";
    public float fontSize = 0.5f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public int sortingOrder;

    public void Render(DrawList list)
    {
        if (text.Length == 0) return;
        Visuals.Effective(gameObject, out var offset, out var vscale, out var alpha, out var tint);
        if (alpha <= 0.001f) return;
        var c = color * tint;
        list.WorldText(text, transform.position + offset, fontSize * transform.lossyScale.Y * vscale, c.WithAlpha(c.A * alpha), align, sortingOrder);
    }
}

/// <summary>A polyline in world space with a named style (the host knows how to draw "groove" etc.).</summary>
public class LineRenderer : Component, IRenderable
{
    public List<Vector3> points = new();
    public float width = 0.1f;
    public Color color = Color.White;
    public string style = "";
    public bool loop;
    public int sortingOrder;
    public float z;

    public void Render(DrawList list)
    {
        if (points.Count < 2) return;
        Visuals.Effective(gameObject, out _, out _, out var alpha, out var tint);
        var c = color * tint;
        list.WorldLine(points, width, c.WithAlpha(c.A * alpha), style, z, sortingOrder, loop);
    }
}

/// <summary>The view onto the world: orthographic, looking along +z.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.1f, 0.08f, 0.05f);
    /// <summary>Moves the picture only (a screen shake): aiming, contacts and the UI keep the camera's own place.</summary>
    public Vector2 drawOffset;

    /// <summary>The reference screen the world is drawn into (the host letterboxes it).</summary>
    public static readonly Vector2 ReferenceSize = ReferenceScreen.Size;

    public static Camera? main => World.Current is { } w ? Main(w) : null;

    public static Camera? Main(World w) => w.FindObjectOfType<Camera>();

    public float PixelsPerUnit => ReferenceSize.Y / (2 * orthographicSize);

    /// <summary>Reference-screen pixel (origin top-left) to a world point on z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = transform.position;
        var ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - ReferenceSize.X / 2) / ppu, p.Y + (ReferenceSize.Y / 2 - screen.Y) / ppu, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        var ppu = PixelsPerUnit;
        return new Vector2(ReferenceSize.X / 2 + (world.X - p.X) * ppu, ReferenceSize.Y / 2 - (world.Y - p.Y) * ppu);
    }

    public float HalfWidth => orthographicSize * ReferenceSize.X / ReferenceSize.Y;
}
