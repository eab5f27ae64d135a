using System.Numerics;

namespace Velmora.Platform;

public enum DrawKind
{
    Sprite,
    Text,
    Line,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One thing to draw. World commands are in world units (y up) and sorted by depth; screen
/// commands are in reference-resolution pixels (1280×720, y down) and drawn in order, above the world.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public string Sprite;
    public Vector2 Position;
    public float Z;
    public int Order;
    public int Sequence;
    /// <summary>Rotation about the view axis, degrees (counter-clockwise in world space).</summary>
    public float Angle;
    /// <summary>Full rotation, for sprites that show it (a marble's rolling band).</summary>
    public Quaternion Rotation;
    public Vector2 Size;
    public Vector2 Pivot;
    /// <summary>Sprites: the fraction cut off the picture's right edge (0: the whole picture).</summary>
    public float Crop;
    public Color Color;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public int PointStart;
    public int PointCount;
    public float Width;
    public bool Loop;
    /// <summary>Screen clipping rectangle (x, y, w, h) for scroll views; zero size means none.</summary>
    public Vector4 Clip;
}

/// <summary>The frame's draw commands, reused between frames so drawing allocates nothing.</summary>
public sealed class DrawList
{
    public readonly List<DrawCommand> WorldCommands = new(1024);
    public readonly List<DrawCommand> ScreenCommands = new(256);
    public readonly List<Vector2> Points = new(4096);
    private int sequence;

    public Color Background = new(0.1f, 0.08f, 0.05f);
    public Vector2 CameraPosition;
    public float CameraHalfHeight = 5f;

    /// <summary>Clip rectangle applied to screen commands added while it is set.</summary>
    public Vector4 CurrentClip;

    public void Clear()
    {
        WorldCommands.Clear();
        ScreenCommands.Clear();
        Points.Clear();
        sequence = 0;
        CurrentClip = default;
    }

    public void WorldSprite(string sprite, Vector3 position, Vector2 size, float angle, Color color, int order = 0,
        Quaternion? rotation = null, float crop = 0)
    {
        WorldCommands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Sprite = sprite, Position = new Vector2(position.X, position.Y), Z = position.Z,
            Size = size, Angle = angle, Color = color, Order = order, Sequence = sequence++,
            Rotation = rotation ?? Quaternion.Identity, Pivot = new Vector2(0.5f, 0.5f), Crop = crop,
        });
    }

    public void WorldText(string text, Vector3 position, float fontSize, Color color, TextAlign align = TextAlign.Center, int order = 0)
    {
        WorldCommands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Sprite = "", Text = text, Position = new Vector2(position.X, position.Y), Z = position.Z,
            FontSize = fontSize, Color = color, Align = align, Order = order, Sequence = sequence++,
        });
    }

    public void WorldLine(IReadOnlyList<Vector3> points, float width, Color color, string style, float z, int order = 0, bool loop = false)
    {
        var start = Points.Count;
        for (var i = 0; i < points.Count; i++) Points.Add(new Vector2(points[i].X, points[i].Y));
        WorldCommands.Add(new DrawCommand
        {
            Kind = DrawKind.Line, Sprite = style, PointStart = start, PointCount = points.Count, Width = width,
            Color = color, Z = z, Order = order, Sequence = sequence++, Loop = loop,
        });
    }

    /// <summary>A screen rectangle with a sprite; position is the top-left corner in reference pixels.</summary>
    public void ScreenSprite(string sprite, Vector2 topLeft, Vector2 size, Color color, float angle = 0)
    {
        ScreenCommands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Sprite = sprite, Position = topLeft, Size = size, Color = color, Angle = angle,
            Sequence = sequence++, Rotation = Quaternion.Identity, Clip = CurrentClip,
        });
    }

    /// <summary>Screen text inside a box (top-left and size in reference pixels), aligned horizontally and centred vertically.</summary>
    public void ScreenText(string text, Vector2 topLeft, Vector2 box, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        ScreenCommands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Sprite = "", Text = text, Position = topLeft, Size = box, FontSize = fontSize,
            Color = color, Align = align, Sequence = sequence++, Clip = CurrentClip,
        });
    }

    /// <summary>Sorts world commands: farther (larger z) first, then by order, then by submission.</summary>
    public void SortWorld() => WorldCommands.Sort(CompareWorld);

    private static int CompareWorld(DrawCommand a, DrawCommand b)
    {
        var c = b.Z.CompareTo(a.Z);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}

/// <summary>A component that puts draw commands into the frame's list.</summary>
public interface IRenderable
{
    void Render(DrawList list);
}

public static class Visuals
{
    /// <summary>The object's draw adjustments combined with those of its ancestors.</summary>
    public static void Effective(GameObject go, out Vector3 offset, out float scale, out float alpha, out Color tint)
    {
        offset = Vector3.Zero;
        scale = 1;
        alpha = 1;
        tint = Color.White;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            ref var v = ref t.gameObject.visual;
            offset += v.offset;
            scale *= v.scale;
            alpha *= v.alpha;
            tint *= v.tint;
        }
    }

    /// <summary>Collects the draw commands of every active renderer of the world.</summary>
    public static void Collect(World world, DrawList list)
    {
        list.Clear();
        var cam = Camera.Main(world);
        if (cam.Exists())
        {
            list.CameraPosition = new Vector2(cam.transform.position.X, cam.transform.position.Y) + cam.drawOffset;
            list.CameraHalfHeight = cam.orthographicSize;
            list.Background = cam.backgroundColor;
        }
        world.ForEachRenderable(list);
        list.SortWorld();
        world.CountDrawnFrame();
    }
}
