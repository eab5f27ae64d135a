using System.Numerics;
using Raylib_cs;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>
/// The game's icon: a carved sandstone tile with a groove sweeping across it and three marbles
/// rolling in it, lit by the game's one light. Painted at each size it is shown at, never scaled,
/// so the small one keeps crisp edges.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes the desktop's icon theme is given (hicolor NxN/apps).</summary>
    public static readonly int[] Sizes = [48, 128, 256];

    private const float TileHalf = 0.92f, TileCorner = 0.26f, Bevel = 0.14f;
    /// <summary>The groove is an arc of this circle, low across the tile.</summary>
    private static readonly Vector2 GrooveCentre = new(0, 1.2f);
    private const float GrooveRadius = 1.42f, GrooveHalfWidth = 0.2f;
    private const float MarbleRadius = 0.29f;

    /// <summary>Blue, yellow, red from the left, touching along the groove.</summary>
    private static readonly (int colour, Vector2 at)[] Marbles = MarblesInGroove([0, 4, 3]);

    private static (int, Vector2)[] MarblesInGroove(int[] colours)
    {
        // Angle between neighbours so that they touch: chord 2r on the groove's circle.
        var step = 2 * MathF.Asin(MarbleRadius / GrooveRadius);
        return colours.Select((c, i) =>
        {
            var a = -MathF.PI / 2 + (i - (colours.Length - 1) / 2f) * step;
            return (c, GrooveCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * GrooveRadius);
        }).ToArray();
    }

    public static Canvas Icon(int size)
    {
        var c = new Canvas(size, size);
        c.Paint(Shade);
        return c;
    }

    /// <summary>Writes velmora-N.png for each of <see cref="Sizes"/> into a folder; the files' paths.</summary>
    public static unsafe IReadOnlyList<string> Write(string folder)
    {
        var files = new List<string>();
        foreach (var size in Sizes)
        {
            var icon = Icon(size);
            var path = Path.Combine(folder, $"velmora-{size}.png");
            fixed (byte* px = icon.Rgba)
            {
                var image = new Image { Data = px, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write {path}");
            }
            files.Add(path);
        }
        return files;
    }

    /// <summary>Gives the window the small icon: window switchers show it, and the tarball has no menu entry to lend one.</summary>
    public static unsafe void SetWindowIcon()
    {
        var icon = Icon(Sizes[0]);
        fixed (byte* px = icon.Rgba)
            Raylib.SetWindowIcon(new Image { Data = px, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    private static float Tile(Vector2 p) => Box(p, new Vector2(TileHalf), TileCorner);

    private static float Groove(Vector2 p) => MathF.Abs((p - GrooveCentre).Length() - GrooveRadius) - GrooveHalfWidth;

    /// <summary>The tile's height: a bevelled slab with the groove cut into it.</summary>
    private static float Height(Vector2 p)
    {
        var h = Carving.Dome(Tile(p), Bevel, 0.16f);
        var g = Groove(p);
        if (g < 0) h -= 0.1f * MathF.Sqrt(Smooth(0, 0.12f, -g));
        return h;
    }

    private static Vector4 Shade(Vector2 p, float aa)
    {
        var tile = Tile(p);
        // A soft shadow under the slab, so it sits on any background.
        var shadow = (1 - Smooth(-0.04f, 0.1f, Tile(p + new Vector2(0.03f, 0.05f)))) * 0.35f;
        var cover = Cover(tile, aa);
        if (cover <= 0) return new Vector4(0, 0, 0, shadow);

        var n = Light.Normal(Height, p, 0.012f);
        var grain = Noise.Fbm(p.X * 3.2f + 11, p.Y * 3.2f, 5, 7);
        var stone = Mix(Hex(0xA9703A), Hex(0xE2B578), grain);
        var g = Groove(p);
        if (g < 0) stone = Mix(stone, Hex(0x3E220E), 0.8f * Smooth(0, 0.08f, -g));
        var col = Light.Relief(stone, n, 0.42f, 0.12f);
        // A gold line carved round the face, inside the bevel.
        var line = Cover(MathF.Abs(Box(p, new Vector2(TileHalf - 0.13f), TileCorner - 0.1f)) - 0.014f, aa);
        col = Mix(col, Hex(0xFFD46E) * Light.Diffuse(n, 0.7f), line);

        foreach (var (_, at) in Marbles)
        {
            // Contact shadow in the groove, towards the lower right, away from the light.
            var s = 1 - Smooth(-0.06f, 0.08f, Circle(p - at - new Vector2(0.05f, -0.07f), MarbleRadius));
            col *= 1 - 0.5f * s;
        }
        foreach (var (colour, at) in Marbles)
        {
            var d = Circle(p - at, MarbleRadius);
            var m = Cover(d, aa);
            if (m > 0) col = Mix(col, Marble(colour, (p - at) / MarbleRadius, aa / MarbleRadius), m);
        }
        var rgb = Vector3.Clamp(col, Vector3.Zero, Vector3.One);
        return Canvas.Over(new Vector4(0, 0, 0, shadow), new Vector4(rgb, cover));
    }

    /// <summary>A glossy marble at q (its radius is 1) with its colour's symbol, shaded as the game's marbles are.</summary>
    private static Vector3 Marble(int colour, Vector2 q, float aa)
    {
        var d2 = MathF.Min(1, q.LengthSquared());
        var body = MarbleArt.Colours[colour] * (0.9f + 0.16f * (1 - d2));
        var sym = MarbleArt.SymbolDistance(colour, q, 0.42f);
        var edge = Cover(sym - 0.07f, aa);
        if (edge > 0)
        {
            body = Mix(body, MarbleArt.SymbolEdge[colour], edge * 0.9f);
            body = Mix(body, MarbleArt.SymbolFill[colour] * (0.88f + 0.2f * Math.Clamp(q.Y / 0.42f, -1, 1)), Cover(sym, aa));
        }
        var nz = MathF.Sqrt(1 - d2);
        var n = new Vector3(q.X, q.Y, nz);
        var k = Math.Clamp(0.42f + 0.7f * MathF.Max(0, Vector3.Dot(n, Light.Dir)), 0, 1);
        k *= 1 - 0.45f * Smooth(0.82f, 1f, MathF.Sqrt(d2));
        var glint = Light.Specular(n, 60) * 0.95f + Light.Specular(n, 7) * 0.16f;
        return body * k + new Vector3(glint);
    }
}
