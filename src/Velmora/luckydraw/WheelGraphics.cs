using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.LuckyDraw;

/// <summary>
/// Draws a wheel's sectors, turned with the holder it sits on: each <see cref="LuckDrawItem"/>
/// child at its own angle plus the holder's, the frame filling the disc, the prize picture and
/// the amount along the sector's middle. Angles are counter-clockwise on screen.
/// </summary>
public sealed class WheelFace : Graphic
{
    /// <summary>
    /// Where along the radius the prize picture and the amount sit, as fractions of it. The amount is
    /// drawn upright whatever the turn, so at 3 and 9 o'clock it lies along the radius: these leave
    /// room for the widest amount between the picture and the rim's bulbs at every turn.
    /// </summary>
    public float iconRadius = 0.45f;
    public float labelRadius = 0.75f;
    public float iconSize = 0.26f;
    public float labelSize = 0.105f;
    public Color labelColor = Color.White;
    public Color labelShadow = new(0.2f, 0.08f, 0.02f, 0.85f);
    /// <summary>How far back (degrees) the fading trail of a fast-turning wheel reaches; 0 when still.</summary>
    public float motionBlur;

    public override void DrawUI(DrawList list, in UIDrawContext ctx)
    {
        var rect = ctx.rect;
        if (rect.IsEmpty) return;
        var centre = rect.position + rect.size / 2;
        var radius = MathF.Min(rect.width, rect.height) / 2;
        var holder = Mathx.ZAngle(transform.localRotation);
        var tint = ctx.Final(color);
        DrawSectors(list, ctx, centre, radius, holder, tint, false);
        // Faint copies trailing behind the turn, over the sharp one, so a fast spin reads as motion.
        const int ghosts = 3;
        for (var g = 1; g <= ghosts && motionBlur > 0.5f; g++)
            DrawSectors(list, ctx, centre, radius, holder + motionBlur * g / ghosts, tint.WithAlpha(tint.A * 0.28f), false);
        DrawSectors(list, ctx, centre, radius, holder, tint, true);
    }

    /// <summary>Straight up on screen, turned counter-clockwise by <paramref name="angle"/> degrees.</summary>
    public static Vector2 Direction(float angle)
    {
        var rad = angle * Mathx.Deg2Rad;
        return new Vector2(-MathF.Sin(rad), -MathF.Cos(rad));
    }

    /// <summary>The middle of a sector's amount, its text centred there, for a sector turned by <paramref name="angle"/> degrees.</summary>
    public Vector2 LabelCentre(Vector2 centre, float radius, float angle) => centre + Direction(angle) * radius * labelRadius;

    /// <summary>The middle of a sector's picture.</summary>
    public Vector2 IconCentre(Vector2 centre, float radius, float angle) => centre + Direction(angle) * radius * iconRadius;

    /// <summary>The frames and pictures of every sector, or (with <paramref name="labels"/>) only their amounts.</summary>
    private void DrawSectors(DrawList list, in UIDrawContext ctx, Vector2 centre, float radius, float holder, Color tint, bool labels)
    {
        // By index: the children are an interface list, whose enumerator would be boxed every frame.
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var item = child.gameObject.GetComponent<LuckDrawItem>();
            if (!child.gameObject.activeSelf || !item.Exists()) continue;
            var angle = holder + Mathx.ZAngle(child.localRotation);
            if (!labels && item.frame.Length > 0)
            {
                var (at, size) = WheelSector.Box(centre, radius, angle);
                list.ScreenSprite(item.frame, at, size, tint, angle);
            }
            if (!labels && item.icon.Length > 0)
            {
                var s = radius * iconSize;
                list.ScreenSprite(item.icon, IconCentre(centre, radius, angle) - new Vector2(s / 2), new Vector2(s), tint, angle);
            }
            if (labels && item.label.Length > 0)
            {
                var size = radius * labelSize;
                var box = new Vector2(radius * 0.6f, size * 1.3f);
                var at = LabelCentre(centre, radius, angle) - box / 2;
                list.ScreenText(item.label, at + new Vector2(2, 2) * ctx.scale, box, size, ctx.Final(labelShadow));
                list.ScreenText(item.label, at, box, size, ctx.Final(labelColor));
            }
        }
    }
}

/// <summary>A picture drawn turned by <see cref="angle"/> degrees about its centre (the rays behind a prize).</summary>
public sealed class TurningImage : Graphic
{
    public string sprite = "";
    public float angle;

    public override void DrawUI(DrawList list, in UIDrawContext ctx)
    {
        var c = ctx.Final(color);
        if (c.A <= 0.001f || ctx.rect.IsEmpty || sprite.Length == 0) return;
        list.ScreenSprite(sprite, ctx.rect.position, ctx.rect.size, c, angle);
    }
}

/// <summary>A burst of stars and coins from the middle of its rectangle, falling and fading.</summary>
public sealed class PrizeBurst : Graphic
{
    public string[] sprites = Array.Empty<string>();
    public int count = 36;
    public float life = 1.2f;
    public float speed = 520;
    public float gravity = 700;
    public float size = 40;

    private struct Bit
    {
        public Vector2 position, velocity;
        public float age, spin, angle, scale;
        public int sprite;
    }

    private readonly List<Bit> bits = new();

    public bool IsPlaying => bits.Count > 0;

    public void Play()
    {
        bits.Clear();
        for (var i = 0; i < count; i++)
        {
            var a = Rng.Range(0f, MathF.PI * 2);
            var v = speed * Rng.Range(0.35f, 1f);
            bits.Add(new Bit
            {
                velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * v - new Vector2(0, speed * 0.35f),
                spin = Rng.Range(-360f, 360f),
                scale = Rng.Range(0.6f, 1.2f),
                sprite = sprites.Length == 0 ? 0 : Rng.Range(0, sprites.Length),
            });
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        for (var i = bits.Count - 1; i >= 0; i--)
        {
            var b = bits[i];
            b.age += dt;
            if (b.age >= life)
            {
                bits.RemoveAt(i);
                continue;
            }
            b.velocity.Y += gravity * dt;
            b.position += b.velocity * dt;
            b.angle += b.spin * dt;
            bits[i] = b;
        }
    }

    public override void DrawUI(DrawList list, in UIDrawContext ctx)
    {
        if (sprites.Length == 0) return;
        var centre = ctx.rect.position + ctx.rect.size / 2;
        foreach (var b in bits)
        {
            var fade = 1 - MathF.Max(0, (b.age - life * 0.6f) / (life * 0.4f));
            var s = size * b.scale * ctx.scale.X;
            list.ScreenSprite(sprites[b.sprite], centre + b.position * ctx.scale - new Vector2(s / 2), new Vector2(s),
                ctx.Final(color).WithAlpha(ctx.Final(color).A * fade), b.angle);
        }
    }
}
