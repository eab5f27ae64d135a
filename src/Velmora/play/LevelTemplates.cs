/*
 * Makes the objects that the level scene copies during play, and stores them in the MonoUtils
 * registry. BuildRegistry is the main entry: it calls the private builders, which each create a
 * template, add its components and return it, and then adds two target points for flying score and
 * coins. TryCreateBackdrop and CreatePaths stand apart from the registry and build what a
 * particular level asks for. Sizes and positions are in play-field units, and the sorting orders
 * chosen across the builders together decide what covers what.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The templates of the level scene, made in code: marbles, pusher, guide marbles, shadow, covers,
/// effects, and the backdrop and path objects a level names.
/// </summary>
public static class LevelTemplates
{
    /// <summary>
    /// Taken from the chain's own measure, so the drawn marble follows when that changes. The
    /// collider does not use it: its radius is Sphere.RADIUS.
    /// </summary>
    public const float MARBLE_SIZE = SphereController.TWO_RADII;
    /// <summary>
    /// Sets the length of the registry's colour arrays. The loop in BuildRegistry casts 0 to 4
    /// straight to Sphere.Type, so the enum's first values must be the plain colours, in the order
    /// of the marble sprites.
    /// </summary>
    public const int NUM_COLOURS = 5;
    public const float TRACE_SPEED = 6f;
    /// <summary>Most cover layers a wave token can give (one digit).</summary>
    public const int MAX_LAYERS = 9;
    private static readonly Color IceShards = new(0.7f, 0.9f, 1f);
    private static readonly Color ProtectShards = new(1f, 0.85f, 0.4f);
    /// <summary>
    /// The scene's camera stands at z -10 and the field at 0, so a positive z lies behind the play.
    /// </summary>
    public const float BACKDROP_Z = 5f;
    /// <summary>
    /// The camera shows 10 units in height (twice its orthographic size of 5); 17.78 is the
    /// matching width at 16:9.
    /// </summary>
    public static readonly Vector2 BackdropSize = new(17.78f, 10f);

    /// <summary>Backdrop names a level may use, and the sprite each one shows: one per world.</summary>
    [NotReset("a fixed table")]
    private static readonly Dictionary<string, string> Backdrops = MapWorlds.All.ToDictionary(w => w.backdrop, w => w.backdropSprite);

    /// <summary>Fills a registry on <paramref name="host"/> with every template the chain uses.</summary>
    public static MonoUtils BuildRegistry(GameObject host)
    {
        // Expects a host without children of its own making any difference: the registry component
        // goes on it, and the score and coin targets become its children.
        var m = host.AddComponent<MonoUtils>();
        m.spheres = new GameObject[NUM_COLOURS];
        m.sphereColors = new GameObject[NUM_COLOURS];
        m.sphereMaterials = new string[NUM_COLOURS];
        for (var c = 0; c < NUM_COLOURS; c++)
        {
            m.sphereMaterials[c] = SpriteNames.Marble(c);
            // Names count from 1 while indices count from 0: c = 0 gives "Sphere1" with type 0,
            // stored in spheres[0].
            m.spheres[c] = Marble<Sphere>("Sphere" + (c + 1), (Sphere.Type)c, SpriteNames.Marble(c));
            var paint = Marble<Sphere>("Color" + (c + 1), Sphere.Type.Color, SpriteNames.Paint(c));
            // Paint marbles share the one type Color, so colorIndex is what tells them apart.
            // Marble has just added the Sphere, so the lookup cannot come back null.
            paint.GetComponent<Sphere>()!.colorIndex = c;
            m.sphereColors[c] = paint;
        }
        m.hidden = Marble<Sphere>("Hidden", Sphere.Type.Hidden, SpriteNames.Hidden);
        m.black = Marble<Sphere>("Black", Sphere.Type.Black, SpriteNames.Black);
        m.multiColor = Marble<Sphere>("MultiColor", Sphere.Type.MultiColor, SpriteNames.MultiColor);
        m.bomb = Marble<Sphere>("Bomb", Sphere.Type.Bomb, SpriteNames.Bomb);
        m.pusher = PusherTemplate();
        m.trace = new[] { TraceTemplate("Trace1"), TraceTemplate("Trace2") };

        // A contact shadow a little wider than the marble, so it shows round its foot.
        m.ballShadow = SpriteTemplate("Shadow", SpriteNames.Shadow, 0.66f, -1);
        // Both covers use order 2 against the shadow's -1, so they are drawn above it.
        m.iceCover = SpriteTemplate("IceCover", SpriteNames.IceCover, 0.6f, 2);
        m.protectCover = SpriteTemplate("ProtectCover", SpriteNames.ProtectCover, 0.6f, 2);
        // Index 0 holds the picture for one layer, so a cover of n layers is at n - 1: three
        // layers are at index 2. The break effects below are indexed differently, by the layers
        // left after the hit.
        m.iceCoverSprites = Enumerable.Range(1, MAX_LAYERS).Select(SpriteNames.IceCoverOf).ToArray();
        m.protectCoverSprites = Enumerable.Range(1, MAX_LAYERS).Select(SpriteNames.ProtectCoverOf).ToArray();
        m.breakIceFx = BreakFx("BreakIce", IceShards);
        m.breakProtectFx = BreakFx("BreakProtect", ProtectShards);
        // These two stay with the marble they burst from.
        m.hiddenExplosion = Burst("HiddenExplosion", 16, 0.8f, SpriteNames.Glow, new Color(0.85f, 0.75f, 1f), 0.22f);
        m.hiddenExplosion.AddComponent<Velmora.Chain.FollowTarget>();
        m.colorExplosion = Burst("ColorExplosion", 12, 0.7f, SpriteNames.Glow, Color.White, 0.2f);
        m.colorExplosion.AddComponent<Velmora.Chain.FollowTarget>();
        m.bombExplosion = Burst("BombExplosion", 48, 1.6f, SpriteNames.Spark, new Color(1f, 0.6f, 0.2f), 0.3f);

        // Uses the short Burst overload, and so gets white sparks of size 0.18.
        m.sphereExplosion = Burst("SphereExplosion", 14, 0.9f);
        m.smokeHolePrefab = SmokeTemplate();

        m.bonusText = BonusTextTemplate();
        m.longSameExplosion = BigBurstTemplate();
        (m.matchFlash, m.matchShards, m.matchRing) = (MatchFx.FlashTemplate(), MatchFx.ShardsTemplate(), MatchFx.RingTemplate());
        m.boss2FireHit = Burst("Boss2FireHit", 18, 1.2f);
        m.slider = SliderTemplate();

        // A fixed point near the top left, 0.6 below the upper edge at y = 5. Unlike the coin
        // target it is not computed from HudLayout, so it must be moved by hand if the score label
        // moves.
        var scoreTarget = GameObject.CreateChild(host, "ScoreTarget");
        scoreTarget.transform.position = new Vector3(-7.6f, 4.4f, 0);
        m.scoreMoveTarget = scoreTarget.transform;
        var coinTarget = GameObject.CreateChild(host, "CoinTarget");
        // Read from the overlay's own measures, so moving the coin plate moves the end of the
        // flight with it.
        coinTarget.transform.position = LevelHud.CoinCounterWorld;
        m.coinMoveTarget = coinTarget.transform;
        return m;
    }

    /// <summary>
    /// The parent carries the behaviour and the rise, and the two text lines are its children, so
    /// they move as one.
    /// </summary>
    private static GameObject BonusTextTemplate()
    {
        var go = GameObject.CreateTemplate("BonusText");
        go.AddComponent<BonusText>();
        // It rises for the whole of its life; the end of the rise removes it.
        go.AddComponent<Animator>().AddState(new AnimatorState
        {
            name = Animator.IdleState, length = BonusText.LIFE, next = null,
            offsetTo = new Vector3(0, BonusText.RISE, 0), ease = Ease.OutQuad,
        });
        // A dark copy under the golden one keeps the number readable over marbles and stone.
        BonusLine(go, "Shadow", new Vector3(0.03f, -0.03f, -1.49f), new Color(0.15f, 0.08f, 0.02f, 0.85f), 19);
        // Nearer the camera than the dark copy (z -1.5 against -1.49) and one sorting order
        // higher, so the golden line lies on top.
        BonusLine(go, "Text", new Vector3(0, 0, -1.5f), new Color(1f, 0.9f, 0.45f), 20);
        return go;
    }

    /// <summary>
    /// Sets the look and place of one line but no words, since the amount is not known when the
    /// template is made.
    /// </summary>
    private static void BonusLine(GameObject parent, string name, Vector3 at, Color color, int order)
    {
        var line = GameObject.CreateChild(parent, name);
        line.transform.localPosition = at;
        var text = line.AddComponent<TextRenderer>();
        text.fontSize = 0.45f;
        text.color = color;
        text.sortingOrder = order;
    }

    /// <summary>The burst for a run of four or more: a flash and a wide shower of sparks.</summary>
    private static GameObject BigBurstTemplate()
    {
        var go = GameObject.CreateTemplate("LongSameExplosion");
        go.transform.localPosition = new Vector3(0, 0, -0.5f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = SpriteNames.Spark;
        // Leaves room for 20 particles beyond the burst of 70.
        ps.maxParticles = 90;
        ps.burstCount = 70;
        ps.speedMin = 1.5f;
        ps.speedMax = 5.5f;
        ps.lifetimeMin = 0.5f;
        ps.lifetimeMax = 1.2f;
        ps.startSize = 0.4f;
        ps.endSize = 0.05f;
        ps.startColor = new Color(1f, 0.92f, 0.55f);
        // Alpha 0 at the end lets the sparks fade out while they shrink and turn orange.
        ps.endColor = new Color(1f, 0.45f, 0.1f, 0);
        ps.gravity = new Vector2(0, -1.5f);
        ps.sortingOrder = 25;
        // The effect is removed by whoever made it, after a fixed time.
        ps.destroyWhenDone = false;

        // The flash sorts one below the sparks (24 against 25), so they stay visible in front of
        // it. Its 1.2 units are scaled from 0.6 to 3.2, so it grows from 0.72 to 3.84 units across
        // in half a second.
        var flash = GameObject.CreateChild(go, "Flash");
        var sr = flash.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.Glow;
        sr.size = new Vector2(1.2f, 1.2f);
        sr.color = new Color(1f, 0.8f, 0.4f);
        sr.sortingOrder = 24;
        flash.AddComponent<Animator>().AddState(new AnimatorState
        {
            name = Animator.IdleState, length = 0.5f, next = null,
            scaleFrom = 0.6f, scaleTo = 3.2f, alphaFrom = 1, alphaTo = 0, ease = Ease.OutCubic,
        });
        return go;
    }

    /// <summary>The rail of the sliding cannon: a carved groove across the field with stone caps.</summary>
    private static GameObject SliderTemplate()
    {
        var go = GameObject.CreateTemplate("Slider");
        // Slightly behind the field but well in front of the backdrop at BACKDROP_Z.
        go.transform.localPosition = new Vector3(0, 0, 0.4f);
        var line = go.AddComponent<LineRenderer>();
        line.width = 0.5f;
        line.style = SpriteNames.GrooveStyle;
        line.sortingOrder = -5;
        go.AddComponent<SliderRail>();
        // One cap at each end of the rail. The caps are a little nearer the camera than the groove
        // and sort one above it (-4 against -5), so they hide its cut ends.
        foreach (var x in new[] { -SliderRail.HALF_LENGTH, SliderRail.HALF_LENGTH })
        {
            var cap = GameObject.CreateChild(go, "Cap");
            cap.transform.localPosition = new Vector3(x, 0, -0.05f);
            var sr = cap.AddComponent<SpriteRenderer>();
            sr.sprite = SpriteNames.Slider;
            sr.size = new Vector2(0.7f, 0.7f);
            sr.sortingOrder = -4;
        }
        return go;
    }

    /// <summary>
    /// Common builder for plain, paint and special marbles, which differ in name, type and sprite;
    /// a change here reaches all of them.
    /// </summary>
    private static GameObject Marble<T>(string name, Sphere.Type type, string sprite) where T : Sphere, new()
    {
        var go = GameObject.CreateTemplate(name);
        // The pusher carries the same tag and collider radius, so a search by tag finds both; the
        // type field tells them apart.
        go.tag = "Sphere";
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = new Vector2(MARBLE_SIZE, MARBLE_SIZE);
        sr.showsRoll = true;
        go.AddComponent<CircleCollider>().radius = Sphere.RADIUS;
        go.AddComponent<T>().type = type;
        return go;
    }

    /// <summary>
    /// The cart is built like a marble but 0.6 wide and with two wheels. They sit 0.22 either side
    /// of the middle, 0.08 inside the cart's edges, and the pusher keeps both animators so that it
    /// can drive them.
    /// </summary>
    private static GameObject PusherTemplate()
    {
        var go = GameObject.CreateTemplate("Pusher");
        go.tag = "Sphere";
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.Pusher;
        sr.size = new Vector2(0.6f, MARBLE_SIZE);
        go.AddComponent<CircleCollider>().radius = Sphere.RADIUS;
        var pusher = go.AddComponent<Pusher>();
        pusher.type = Sphere.Type.Pusher;
        pusher.anim1 = Wheel(go, "Wheel1", -0.22f);
        pusher.anim2 = Wheel(go, "Wheel2", 0.22f);
        return go;
    }

    private static Animator Wheel(GameObject pusher, string name, float x)
    {
        var wheel = GameObject.CreateChild(pusher, name);
        wheel.transform.localPosition = new Vector3(x, 0, 0);
        var anim = wheel.AddComponent<Animator>();
        // The wheels bob as they turn; their speed follows the cart's.
        anim.AddState(new AnimatorState { name = "forward", length = 0.25f, loop = true, pingPong = true, offsetTo = new Vector3(0, 0.02f, 0), next = null });
        // Mirrors the forward state with the bob pointing down instead of up.
        anim.AddState(new AnimatorState { name = "backward", length = 0.25f, loop = true, pingPong = true, offsetTo = new Vector3(0, -0.02f, 0), next = null });
        // The triggers repeat the state names exactly; rename a state and its trigger together.
        anim.AddTrigger("forward").AddTrigger("backward");
        return anim;
    }

    /// <summary>
    /// A guide marble gets neither a collider nor the "Sphere" tag, unlike the marbles of the
    /// chain.
    /// </summary>
    private static GameObject TraceTemplate(string name)
    {
        var go = GameObject.CreateTemplate(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.Trace;
        sr.size = new Vector2(0.4f, 0.4f);
        sr.sortingOrder = 5;
        var trace = go.AddComponent<Trace>();
        trace.type = Sphere.Type.Trace;
        trace.speed = TRACE_SPEED;
        return go;
    }

    /// <summary>
    /// A square picture and nothing more, with no collider or behaviour; used for the shadow and
    /// the covers.
    /// </summary>
    private static GameObject SpriteTemplate(string name, string sprite, float size, int order)
    {
        var go = GameObject.CreateTemplate(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = new Vector2(size, size);
        sr.sortingOrder = order;
        return go;
    }

    private static GameObject Burst(string name, int count, float speed) =>
        Burst(name, count, speed, SpriteNames.Spark, Color.White, 0.18f);

    /// <summary>
    /// Particle speeds spread from the given speed to 2.5 times it: the bomb's 1.6 gives 1.6 to 4.
    /// </summary>
    private static GameObject Burst(string name, int count, float speed, string sprite, Color colour, float size)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = sprite;
        ps.burstCount = count;
        // Raises the particle limit to fit the burst when needed but does not lower the
        // component's default.
        ps.maxParticles = Math.Max(ps.maxParticles, count);
        ps.speedMin = speed;
        ps.speedMax = speed * 2.5f;
        ps.gravity = Vector2.Zero;
        ps.startSize = size;
        ps.startColor = colour;
        // The same colour at alpha 0, so particles fade without changing hue.
        ps.endColor = colour.WithAlpha(0);
        return go;
    }

    /// <summary>One burst per count of layers left: the last layer shatters hardest.</summary>
    private static GameObject[] BreakFx(string name, Color shards)
    {
        // The index is the number of layers left after the hit. Breaking one of three layers
        // leaves 2 and belongs to fx[2]; breaking the last belongs to fx[0]. Nine entries are
        // enough, because a hit on the full nine layers leaves 8.
        var fx = new GameObject[MAX_LAYERS];
        for (var left = 0; left < MAX_LAYERS; left++)
            fx[left] = left == 0
                ? Burst(name + left, 24, 1.2f, SpriteNames.Spark, shards, 0.2f)
                : Burst(name + left, 10, 0.7f, SpriteNames.Spark, shards, 0.14f);
        return fx;
    }

    private static GameObject SmokeTemplate()
    {
        var go = GameObject.CreateTemplate("SmokeHole");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.HoleGlow;
        sr.size = new Vector2(1.6f, 1.6f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = SpriteNames.Smoke;
        // A steady stream, not a burst: it loops at 8 particles a second with the burst count at
        // zero.
        ps.loop = true;
        ps.burstCount = 0;
        ps.ratePerSecond = 8;
        ps.speedMin = 0.2f;
        ps.speedMax = 0.6f;
        ps.gravity = new Vector2(0, 0.4f);
        ps.startSize = 0.35f;
        // The puffs more than double in size as the upward gravity carries them off.
        ps.endSize = 0.9f;
        ps.destroyWhenDone = false;
        return go;
    }

    /// <summary>The backdrop template for a level's quad name; none for an empty name.</summary>
    public static bool TryCreateBackdrop(string? name, out GameObject? template, out string error)
    {
        // A true result does not promise a template: an empty or null name succeeds with null, so
        // callers must check for that. An unknown name returns false with the reason in error.
        template = null;
        error = "";
        if (string.IsNullOrEmpty(name)) return true;
        // The lookup is case-sensitive. The table is keyed by backdrop name, so each world needs
        // its own: ToDictionary throws on a duplicate when the class is initialised.
        if (!Backdrops.TryGetValue(name, out var sprite))
        {
            error = $"unknown backdrop \"{name}\" (known: {string.Join(", ", Backdrops.Keys)}).";
            return false;
        }
        template = GameObject.CreateTemplate("Quad");
        template.tag = "Quad";
        template.transform.localPosition = new Vector3(0, 0, BACKDROP_Z);
        var sr = template.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = BackdropSize;
        // Far below the other sorting orders used here, the lowest of which is the rail's -5.
        sr.sortingOrder = -100;
        return true;
    }

    /// <summary>A path template: one node list per path, sampled into waypoints when it is instantiated.</summary>
    public static GameObject CreatePaths(string name, IReadOnlyList<IReadOnlyList<Vector3>> nodeLists, Color? grooveTint = null)
    {
        // Nothing is checked here; counts and coordinates should have passed
        // LevelLimits.CheckPaths first.
        var go = GameObject.CreateTemplate("Paths " + name);
        go.tag = "Paths";
        // One PathNodes component per path, added in list order. Each takes its own copy of the
        // nodes, so later edits to the caller's list do not reach the template.
        foreach (var nodes in nodeLists)
            go.AddComponent<PathNodes>().nodes = new List<Vector3>(nodes);
        // A missing tint becomes white.
        go.AddComponent<Paths>().grooveTint = grooveTint ?? Color.White;
        return go;
    }
}
