using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Play;

/// <summary>
/// Shakes the picture (never the world: aim and contacts stay put) for a short, fading moment.
/// Deterministic: the wobble is a function of time, so it draws nothing from the game's random source.
/// </summary>
public sealed class ScreenShake : Component
{
    private float strength, left, length;

    /// <summary>How hard the picture is shaking now, in world units (0 at rest).</summary>
    public float Current => length > 0 ? strength * left / length : 0;

    /// <summary>Starts a shake, or makes a running one at least this strong and this long.</summary>
    public void Shake(float amount, float seconds)
    {
        if (Current > amount && left > seconds) return;
        strength = MathF.Max(amount, Current);
        left = length = seconds;
    }

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (!cam.Exists()) return;
        if (left <= 0)
        {
            cam.drawOffset = Vector2.Zero;
            return;
        }
        left = MathF.Max(0, left - world.UnscaledDeltaTime);
        var t = world.RealTime;
        cam.drawOffset = new Vector2(MathF.Sin(t * 91f), MathF.Cos(t * 73f)) * Current;
    }
}

/// <summary>
/// What a player sees and hears when a run explodes: a flash and shards in the marbles' colour at
/// each marble, a ring spreading from the middle of the run, the run's points rising there, a chime
/// that climbs a step with every explosion in a row, and a small shake for long runs and chain
/// reactions. Looks only: no rule of the game reads any of it.
/// </summary>
public static class MatchFx
{
    /// <summary>Runs this long or longer shake the picture.</summary>
    public const int SHAKE_RUN = 6;
    public const float SHAKE_AMOUNT = 0.07f;
    public const float SHAKE_TIME = 0.3f;
    public const float FLASH_TIME = 0.2f;
    public const float RING_TIME = 0.45f;
    /// <summary>In front of the marbles (a smaller z is nearer the viewer).</summary>
    public const float FX_Z = -0.4f;

    /// <summary>What a run's explosion showed, for the tests and the log.</summary>
    public readonly record struct Shown(int flashes, Color tint, string points, bool shook);

    /// <summary>The effects of one exploded run; <paramref name="step"/> counts explosions in a row from 1, <paramref name="chainReaction"/> when no shot caused it.</summary>
    public static Shown Play(IReadOnlyList<Sphere> run, int step, bool chainReaction)
    {
        var n = run.Count;
        if (n == 0) return default;
        var tint = TintOf(run);
        var middle = Vector3.Zero;
        // By index: a foreach over the read-only list would box its enumerator.
        for (var i = 0; i < n; i++)
        {
            var s = run[i];
            var p = s.transform.position;
            middle += p;
            var c = Sphere.IsNormalBall(s.type) ? MarblePalette.Of((int)s.type) : tint;
            Flash(p, c);
            Shards(p, c);
        }
        middle /= n;
        Ring(middle, tint);
        var points = BonusText.PointsText(SphereController.RunPoints(n));
        Points(middle, points);
        var shook = n >= SHAKE_RUN || chainReaction;
        var cam = Camera.main;
        if (shook && cam.Exists())
        {
            var shake = cam.GetComponent<ScreenShake>();
            if (!shake.Exists()) shake = cam.gameObject.AddComponent<ScreenShake>();
            shake.Shake(SHAKE_AMOUNT * (n >= SHAKE_RUN + 3 ? 1.6f : 1f), SHAKE_TIME);
        }
        // The second explosion in a row and on: a chime a step higher each time.
        if (step >= 2 && Sound.instance.Exists()) Sound.instance.PlayComboStep(step - 2, 0.6f);
        return new Shown(n, tint, points, shook);
    }

    private static Color TintOf(IReadOnlyList<Sphere> run)
    {
        for (var i = 0; i < run.Count; i++)
            if (Sphere.IsNormalBall(run[i].type)) return MarblePalette.Of((int)run[i].type);
        return MarblePalette.Of(-1);
    }

    // Look-only copies played from the level's pool: each is set to the run's colour as it wakes.
    private static void Play(GameObject? template, Vector3 at, float life, Color c, Action<GameObject, Color> colour)
    {
        if (template.Exists()) Effects.Play(template, new Vector3(at.X, at.Y, FX_Z), life, c, colour);
    }

    private static void Flash(Vector3 at, Color c) =>
        Play(MonoUtils.instance.Exists() ? MonoUtils.instance.matchFlash : null, at, FLASH_TIME, c,
            static (go, c) => go.GetComponent<SpriteRenderer>()!.color = Color.Lerp(c, Color.White, 0.5f));

    private static void Shards(Vector3 at, Color c) =>
        Play(MonoUtils.instance.Exists() ? MonoUtils.instance.matchShards : null, at, SHARDS_TIME, c, static (go, c) =>
        {
            var ps = go.GetComponent<ParticleSystem>()!;
            ps.startColor = c;
            ps.endColor = c.WithAlpha(0);
        });

    private static void Ring(Vector3 at, Color c) =>
        Play(MonoUtils.instance.Exists() ? MonoUtils.instance.matchRing : null, at, RING_TIME, c,
            static (go, c) => go.GetComponent<SpriteRenderer>()!.color = Color.Lerp(c, Color.White, 0.35f));

    public const float SHARDS_TIME = 1f;

    public static GameObject FlashTemplate()
    {
        var go = GameObject.CreateTemplate("MatchFlash");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.Glow;
        sr.size = new Vector2(1.3f, 1.3f);
        sr.sortingOrder = 26;
        go.AddComponent<Animator>().AddState(new AnimatorState
        {
            name = Animator.IdleState, length = FLASH_TIME, next = null,
            scaleFrom = 0.5f, scaleTo = 1.5f, alphaFrom = 1, alphaTo = 0, ease = Ease.OutQuad,
        });
        return go;
    }

    // Twenty shards at one to three units a second, living 0.3 to 0.7 s, falling: the burst as
    // players have always seen it (and the game's random draws it has always made).
    public static GameObject ShardsTemplate()
    {
        var go = GameObject.CreateTemplate("MatchShards");
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = SpriteNames.Shard;
        ps.burstCount = 20;
        ps.maxParticles = 20;
        ps.speedMin = 1f;
        ps.speedMax = 3f;
        ps.lifetimeMin = 0.3f;
        ps.lifetimeMax = 0.7f;
        ps.startSize = 0.2f;
        ps.endSize = 0.06f;
        ps.gravity = new Vector2(0, -5f);
        ps.sortingOrder = 27;
        ps.destroyWhenDone = false;
        return go;
    }

    public static GameObject RingTemplate()
    {
        var go = GameObject.CreateTemplate("MatchRing");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.Ring;
        sr.size = new Vector2(1f, 1f);
        sr.sortingOrder = 25;
        go.AddComponent<Animator>().AddState(new AnimatorState
        {
            name = Animator.IdleState, length = RING_TIME, next = null,
            scaleFrom = 0.4f, scaleTo = 2.8f, alphaFrom = 1, alphaTo = 0, ease = Ease.OutCubic,
        });
        return go;
    }

    // The registry's floating text, lifted a little so a compliment's bonus at the same marble stays readable.
    private static void Points(Vector3 at, string text) => BonusText.Show(at + new Vector3(0, 0.4f, 0), text);
}
