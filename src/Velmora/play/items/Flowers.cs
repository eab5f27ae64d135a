using System.Numerics;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The flower creature: every <see cref="delayBeforeFiring"/> seconds it plays "ban" once, then
/// "idle" again, and half a second into it releases a flower at its child "Danposi".
/// </summary>
public sealed class HoaBooter : Component
{
    public const string SPAWN_CHILD = "Danposi";
    public const string BAN_CLIP = "ban";
    public const string IDLE_CLIP = "idle";
    public const float RELEASE_DELAY = 0.5f;

    public float delayBeforeFiring = 12;
    public GameObject? BosterBullet;
    /// <summary>Read by nothing: a placement left from the creature's design.</summary>
    public Transform? positionboster;
    /// <summary>Read by nothing.</summary>
    public float dilen;
    /// <summary>The height at which a physics flower stops.</summary>
    public float dixuong;
    /// <summary>Where a flying flower goes.</summary>
    public Transform? target;
    /// <summary>A physics flower's drift.</summary>
    public Vector3 velocity = new(0, -1, 0);
    public Vector3 BosterSpawnPos;
    public bool canshoot;
    public Figure? skeletonAnimation;

    public static HoaBooter? instance
    {
        get => ServiceTable.Scene.Get<HoaBooter>();
        set => ServiceTable.Scene.Set(value);
    }

    /// <summary>Flowers released so far.</summary>
    public int released;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        canshoot = false;
        var spawn = transform.Find(SPAWN_CHILD);
        BosterSpawnPos = spawn is not null ? spawn.position : transform.position;
        Invoke(nameof(Ready), delayBeforeFiring);
    }

    private void Ready() => canshoot = true;

    protected override void Update()
    {
        if (!canshoot) return;
        canshoot = false;
        if (skeletonAnimation.Exists())
        {
            skeletonAnimation.Play(BAN_CLIP, false);
            skeletonAnimation.Queue(IDLE_CLIP, true);
        }
        Invoke(nameof(Release), RELEASE_DELAY);
    }

    private void Release()
    {
        if (BosterBullet.Exists())
        {
            var flower = GameObject.Instantiate(BosterBullet, BosterSpawnPos, Quaternion.Identity);
            var key = flower.GetComponent<KeyFlower>();
            if (key.Exists()) key.creature = this;
            released++;
        }
        Invoke(nameof(Ready), delayBeforeFiring);
    }
}

/// <summary>
/// What both flowers share: the tag "Key", the armed flag <see cref="nobom"/>, and the contact rule:
/// a marble touching an armed flower turns the cannon's current ball into a bomb and the flower is gone.
/// </summary>
public abstract class KeyFlower : Component
{
    public const string TAG = "Key";

    /// <summary>Armed: it has arrived (or landed).</summary>
    public bool nobom;

    /// <summary>The creature that released it; its settings steer the flower.</summary>
    public HoaBooter? creature;

    /// <summary>Its glow, shown while it is armed.</summary>
    public SpriteRenderer? halo;

    private bool spent;

    protected override void LateUpdate()
    {
        if (halo.Exists()) halo.color = halo.color.WithAlpha(nobom ? 0.85f : 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!nobom || spent || !other.gameObject.CompareTag("Sphere")) return;
        // Two marbles in one frame make one bomb.
        spent = true;
        if (BallShooter.instance.Exists()) BallShooter.instance.CreateBomb();
        var registry = MonoUtils.instance;
        if (registry.Exists() && registry.colorExplosion.Exists())
            Effects.Play(registry.colorExplosion, transform.position, 2f);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>The flying flower: it flies to the creature's target and is armed only while exactly there.</summary>
public sealed class Flowerdan : KeyFlower
{
    public float speed = 2;

    /// <summary>Never set: only the physics flower makes a touching shot burst.</summary>
    public static Flowerdan? instance
    {
        get => ServiceTable.Scene.Get<Flowerdan>();
        set => ServiceTable.Scene.Set(value);
    }

    protected override void Update()
    {
        if (!creature.Exists() || !creature.target.Exists()) return;
        var to = creature.target.position;
        if (transform.position == to)
        {
            nobom = true;
            return;
        }
        transform.position = Mathx.MoveTowards(transform.position, to, speed * Time.deltaTime);
        nobom = false;
    }
}

/// <summary>The physics flower: it drifts down until it reaches the creature's stop height, then lies armed.</summary>
public sealed class Flowerboster : KeyFlower
{
    /// <summary>Its drift towards the viewer while it falls, units per second.</summary>
    public const float DRIFT_Z = -1.5f;

    public Rigidbody? rd;
    /// <summary>The transform whose height is watched.</summary>
    public Transform? vitridung;
    /// <summary>The cannon, looked up each frame.</summary>
    public GameObject? VitriBoss;

    public static Flowerboster? instance
    {
        get => ServiceTable.Scene.Get<Flowerboster>();
        set => ServiceTable.Scene.Set(value);
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        VitriBoss = GameObject.Find(CannonRig.OBJECT_NAME);
        if (!creature.Exists() || !rd.Exists()) return;
        var watched = vitridung ?? transform;
        if (watched.position.Y <= creature.dixuong)
        {
            rd.velocity = Vector3.Zero;
            var p = transform.position;
            transform.position = p with { Z = 0 };
            nobom = true;
            return;
        }
        rd.velocity = new Vector3(creature.velocity.X, creature.velocity.Y, DRIFT_Z);
        nobom = false;
    }
}
