/*
 * Builds the three bosses, their shots and their particle bursts as template objects, and poses
 * the bosses' figures. BossTemplates.Fill stores each finished template in the MonoUtils registry,
 * from which Boss3.Fire later takes its fireball and copies it. BossFigures holds the helpers for
 * parts, marker points, keys and trails, plus Act, which a boss calls when it shoots. A clip's
 * track finds its part by name, so the names given to Part and Track must match, and the points
 * must exist before the boss's fields are filled with Find.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>Poses and clips shared by the creatures' figures.</summary>
public static class BossFigures
{
    /// <summary>
    /// Make starts figures on this clip and Act returns to it, so a figure built with Make needs a
    /// clip added under this name.
    /// </summary>
    public const string IDLE = "idle";

    /// <summary>One action clip, then back to idling.</summary>
    public static void Act(Figure? figure, string clip)
    {
        // A missing figure or clip only costs the animation. Boss3.Fire creates its ball before it
        // calls this, so the shot itself goes on.
        if (!figure.Exists() || !figure.clips.ContainsKey(clip)) return;
        figure.Play(clip, false);
        figure.Queue(IDLE, true);
    }

    /// <summary>A key: time, position, degrees about z, and scale (negative x mirrors a part).</summary>
    public static PoseKey K(float t, float x, float y, float deg = 0, float sx = 1, float sy = 1) =>
        new(t, new Vector3(x, y, 0), deg, new Vector2(sx, sy));

    /// <summary>A figure object under <paramref name="parent"/>; its parts are added with <see cref="Part"/>.</summary>
    public static Figure Make(GameObject parent, string name = "Figure")
    {
        // The start clip is only named here. The caller adds the clip itself afterwards, once the
        // parts exist.
        var go = GameObject.CreateChild(parent, name);
        var figure = go.AddComponent<Figure>();
        figure.startClip = IDLE;
        return figure;
    }

    /// <summary>
    /// Adds one picture to the figure. The name is the key by which clip tracks find the part, and
    /// x and y are measured from the figure's origin. With sx -1 the part is mirrored, and its
    /// tracks must then repeat -1 in their keys, because K falls back to a scale of 1.
    /// </summary>
    public static SpriteRenderer Part(Figure figure, string name, string sprite, Vector2 size, float x, float y, int order,
        float sx = 1, Color? color = null)
    {
        var go = GameObject.CreateChild(figure.gameObject, name);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.transform.localScale = new Vector3(sx, 1, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = size;
        sr.sortingOrder = order;
        // With no colour given, the renderer keeps the one it starts with.
        if (color is { } c) sr.color = c;
        return sr;
    }

    /// <summary>
    /// An empty child that only marks a place, such as a muzzle. It hangs under the boss object and
    /// not under the figure, so the clips don't move it.
    /// </summary>
    public static Transform Point(GameObject parent, string name, float x, float y, float z = 0)
    {
        var go = GameObject.CreateChild(parent, name);
        go.transform.localPosition = new Vector3(x, y, z);
        return go.transform;
    }

    /// <summary>A looping trail of glowing sparks behind a moving object.</summary>
    public static void Trail(GameObject parent, Color colour, float size, float rate, int order)
    {
        // The sparks come from a child object, so the particle settings stay apart from the
        // parent's own components.
        var go = GameObject.CreateChild(parent, "Trail");
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = SpriteNames.Spark;
        ps.loop = true;
        // No burst at the start: sparks come only from the steady rate.
        ps.burstCount = 0;
        ps.ratePerSecond = rate;
        // At the highest rate used here, 70 a second, and the longest life of 0.5, about 35 sparks
        // live at once, so this cap isn't reached.
        ps.maxParticles = 64;
        ps.lifetimeMin = 0.25f;
        ps.lifetimeMax = 0.5f;
        ps.speedMin = 0.1f;
        ps.speedMax = 0.5f;
        ps.startSize = size;
        // Sparks shrink to a fifth and fade to transparent in their own colour, so none vanishes
        // abruptly.
        ps.endSize = size * 0.2f;
        ps.startColor = colour;
        ps.endColor = colour.WithAlpha(0);
        ps.gravity = new Vector2(0, 0.6f);
        ps.sortingOrder = order;
        ps.destroyWhenDone = false;
    }
}

/// <summary>
/// The bosses and their shots, made in code: the frog that throws marbles, the stone idol with its
/// hearts, the fire-spitting totem, their fireballs and the missile.
/// </summary>
public static class BossTemplates
{
    /// <summary>
    /// Base of the drawing order for everything here. Boss parts use 11 to 14, the hearts 16 and
    /// 17, the fireballs and missile with their trails 17 to 19, and bursts 20, so a ball or
    /// missile is drawn over the boss that sent it.
    /// </summary>
    public const int ORDER = 12;
    /// <summary>
    /// Width and height of a heart; the spacing between hearts is derived from it too.
    /// </summary>
    public const float HEART_SIZE = 0.46f;
    public const int HEARTS = 3;
    /// <summary>The heart boss stands one unit nearer the camera than the field; its shots start there too.</summary>
    public const float FIELD_Z = -1;

    private static readonly Color FireRed = new(1f, 0.45f, 0.12f);
    private static readonly Color FireGold = new(1f, 0.82f, 0.3f);
    private static readonly Color Spirit = new(0.75f, 0.95f, 1f);

    /// <summary>
    /// Must run before a boss shoots: Boss3.Fire returns without a ball while the registry has no
    /// boss3Fire. Each call builds a new set of templates and replaces the references in m.
    /// </summary>
    public static void Fill(MonoUtils m)
    {
        m.boss1 = Thrower();
        m.boss2 = HeartBoss();
        m.boss3 = Totem();
        // The two fireballs share one builder but carry different tags, so a contact with one can
        // be told from a contact with the other.
        m.boss2Fire = Fireball("Boss2Fire", CannonMain.FIRE_TAG, SpriteNames.FireRed, FireRed, 0.55f);
        m.boss3Fire = Fireball("Boss3Fire", Boss3.FIRE_TAG, SpriteNames.FireGold, FireGold, 0.6f);
        m.boss2MissileHit = Missile();
        m.boss3FireHit = Burst("Boss3FireHit", 16, FireGold, 0.9f);
        m.boss2Move = Burst("Boss2Move", 26, new Color(0.85f, 0.75f, 0.6f), 1.4f);
    }

    /// <summary>A frog idol on its haunches: it winds up its right arm and flings a marble from it.</summary>
    private static GameObject Thrower()
    {
        var go = GameObject.CreateTemplate("Boss1");
        var fig = BossFigures.Make(go);
        // The arms are drawn from the shoulder, which is the middle of their picture: they turn about it.
        BossFigures.Part(fig, "ArmL", SpriteNames.Boss1Arm, new Vector2(1.3f, 1.3f), -0.62f, 0f, ORDER - 1, sx: -1);
        // The body lies between the arms in drawing order: the left arm passes behind it, the
        // right arm and the glow in front.
        BossFigures.Part(fig, "Body", SpriteNames.Boss1Body, new Vector2(1.9f, 1.7f), 0, 0, ORDER);
        BossFigures.Part(fig, "ArmR", SpriteNames.Boss1Arm, new Vector2(1.3f, 1.3f), 0.62f, 0f, ORDER + 1);
        // A glow in the hand while it winds up; at rest it is scaled away.
        BossFigures.Part(fig, "Held", SpriteNames.Glow, new Vector2(0.55f, 0.55f), 0.98f, -0.46f, ORDER + 2, color: new Color(1f, 0.9f, 0.6f, 0.9f))
            .transform.localScale = Vector3.Zero;
        // The delegate type that var infers keeps K's default arguments, so the keys below can
        // leave out angle and scale. A Func type would demand all six values each time.
        var K = BossFigures.K;
        // First and last keys are equal, so the loop closes without a jump. "Held" has no track
        // here and stays scaled to zero.
        fig.AddClip(new FigureClip { name = BossFigures.IDLE, length = 2.2f, loop = true }
            .Track("Body", K(0, 0, 0), K(1.1f, 0, -0.04f, 0, 1.03f, 0.96f), K(2.2f, 0, 0))
            .Track("ArmL", K(0, -0.62f, 0, 0, -1), K(1.1f, -0.62f, -0.04f, -6, -1), K(2.2f, -0.62f, 0, 0, -1))
            .Track("ArmR", K(0, 0.62f, 0), K(1.1f, 0.62f, -0.04f, 6), K(2.2f, 0.62f, 0)));
        // Wind up over the shoulder, then fling down at 0.5 s when the marble leaves the hand.
        var none = Vector2.Zero;
        // The glow is a sibling of the arm, not its child, so its keys follow the hand by
        // calculation. At rest the hand is (0.36, -0.46) from the shoulder. Turned by 120 degrees
        // about (0.64, 0.05) that gives about (0.86, 0.59), close to the key at 0.35 s; turned by
        // -20 about (0.62, 0) it gives (0.80, -0.55), the key at 0.5 s. Change an arm angle and
        // these keys must change with it.
        fig.AddClip(new FigureClip { name = Boss1.FIRE_TRIGGER, length = 0.9f }
            .Track("Body", K(0, 0, 0), K(0.35f, 0, -0.1f, 4, 1.06f, 0.9f), K(0.55f, 0, 0.05f, -3, 0.96f, 1.06f), K(0.9f, 0, 0))
            .Track("ArmR", K(0, 0.62f, 0), K(0.35f, 0.64f, 0.05f, 120), K(0.5f, 0.62f, 0, -20), K(0.9f, 0.62f, 0))
            .Track("Held", new PoseKey(0, new Vector3(0.98f, -0.46f, 0), 0, none), new PoseKey(0.12f, new Vector3(1.0f, -0.2f, 0), 0, Vector2.One),
                new PoseKey(0.35f, new Vector3(0.84f, 0.59f, 0), 0, Vector2.One * 1.2f), new PoseKey(0.5f, new Vector3(0.8f, -0.55f, 0), 0, Vector2.One * 1.4f),
                new PoseKey(0.56f, new Vector3(0.8f, -0.58f, 0), 0, none)));
        // The same spot as the last "Held" key, so the marble starts where the glow disappears.
        BossFigures.Point(go, "FireTr", 0.8f, -0.58f);
        var boss = go.AddComponent<Boss1>();
        boss.fireTr = go.transform.Find("FireTr");
        boss.figure = fig;
        return go;
    }

    /// <summary>A stone idol head with glowing eyes, fists either side and three hearts above it.</summary>
    private static GameObject HeartBoss()
    {
        var go = GameObject.CreateTemplate("Boss2");
        var fig = BossFigures.Make(go);
        var eye = new Color(1f, 0.3f, 0.15f);
        // Drawn behind the body. At rest its lower edge, -0.66 - 0.25 = -0.91, is inside the
        // body's box, which ends at 0.05 - 1.05 = -1.0. The fire clip lowers it to -0.92 while the
        // body rises, so about 0.24 of it shows below.
        BossFigures.Part(fig, "Jaw", SpriteNames.Boss2Jaw, new Vector2(1.0f, 0.5f), 0, -0.66f, ORDER - 1);
        BossFigures.Part(fig, "Body", SpriteNames.Boss2Body, new Vector2(2.1f, 2.1f), 0, 0.05f, ORDER);
        BossFigures.Part(fig, "EyeL", SpriteNames.Glow, new Vector2(0.42f, 0.42f), -0.37f, 0.2f, ORDER + 1, color: eye);
        BossFigures.Part(fig, "EyeR", SpriteNames.Glow, new Vector2(0.42f, 0.42f), 0.37f, 0.2f, ORDER + 1, color: eye);
        // The left hand is the right one mirrored; each of its keys below passes -1 again, or the
        // hand would flip over during the clip.
        BossFigures.Part(fig, "HandL", SpriteNames.Boss2Hand, new Vector2(0.78f, 0.78f), -1.2f, -0.55f, ORDER + 1, sx: -1);
        BossFigures.Part(fig, "HandR", SpriteNames.Boss2Hand, new Vector2(0.78f, 0.78f), 1.2f, -0.55f, ORDER + 1);
        var K = BossFigures.K;
        // Parts don't inherit the body's motion, so whatever rides on it needs its own keys: the
        // eyes climb from 0.2 to 0.27 as the body climbs from 0.05 to 0.12.
        fig.AddClip(new FigureClip { name = BossFigures.IDLE, length = 3f, loop = true }
            .Track("Body", K(0, 0, 0.05f), K(1.5f, 0, 0.12f), K(3, 0, 0.05f))
            .Track("Jaw", K(0, 0, -0.66f), K(1.5f, 0, -0.6f), K(3, 0, -0.66f))
            .Track("EyeL", K(0, -0.37f, 0.2f), K(1.5f, -0.37f, 0.27f, 0, 1.25f, 1.25f), K(3, -0.37f, 0.2f))
            .Track("EyeR", K(0, 0.37f, 0.2f), K(1.5f, 0.37f, 0.27f, 0, 1.25f, 1.25f), K(3, 0.37f, 0.2f))
            .Track("HandL", K(0, -1.2f, -0.55f, 0, -1), K(1.5f, -1.24f, -0.68f, -8, -1), K(3, -1.2f, -0.55f, 0, -1))
            .Track("HandR", K(0, 1.2f, -0.55f), K(1.5f, 1.24f, -0.68f, 8), K(3, 1.2f, -0.55f)));
        // The jaw drops and the eyes flare as the fireball leaves the mouth.
        fig.AddClip(new FigureClip { name = Boss2.FIRE_TRIGGER, length = 0.8f }
            .Track("Body", K(0, 0, 0.05f), K(0.2f, 0, 0.16f, 0, 1.04f, 1.04f), K(0.8f, 0, 0.05f))
            .Track("Jaw", K(0, 0, -0.66f), K(0.2f, 0, -0.92f), K(0.55f, 0, -0.9f), K(0.8f, 0, -0.66f))
            .Track("EyeL", K(0, -0.37f, 0.2f), K(0.2f, -0.37f, 0.22f, 0, 2f, 2f), K(0.8f, -0.37f, 0.2f))
            .Track("EyeR", K(0, 0.37f, 0.2f), K(0.2f, 0.37f, 0.22f, 0, 2f, 2f), K(0.8f, 0.37f, 0.2f))
            .Track("HandL", K(0, -1.2f, -0.55f, 0, -1), K(0.25f, -1.3f, -0.1f, 25, -1), K(0.8f, -1.2f, -0.55f, 0, -1))
            .Track("HandR", K(0, 1.2f, -0.55f), K(0.25f, 1.3f, -0.1f, -25), K(0.8f, 1.2f, -0.55f)));
        // A missile knocks the head back.
        fig.AddClip(new FigureClip { name = Boss2.HIT_TRIGGER, length = 0.45f }
            .Track("Body", K(0, 0, 0.05f), K(0.08f, 0.06f, 0.1f, -7), K(0.2f, -0.04f, 0.06f, 5), K(0.45f, 0, 0.05f))
            .Track("EyeL", K(0, -0.37f, 0.2f), K(0.1f, -0.37f, 0.2f, 0, 0.3f, 0.3f), K(0.45f, -0.37f, 0.2f))
            .Track("EyeR", K(0, 0.37f, 0.2f), K(0.1f, 0.37f, 0.2f, 0, 0.3f, 0.3f), K(0.45f, 0.37f, 0.2f)));

        // The hearts hang under the boss, not the figure, so they stay still when a clip shakes
        // the head. The small negative z brings them nearer the camera.
        var hud = GameObject.CreateChild(go, "HUD");
        hud.transform.localPosition = new Vector3(0, 1.42f, -0.1f);
        const float gap = HEART_SIZE * 1.25f;
        for (var i = 0; i < HEARTS; i++)
        {
            var heart = GameObject.CreateChild(hud, "Heart" + i);
            // Centres the row on the HUD: with a gap of 0.46 * 1.25 = 0.575 the three hearts stand
            // at -0.575, 0 and 0.575. Dividing by 2f keeps an even count centred as well.
            heart.transform.localPosition = new Vector3((i - (HEARTS - 1) / 2f) * gap, 0, 0);
            var empty = heart.AddComponent<SpriteRenderer>();
            empty.sprite = SpriteNames.HeartEmpty;
            empty.size = new Vector2(HEART_SIZE, HEART_SIZE);
            empty.sortingOrder = ORDER + 4;
            // The full heart is a separate child drawn one step above the empty one, so hiding or
            // shrinking it uncovers the empty heart beneath.
            var fillGo = GameObject.CreateChild(heart, "Fill");
            var fill = fillGo.AddComponent<SpriteRenderer>();
            fill.sprite = SpriteNames.HeartFull;
            fill.size = new Vector2(HEART_SIZE, HEART_SIZE);
            fill.sortingOrder = ORDER + 5;
        }
        BossFigures.Point(go, "FireTr", 0, -0.7f);
        var boss = go.AddComponent<Boss2>();
        boss.fireTr = go.transform.Find("FireTr");
        boss.HUD = hud;
        boss.figure = fig;
        return go;
    }

    /// <summary>A carved totem of two faces under a feather crest; the lower face spits fire from its mouth.</summary>
    private static GameObject Totem()
    {
        var go = GameObject.CreateTemplate("Boss3");
        var fig = BossFigures.Make(go);
        BossFigures.Part(fig, "Crest", SpriteNames.Boss3Crest, new Vector2(1.5f, 0.95f), 0, 1.05f, ORDER - 1);
        BossFigures.Part(fig, "Pole", SpriteNames.Boss3Pole, new Vector2(1.3f, 2.2f), 0, 0, ORDER);
        BossFigures.Part(fig, "Jaw", SpriteNames.Boss3Jaw, new Vector2(0.8f, 0.36f), 0, -0.86f, ORDER + 1);
        // The glow in the mouth, drawn over the jaw. Both clips animate it: a slow pulse at rest
        // and a flare with the shot.
        BossFigures.Part(fig, "Ember", SpriteNames.Glow, new Vector2(0.55f, 0.55f), 0, -0.72f, ORDER + 2, color: FireGold);
        var K = BossFigures.K;
        fig.AddClip(new FigureClip { name = BossFigures.IDLE, length = 2f, loop = true }
            .Track("Crest", K(0, 0, 1.05f, -3), K(1, 0, 1.09f, 3, 1.05f, 1.05f), K(2, 0, 1.05f, -3))
            .Track("Ember", K(0, 0, -0.72f, 0, 0.7f, 0.7f), K(1, 0, -0.72f, 0, 1.0f, 1.0f), K(2, 0, -0.72f, 0, 0.7f, 0.7f)));
        // The ember ends at scale 0.7, the value at which the idle clip begins, so the change back
        // to idling doesn't show on it.
        fig.AddClip(new FigureClip { name = Boss3.FIRE_TRIGGER, length = 0.7f }
            .Track("Pole", K(0, 0, 0), K(0.12f, 0, 0.08f, 0, 0.97f, 1.04f), K(0.7f, 0, 0))
            .Track("Jaw", K(0, 0, -0.86f), K(0.12f, 0, -1.05f), K(0.45f, 0, -1.02f), K(0.7f, 0, -0.86f))
            .Track("Ember", K(0, 0, -0.72f, 0, 1, 1), K(0.12f, 0, -0.95f, 0, 2.2f, 2.2f), K(0.7f, 0, -0.72f, 0, 0.7f, 0.7f))
            .Track("Crest", K(0, 0, 1.05f), K(0.15f, 0, 1.16f, 0, 1.15f, 1.15f), K(0.7f, 0, 1.05f)));
        BossFigures.Point(go, "FireTr", 0, -1.0f);
        // One unit straight below the muzzle, so Boss3.Fire aims along (0, -1) before it adds its
        // random turn. The aim is normalized there, so moving this point further down the same
        // line changes nothing.
        BossFigures.Point(go, "DirectionPoint", 0, -2.0f);
        var boss = go.AddComponent<Boss3>();
        boss.fireTr = go.transform.Find("FireTr");
        boss.directionPoint = go.transform.Find("DirectionPoint");
        boss.figure = fig;
        return go;
    }

    /// <summary>
    /// Shared builder for both boss fireballs: picture, collider, a pulse in scale between 0.9 and
    /// 1.12, and a trail. It sets no movement; Boss3.Fire starts that on its copy.
    /// </summary>
    private static GameObject Fireball(string name, string tag, string sprite, Color colour, float size)
    {
        var go = GameObject.CreateTemplate(name);
        go.tag = tag;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = new Vector2(size, size);
        sr.sortingOrder = ORDER + 6;
        // The radius is 80 percent of half the picture's width: a ball of size 0.6 touches at
        // 0.24, not 0.3, so its outer glow can graze a marble without a contact.
        go.AddComponent<CircleCollider>().radius = size * 0.4f;
        // It spins as it flies, so the flame reads as moving even on a still frame's neighbours.
        go.AddComponent<Animator>().AddState(new AnimatorState
        {
            name = Animator.IdleState, length = 0.3f, loop = true, pingPong = true, scaleFrom = 0.9f, scaleTo = 1.12f, next = null,
        });
        // Sparks are a little over half the ball's size and drawn one step below it, so they stay
        // behind the ball.
        BossFigures.Trail(go, colour, size * 0.55f, 45, ORDER + 5);
        return go;
    }

    /// <summary>
    /// Unlike a fireball it gets no collider and no tag here, so a hit can't be noticed through a
    /// collider of its own.
    /// </summary>
    private static GameObject Missile()
    {
        var go = GameObject.CreateTemplate("Boss2Missile");
        // Puts the template on the heart boss's plane, one unit in front of the field.
        go.transform.localPosition = new Vector3(0, 0, FIELD_Z);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.Missile;
        sr.size = new Vector2(0.75f, 0.75f);
        sr.sortingOrder = ORDER + 7;
        go.AddComponent<Animator>().AddState(new AnimatorState
        {
            name = Animator.IdleState, length = 0.25f, loop = true, pingPong = true, scaleFrom = 0.85f, scaleTo = 1.15f, next = null,
        });
        BossFigures.Trail(go, Spirit, 0.4f, 70, ORDER + 6);
        return go;
    }

    /// <summary>
    /// One puff of sparks flying apart. Life and end size keep the particle system's own defaults.
    /// </summary>
    private static GameObject Burst(string name, int count, Color colour, float speed)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = SpriteNames.Spark;
        ps.burstCount = count;
        // The cap equals the burst, so the whole burst fits.
        ps.maxParticles = count;
        ps.speedMin = speed;
        // Speeds spread from the given value to 2.5 times it: 0.9 gives 0.9 to 2.25, and 1.4 gives
        // 1.4 to 3.5.
        ps.speedMax = speed * 2.5f;
        ps.gravity = Vector2.Zero;
        ps.startSize = 0.22f;
        ps.startColor = colour;
        ps.endColor = colour.WithAlpha(0);
        ps.sortingOrder = ORDER + 8;
        return go;
    }
}
