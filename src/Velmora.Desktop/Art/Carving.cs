using System.Numerics;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>One raised shape of a carving: its outline, how it domes up, and its surface.</summary>
public sealed class Relief
{
    public required Func<Vector2, float> D;
    /// <summary>How far in from the edge the dome reaches full height (units of the picture).</summary>
    public float Width = 0.1f;
    public float Top = 0.2f;
    public required Func<Vector2, Vector3> Albedo;
    public float Gloss = 0.12f;
    /// <summary>Extra height inside the shape (grooves, scales), added to the dome.</summary>
    public Func<Vector2, float>? Bump;
    /// <summary>A dark seam where this shape lies over the ones before it.</summary>
    public bool Seam = true;
}

/// <summary>
/// Pictures built as carvings: raised shapes lit by the one light, with seams where they meet and a
/// drop shadow, painted in the units of the sprite's size in the world (x across, y up, origin in
/// the middle), so parts line up with where the figures place them.
/// </summary>
public static class Carving
{
    /// <summary>Texels per world unit: about one and a half times what 720p shows.</summary>
    public const float TEXELS = 110;

    public static Canvas Sized(float w, float h) =>
        new(Math.Max(8, (int)MathF.Round(w * TEXELS)), Math.Max(8, (int)MathF.Round(h * TEXELS)));

    /// <summary>Paints with p in world units of a sprite of size w × h.</summary>
    public static void Paint(Canvas c, float w, float h, Func<Vector2, float, Vector4> shader)
    {
        var half = MathF.Min(w, h) / 2;
        c.Paint((p, aa) => shader(p * half, aa * half));
    }

    public static float Dome(float d, float w, float top) => d >= 0 ? 0 : top * MathF.Sqrt(Smooth(0, w, -d));

    /// <summary>The carving of <paramref name="layers"/> (later ones lie on top); <paramref name="detail"/> paints over the lit colour.</summary>
    public static PaintedSprite Carve(float w, float h, Relief[] layers, Func<Vector2, float, Vector3, Vector3>? detail = null,
        float shadow = 0.45f, Vector2? shadowOffset = null)
    {
        var c = Sized(w, h);
        var off = shadowOffset ?? new Vector2(-0.04f, -0.05f);
        float Height(Vector2 p)
        {
            var top = 0f;
            foreach (var l in layers)
            {
                var d = l.D(p);
                if (d >= 0) continue;
                var v = Dome(d, l.Width, l.Top) + (l.Bump?.Invoke(p) ?? 0);
                top = MathF.Max(top, v);
            }
            return top;
        }
        float Union(Vector2 p)
        {
            var d = float.MaxValue;
            foreach (var l in layers) d = MathF.Min(d, l.D(p));
            return d;
        }
        Paint(c, w, h, (p, aa) =>
        {
            var all = Union(p);
            var sh = shadow > 0 ? new Vector4(0, 0, 0, shadow * Smooth(0.06f, -0.03f, Union(p - off))) : default;
            var cover = Cover(all, aa);
            if (cover <= 0) return sh;
            var n = Light.Normal(Height, p, 0.01f);
            var index = -1;
            for (var i = layers.Length - 1; i >= 0; i--)
                if (layers[i].D(p) < aa * 0.5f)
                {
                    index = i;
                    break;
                }
            if (index < 0) index = layers.Length - 1;
            var layer = layers[index];
            var col = Light.Relief(layer.Albedo(p), n, 0.38f, layer.Gloss, 20);
            // Seams: where a shape lies over another, a dark line runs round it.
            var seam = 0f;
            for (var i = 1; i < layers.Length; i++)
            {
                if (!layers[i].Seam) continue;
                var below = false;
                for (var j = 0; j < i; j++)
                    if (layers[j].D(p) < 0) below = true;
                if (below) seam = MathF.Max(seam, Smooth(0.018f, 0f, MathF.Abs(layers[i].D(p))));
            }
            col *= 1 - 0.55f * seam;
            col *= 1 - 0.5f * Smooth(-0.03f, 0f, all);
            if (detail is not null) col = detail(p, aa, col);
            return Canvas.Over(sh, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A stone surface: two tones mixed by grain.</summary>
    public static Func<Vector2, Vector3> Stone(Vector3 dark, Vector3 light, float scale = 5, int seed = 0) =>
        p => Mix(dark, light, Noise.Fbm(p.X * scale, p.Y * scale, 4, seed));

    public static Vector3 Over(Vector3 col, Vector3 paint, float amount) => Mix(col, paint, Math.Clamp(amount, 0, 1));

    public static Vector2 Mirror(Vector2 p) => new(MathF.Abs(p.X), p.Y);
}
