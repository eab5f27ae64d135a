using System.Numerics;
using Raylib_cs;
using Velmora.Platform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The parts of the screen a run of screen commands can touch, as disjoint rectangles (runs of
/// covered tiles, row by row, the same span in rows one under another taken together): a premultiplied picture of those commands drawn only there looks
/// the same as drawn whole, since it is clear everywhere else, and costs only their area.
/// Bounds are widened for text shadows, outlines and turned sprites; the rectangles never overlap,
/// so no pixel is blended twice.
/// </summary>
public sealed class CoverTiles
{
    public const int Tile = 32;
    /// <summary>Room round each command for what it draws past its box (outlines, drop shadows).</summary>
    private const float Margin = 12;

    private readonly int width, height, columns, rows;
    private readonly bool[] covered;
    private readonly List<Rectangle> runs = new();

    public CoverTiles(int width, int height)
    {
        this.width = width;
        this.height = height;
        columns = (width + Tile - 1) / Tile;
        rows = (height + Tile - 1) / Tile;
        covered = new bool[columns * rows];
    }

    public IReadOnlyList<Rectangle> Runs => runs;

    /// <summary>Marks what <paramref name="count"/> commands from <paramref name="first"/> on cover and rebuilds the runs.</summary>
    public void Cover(List<DrawCommand> commands, int first, int count)
    {
        Clear();
        for (var i = first; i < first + count; i++)
        {
            Bounds(commands[i], out var min, out var max);
            Mark(min - new Vector2(Margin), max + new Vector2(Margin));
        }
        Finish();
    }

    /// <summary>The box a screen command can draw in, before <see cref="Margin"/> (its clip applied; empty when clipped away).</summary>
    public static void Bounds(in DrawCommand c, out Vector2 min, out Vector2 max)
    {
        var size = Vector2.Abs(c.Size);
        min = c.Position;
        max = c.Position + size;
        if (c.Angle != 0)
        {
            // Turned about its centre: the circle round it holds every corner.
            var centre = c.Position + size / 2;
            var r = size.Length() / 2;
            min = centre - new Vector2(r);
            max = centre + new Vector2(r);
        }
        if (c.Kind == DrawKind.Text)
        {
            // Text that does not fit its box spills sideways before it shrinks.
            var spill = MathF.Max(size.X, c.FontSize * (c.Text?.Length ?? 0));
            min.X -= spill;
            max.X += spill;
            min.Y -= c.FontSize;
            max.Y += c.FontSize;
        }
        if (c.Clip.Z > 0 && c.Clip.W > 0)
        {
            min = Vector2.Max(min, new Vector2(c.Clip.X, c.Clip.Y));
            max = Vector2.Min(max, new Vector2(c.Clip.X + c.Clip.Z, c.Clip.Y + c.Clip.W));
        }
    }

    /// <summary>Room a screen command may draw past its box.</summary>
    public const float Room = Margin;

    /// <summary>Starts marking afresh.</summary>
    public void Clear() => Array.Clear(covered);

    /// <summary>Rebuilds <see cref="Runs"/> from what is marked.</summary>
    public void Finish()
    {
        runs.Clear();
        for (var y = 0; y < rows; y++)
        {
            var x = 0;
            while (x < columns)
            {
                if (!covered[y * columns + x])
                {
                    x++;
                    continue;
                }
                var start = x;
                while (x < columns && covered[y * columns + x]) x++;
                var px = start * Tile;
                var py = y * Tile;
                var run = new Rectangle(px, py, Math.Min(x * Tile, width) - px, Math.Min(py + Tile, height) - py);
                // The same span as one in the row above makes that one taller: fewer pieces to draw.
                var k = runs.Count - 1;
                while (k >= 0 && !(runs[k].X == run.X && runs[k].Width == run.Width && runs[k].Y + runs[k].Height == py) && runs[k].Y + runs[k].Height >= py) k--;
                if (k >= 0 && runs[k].Y + runs[k].Height == py && runs[k].X == run.X && runs[k].Width == run.Width)
                    runs[k] = runs[k] with { Height = runs[k].Height + run.Height };
                else runs.Add(run);
            }
        }
    }

    /// <summary>Marks the tiles the box from <paramref name="min"/> to <paramref name="max"/> touches.</summary>
    public void Mark(Vector2 min, Vector2 max)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(min.X / Tile));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y / Tile));
        var x1 = Math.Min(columns - 1, (int)MathF.Floor(max.X / Tile));
        var y1 = Math.Min(rows - 1, (int)MathF.Floor(max.Y / Tile));
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
            covered[y * columns + x] = true;
    }
}
