/*
 * Paints the heart, fire and missile pictures point by point, without the relief layers the
 * figures are carved from. Each painter makes a square canvas, rescales the point to about −1..1
 * across it and returns a straight-alpha colour; the canvas then becomes the sprite's main layer.
 * The two hearts take shape, shadow, rim and shading from one distance function, so a change there
 * moves them all together.
 */
using System.Numerics;
using static Velmora.Desktop.Art.Carving;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>The bosses' shots: hearts, fire and the missile.</summary>
public static partial class BossArt
{
    // ---- hearts, fire and the missile -------------------------------------------------------------

    /// <summary>A heart whose point is at the bottom, in units where it spans about −1..1.</summary>
    private static float HeartD(Vector2 p)
    {
        // Puts the heart's point at the origin and folds the left half onto the right: p = (0,
        // −0.95) gives q = (0, 0). The notch is at q = (0, 1), where p.Y is about 0.77.
        var q = new Vector2(MathF.Abs(p.X), p.Y + 0.95f) * 0.58f;
        float d;
        if (q.Y + q.X > 1)
            d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2) / 4;
        else
        {
            var a = (q - new Vector2(0, 1)).LengthSquared();
            var m = 0.5f * MathF.Max(q.X + q.Y, 0);
            var b = (q - new Vector2(m, m)).LengthSquared();
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        // Undoes the 0.58 scaling so the distance is in the caller's units; p = (0, 0) gives about
        // −0.67.
        return d / 0.58f;
    }

    private static PaintedSprite Heart(bool full)
    {
        const float size = 0.46f;
        var c = Sized(size, size);
        Paint(c, size, size, (p, aa) =>
        {
            var u = p / (size / 2) * 1.05f;
            // Has to be scaled exactly as u is, or the edge is no longer one pixel wide.
            var ua = aa / (size / 2) * 1.05f;
            var d = HeartD(u);
            // Adding the offset before measuring moves the shadow left and down.
            var shadow = new Vector4(0, 0, 0, 0.5f * Smooth(0.12f, -0.05f, HeartD(u + new Vector2(0.08f, 0.1f))));
            var cover = Cover(d, ua);
            if (cover <= 0) return shadow;
            float H(Vector2 v) => Dome(HeartD(v), 0.5f, 0.6f);
            var n = Light.Normal(H, u, 0.02f);
            var rim = Smooth(-0.16f, -0.1f, d);
            Vector3 col;
            if (full)
            {
                col = Light.Relief(Mix(Hex(0xE8283A), Hex(0x901018), Smooth(0.4f, -0.8f, u.Y)), n, 0.45f, 0.9f, 30);
                col = Mix(col, Light.Relief(Gold, n, 0.5f, 0.7f), rim);
            }
            else
            {
                // An empty socket: a dark hollow inside the gold rim.
                var hollow = Light.Diffuse(new Vector3(-n.X, -n.Y, n.Z), 0.5f);
                // Reversing X and Y of the normal lights the dome from the opposite side, so it
                // reads as a dent.
                col = Mix(Hex(0x2A1A14) * hollow, Light.Relief(Hex(0x8C7A5A), n, 0.45f, 0.3f), rim);
            }
            return Canvas.Over(shadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    private static PaintedSprite Fire(float size, Vector3 core, Vector3 body, Vector3 edge, int seed)
    {
        var c = Sized(size, size);
        Paint(c, size, size, (p, aa) =>
        {
            var u = p / (size / 2);
            var r = u.Length();
            // The angle is used only through its sine and cosine or times a whole number, so its
            // jump at ±π leaves no seam.
            var a = MathF.Atan2(u.Y, u.X);
            // Tongues of flame round the edge, licking upwards.
            var flicker = Noise.Fbm(MathF.Cos(a) * 2 + 5, MathF.Sin(a) * 2 + u.Y, 3, seed);
            var outer = 0.72f + 0.22f * flicker + 0.12f * Smooth(-0.2f, 1f, u.Y);
            var t = Math.Clamp(r / outer, 0, 1);
            var alpha = 1 - Smooth(0.82f, 1f, t);
            if (alpha <= 0) return default;
            // Both ramps give the body colour at t = 0.4, so no ring shows where they meet.
            var col = t < 0.4f ? Mix(core, body, Smooth(0.15f, 0.4f, t)) : Mix(body, edge, Smooth(0.4f, 0.95f, t));
            // A swirl inside so a turning ball reads as turning.
            var swirl = MathF.Sin(a * 3 + r * 9);
            col *= 0.92f + 0.12f * swirl;
            return new Vector4(col, alpha);
        });
        return new PaintedSprite { Main = c };
    }

    private static PaintedSprite Missile()
    {
        const float size = 0.55f;
        var c = Sized(size, size);
        Paint(c, size, size, (p, aa) =>
        {
            var u = p / (size / 2);
            var r = u.Length();
            var halo = MathF.Exp(-r * r * 3.2f);
            var star = MathF.Max(0, 1 - MathF.Abs(u.X) * 7) * MathF.Max(0, 1 - MathF.Abs(u.Y) * 1.4f)
                       + MathF.Max(0, 1 - MathF.Abs(u.Y) * 7) * MathF.Max(0, 1 - MathF.Abs(u.X) * 1.4f);
            var core = Smooth(0.42f, 0.25f, r);
            var col = Mix(Hex(0x40B8E8), Hex(0xFFFFFF), Math.Clamp(core + star * 0.8f, 0, 1));
            // The halo is still about 0.04 at r = 1; the last factor brings it to zero there, so
            // no edge shows.
            var alpha = Math.Clamp(halo * 0.9f + core + star * 0.7f, 0, 1) * (1 - Smooth(0.9f, 1f, r));
            return new Vector4(col, alpha);
        });
        return new PaintedSprite { Main = c };
    }
}
