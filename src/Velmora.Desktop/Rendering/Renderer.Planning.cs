using System.Numerics;
using Velmora.Platform;

namespace Velmora.Desktop.Rendering;

// What each frame takes from the bakes and overlays, and the boxes commands can draw in.
public sealed partial class Renderer
{
    /// <summary>
    /// Gives each overlay its run of screen commands from <paramref name="first"/> on: the first the
    /// longest of all, each next one the longest in the earliest gap left open (a gap too short to
    /// save anything is passed over), so an overlay keeps its run while the others keep theirs.
    /// </summary>
    private void PlanOverlays(int first, int worldCount)
    {
        var now = layers.ScreenCommands;
        var before = layers.PreviousScreenCommands;
        int head = 0, tail = 0;
        gaps[tail++] = (first, now.Length);
        foreach (var o in overlays)
        {
            var (a, b) = (now.Length, now.Length);
            while (head < tail)
            {
                (a, b) = gaps[head++];
                if (b - a >= 2) break;
                (a, b) = (now.Length, now.Length);
            }
            o.Rebake = o.Bake.Plan(now, before, a, b);
            if (o.Bake.Count == 0)
            {
                o.Count = 0;
                continue;
            }
            (o.Start, o.Count) = (worldCount + o.Bake.Start, o.Bake.Count);
            if (tail + 2 <= gaps.Length)
            {
                gaps[tail++] = (a, o.Bake.Start);
                gaps[tail++] = (o.Bake.Start + o.Bake.Count, b);
            }
        }
    }

    /// <summary>Puts the overlays that hold anything into <see cref="shownOverlays"/> in drawing order; returns how many.</summary>
    private int ShownOverlays()
    {
        var n = 0;
        for (var i = 0; i < overlays.Length; i++)
        {
            if (overlays[i].Count == 0) continue;
            var j = n++;
            while (j > 0 && overlays[shownOverlays[j - 1]].Start > overlays[i].Start)
            {
                shownOverlays[j] = shownOverlays[j - 1];
                j--;
            }
            shownOverlays[j] = i;
        }
        return n;
    }

    /// <summary>
    /// Follows the camera: where it rests is where the bakes are drawn from; while it moves
    /// within <see cref="BakeMargin"/> of there (a shake), the frame is drawn whole pixels off it.
    /// </summary>
    private void Anchor(DrawList list)
    {
        var camera = list.CameraPosition;
        var resting = camera == lastCamera;
        lastCamera = camera;
        var pixels = Height / (2 * MathF.Max(0.01f, list.CameraHalfHeight));
        var off = new Vector2(MathF.Round((camera.X - anchor.X) * pixels), MathF.Round((camera.Y - anchor.Y) * pixels));
        if (list.CameraHalfHeight != anchorHalfHeight || (resting && camera != anchor) || MathF.Abs(off.X) > BakeMargin || MathF.Abs(off.Y) > BakeMargin)
        {
            anchor = camera;
            anchorHalfHeight = list.CameraHalfHeight;
            off = Vector2.Zero;
        }
        shift = off;
    }

    /// <summary>
    /// The moving commands' boxes (x0, y0, x1, y1, whole pixels on the screen), those that touch or
    /// lie close taken together: every box costs a pass over the run, a few more pixels cost little.
    /// </summary>
    private List<Vector4> MovingAreas(DrawList list, (int start, int end) run)
    {
        movingBoxes.Clear();
        for (var i = run.start; i < run.end; i++)
        {
            if (!composite.IsMoving(i) || !Bounds(list, i, out var min, out var max)) continue;
            min = Vector2.Max(Vector2.Zero, new Vector2(MathF.Floor(min.X), MathF.Floor(min.Y)));
            max = Vector2.Min(new Vector2(Width, Height), new Vector2(MathF.Ceiling(max.X), MathF.Ceiling(max.Y)));
            if (max.X > min.X && max.Y > min.Y) movingBoxes.Add(new Vector4(min.X, min.Y, max.X, max.Y));
        }
        for (var merged = true; merged;)
        {
            merged = false;
            for (var a = 0; a < movingBoxes.Count; a++)
            for (var b = movingBoxes.Count - 1; b > a; b--)
            {
                var (p, q) = (movingBoxes[a], movingBoxes[b]);
                var u = new Vector4(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Max(p.Z, q.Z), MathF.Max(p.W, q.W));
                if (Area(u) > Area(p) + Area(q) + MergeSlack) continue;
                movingBoxes[a] = u;
                movingBoxes.RemoveAt(b);
                merged = true;
            }
        }
        return movingBoxes;

        static float Area(Vector4 v) => (v.Z - v.X) * (v.W - v.Y);
    }

