using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.Play;

/// <summary>Where a shot along a straight line first touches a marble.</summary>
public static class LineOfFire
{
    /// <summary>A shot touches a chain marble when their centres are two radii apart.</summary>
    public const float CONTACT = SphereController.TWO_RADII;

    /// <summary>
    /// How far along <paramref name="dir"/> (unit length) from <paramref name="origin"/> a shot first
    /// touches a marble at <paramref name="centre"/>; −1 when it passes by, or when the marble's centre
    /// is no further along the line than <paramref name="minAlong"/>.
    /// </summary>
    public static float ContactDistance(Vector3 origin, Vector3 dir, Vector3 centre, float minAlong = 0, float contact = CONTACT)
    {
        var rel = new Vector3(centre.X - origin.X, centre.Y - origin.Y, 0);
        var along = Vector3.Dot(rel, dir);
        if (along <= minAlong) return -1;
        var side2 = rel.LengthSquared() - along * along;
        if (side2 >= contact * contact) return -1;
        return MathF.Max(0, along - MathF.Sqrt(contact * contact - side2));
    }

    /// <summary>The first chain marble a shot from <paramref name="origin"/> along <paramref name="dir"/> touches, and how far away; shots pass through pushers.</summary>
    public static Sphere? FirstMarble(Vector3 origin, Vector3 dir, IReadOnlyList<SphereController?> chains, out float distance)
    {
        Sphere? best = null;
        distance = float.MaxValue;
        // By index: a foreach over the interface would allocate an enumerator every frame.
        for (var c = 0; c < chains.Count; c++)
        {
            var chain = chains[c];
            if (!chain.Exists()) continue;
            foreach (var s in chain.spheres)
            {
                if (!s.Exists() || s.type == Sphere.Type.Pusher || s.status is Sphere.Status.Exploding or Sphere.Status.Destroyed) continue;
                var t = ContactDistance(origin, dir, s.transform.position, -CONTACT);
                if (t < 0 || t >= distance) continue;
                distance = t;
                best = s;
            }
        }
        return best;
    }

    /// <summary>How far along the line a ray from inside the box leaves it.</summary>
    public static float ToEdge(Vector3 origin, Vector3 dir, Vector2 centre, Vector2 half)
    {
        var t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (centre.X + half.X - origin.X) / dir.X);
        else if (dir.X < -1e-6f) t = MathF.Min(t, (centre.X - half.X - origin.X) / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (centre.Y + half.Y - origin.Y) / dir.Y);
        else if (dir.Y < -1e-6f) t = MathF.Min(t, (centre.Y - half.Y - origin.Y) / dir.Y);
        return MathF.Max(0, t);
    }
}

/// <summary>
/// The dotted line from the cannon's trunk to where the current ball would land, in that ball's
/// colour, under the marbles. It follows the aim every frame; the player can switch it off.
/// </summary>
public sealed class AimGuide : Component, IRenderable
{
    public const float DOT_SPACING = 0.32f;
    public const float DOT_SIZE = 0.17f;
    /// <summary>How fast the dots run towards the target, in units per second.</summary>
    public const float FLOW_SPEED = 0.9f;
    /// <summary>Just behind the marbles (a larger z is farther from the viewer), above the groove.</summary>
    public const float Z = 0.05f;
    public const float MARK_SIZE = 2 * Sphere.RADIUS * 1.25f;
    /// <summary>The contact mark sits just in front of the marbles.</summary>
    public const float MARK_Z = -0.05f;

    public BallShooter? shooter;

    /// <summary>Where the guide starts and ends this frame; <see cref="visible"/> false when it is not drawn.</summary>
    public Vector3 from, to;
    public bool visible;
    public Color tint = Color.White;
    /// <summary>The marble the line ends on, if any.</summary>
    public Sphere? target;

    public static bool IsEnabled() => CPlayerPrefs.GetBool(PrefKeys.AIM_GUIDE_ENABLED, true);

    /// <summary>Stores the switch; a guide on screen follows it at once.</summary>
    public static void SetEnabled(bool enabled)
    {
        CPlayerPrefs.SetBool(PrefKeys.AIM_GUIDE_ENABLED, enabled);
        CPlayerPrefs.Save();
        World.Current?.ForEachComponent<AimGuide>(static g => g.enabledSetting = IsEnabled());
    }

    // Read once at start and when the switch changes: the store decrypts on every read.
    private bool enabledSetting = true;

    protected override void Start() => enabledSetting = IsEnabled();

    // After the frame's motion, so the line ends on the marble where it is drawn.
    protected override void LateUpdate()
    {
        visible = false;
        target = null;
        var s = shooter;
        var main = MainController.instance;
        if (!enabledSetting || !s.Exists() || !main.Exists() || main.status != MainController.Status.Playing) return;
        var ball = s.slots[0].sphere;
        var cam = Camera.Main(world);
        if (!ball.Exists() || !cam.Exists()) return;
        var dir = s.AimDirection;
        from = ball.transform.position;
        from.Z = 0;
        target = LineOfFire.FirstMarble(from, dir, main.sphereControllers, out var distance);
        if (!target.Exists())
        {
            var c = cam.transform.position;
            distance = LineOfFire.ToEdge(from, dir, new Vector2(c.X, c.Y), new Vector2(cam.HalfWidth, cam.orthographicSize));
        }
        to = from + dir * distance;
        tint = TintOf(ball);
        visible = distance > DOT_SPACING;
    }

    public static Color TintOf(Sphere ball) => ball.type switch
    {
        _ when Sphere.IsNormalBall(ball.type) => MarblePalette.Of((int)ball.type),
        Sphere.Type.Color => MarblePalette.Of(ball.colorIndex),
        _ => MarblePalette.Of(-1),
    };

    public void Render(DrawList list)
    {
        if (!visible) return;
        var d = to - from;
        var length = d.Length();
        var dir = d / length;
        // The dots flow towards the target; the first ones clear the ball, the last fade into the marble.
        var phase = world.RealTime * FLOW_SPEED % DOT_SPACING;
        // A little lighter than the ball, so dark colours still read on the stone.
        var dot = Color.Lerp(tint, Color.White, 0.3f);
        for (var t = DOT_SPACING + phase; t < length; t += DOT_SPACING)
        {
            var fade = MathF.Min(1, (length - t) / (2 * DOT_SPACING));
            var p = from + dir * t;
            list.WorldSprite(SpriteNames.AimDot, new Vector3(p.X, p.Y, Z), new Vector2(DOT_SIZE, DOT_SIZE), 0, dot.WithAlpha(0.95f * fade));
        }
        // Where the ball will touch the marble: a faint ring the size of a marble, in front of it.
        if (target.Exists())
            list.WorldSprite(SpriteNames.Ring, new Vector3(to.X, to.Y, MARK_Z), new Vector2(MARK_SIZE, MARK_SIZE), 0, dot.WithAlpha(0.55f));
    }
}