    /// <summary>Pixels two moving boxes may add by being drawn as one (about what a pass over the run costs).</summary>
    private const float MergeSlack = 128 * 128;

    private readonly List<Vector4> movingBoxes = new(64);

    /// <summary>A moving command's area in pixels for the composite's budget; -1 when it cannot be bounded.</summary>
    private float MovingArea(int i)
    {
        // Planned before the frame's camera is set up: the bakes' own.
        ppu = Height / (2 * MathF.Max(0.01f, anchorHalfHeight));
        cameraPos = anchor;
        origin = new Vector2(Width / 2f, Height / 2f);
        if (lastList is not { } list || !Bounds(list, i, out var min, out var max)) return -1;
        var size = Vector2.Max(Vector2.Zero, max - min);
        return size.X * size.Y;
    }

    /// <summary>The frame's box command <paramref name="i"/> (world first, then screen) can draw in; false when it has none to give.</summary>
    private bool Bounds(DrawList list, int i, out Vector2 min, out Vector2 max)
    {
        var world = list.WorldCommands;
        if (i < world.Count)
        {
            var c = world[i];
            min = max = default;
            if (c.Kind != DrawKind.Sprite) return false;
            // Turned about its pivot: the circle round it reaching the farthest corner holds it.
            var pivot = new Vector2(c.Pivot.X, 1 - c.Pivot.Y);
            var r = (Vector2.Max(pivot, Vector2.One - pivot) * Vector2.Abs(c.Size) * ppu).Length() + 2;
            var at = ToScreen(c.Position);
            (min, max) = (at - new Vector2(r), at + new Vector2(r));
            return true;
        }
        var s = list.ScreenCommands[i - world.Count];
        if (s.Kind == DrawKind.Text && s.Angle == 0) TextBounds(s, out min, out max);
        else CoverTiles.Bounds(s, out min, out max);
        var room = new Vector2(s.Kind == DrawKind.Text ? CoverTiles.Room : 2);
        (min, max) = (min - room, max + room);
        return true;
    }

    /// <summary>Where a screen text's lines land, as <see cref="DrawTextInBox"/> lays them out (its clip applied).</summary>
    private void TextBounds(in DrawCommand c, out Vector2 min, out Vector2 max)
    {
        var text = c.Text ?? "";
        var font = Face;
        var fit = TextLayout.Fit(text, c.Size, c.FontSize, font, textLines);
        var total = font.LineAdvance(fit) * (textLines.Count - 1) + font.LineBox(fit);
        var w = 0f;
        foreach (var (start, end) in textLines) w = MathF.Max(w, TextLayout.Width(text, start, end, fit, font));
        var x = c.Align switch
        {
            TextAlign.Left => c.Position.X,
            TextAlign.Right => c.Position.X + c.Size.X - w,
            _ => c.Position.X + (c.Size.X - w) / 2,
        };
        var y = c.Position.Y + (c.Size.Y - total) / 2;
        (min, max) = (new Vector2(MathF.Min(x, c.Position.X), MathF.Min(y, c.Position.Y)), new Vector2(MathF.Max(x + w, c.Position.X + c.Size.X), MathF.Max(y + total, c.Position.Y + c.Size.Y)));
        if (c.Clip.Z > 0 && c.Clip.W > 0)
        {
            min = Vector2.Max(min, new Vector2(c.Clip.X, c.Clip.Y));
            max = Vector2.Min(max, new Vector2(c.Clip.X + c.Clip.Z, c.Clip.Y + c.Clip.W));
        }
    }
}
