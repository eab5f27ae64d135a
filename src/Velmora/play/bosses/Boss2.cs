using System.Numerics;
using Velmora.Common;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The heart boss. It wanders between <see cref="positions"/>, throws fireballs at the cannon that
/// slow the player's shots, and loses one heart segment per missile; its last segment wins the level.
/// </summary>
public sealed class Boss2 : Component
{
    public const string FIRE_TRIGGER = "fire";
    public const string HIT_TRIGGER = "hit";
    /// <summary>The fireball's bend: the middle of its flight lies this far off the straight line.</summary>
    public const float FIRE_BEND = 0.5f;
    public const float DESTROY_DELAY = 0.3f;

    public Transform? fireTr;
    /// <summary>The hearts: each child is one heart, and that heart's first child its fill.</summary>
    public GameObject? HUD;
    public float fireSpeed = 4;
    public float fireInterval = 8;
    public bool isDead;
    public Vector3[] positions = Array.Empty<Vector3>();
    public int heartStrength = 4;
    public Transform? cannonTr;
    public GameObject? fire;
    /// <summary>The fill of each heart; its drawn width is <see cref="SpriteRenderer.fill"/> of its size.</summary>
    public SpriteRenderer[] masks = Array.Empty<SpriteRenderer>();
    public int heartCount;
    public int heartRemain;
    public int positionIndex;
    public float maxWidth;
    public Figure? figure;

    public static Boss2? instance
    {
        get => ServiceTable.Scene.Get<Boss2>();
        set => ServiceTable.Scene.Set(value);
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var cannon = GameObject.FindWithTag(CannonRig.TAG);
        cannonTr = cannon.Exists() ? cannon.transform : null;
        // A heart is a child of the HUD with its fill as its own first child; anything else is no heart.
        var hearts = new List<SpriteRenderer>();
        if (HUD.Exists())
            foreach (var heart in HUD.transform.Children)
            {
                var fill = heart.childCount > 0 ? heart.GetChild(0).gameObject.GetComponent<SpriteRenderer>() : null;
                if (fill.Exists()) hearts.Add(fill);
            }
        masks = hearts.ToArray();
        heartCount = masks.Length;
        heartRemain = heartStrength * heartCount;
        maxWidth = heartCount > 0 ? masks[0].size.X : 0;
        UpdatePosition();
        InvokeRepeating(nameof(UpdatePosition), Const.BOSS2_CHANGE_POSITION_INTERVAL, Const.BOSS2_CHANGE_POSITION_INTERVAL);
        InvokeRepeating(nameof(Fire), fireInterval, fireInterval);
    }

    /// <summary>Jumps to the next of its positions, one unit nearer the camera.</summary>
    public void UpdatePosition()
    {
        if (positions.Length == 0 || GameState.pauseGame) return;
        var from = transform.position;
        transform.position = positions[positionIndex] - new Vector3(0, 0, 1);
        positionIndex = (positionIndex + 1) % positions.Length;
        var registry = MonoUtils.instance;
        if (registry.Exists() && registry.boss2Move.Exists() && from != transform.position)
        {
            GameObject.Destroy(GameObject.Instantiate(registry.boss2Move, from, Quaternion.Identity), 1.5f);
            GameObject.Destroy(GameObject.Instantiate(registry.boss2Move, transform.position, Quaternion.Identity), 1.5f);
        }
    }

    /// <summary>A fireball along a bent path into the cannon.</summary>
    public void Fire()
    {
        // A paused game skips the fireball; the next one comes a whole interval later.
        if (isDead || GameState.pauseGame || !cannonTr.Exists()) return;
        var registry = MonoUtils.instance;
        if (!registry.Exists() || !registry.boss2Fire.Exists()) return;
        var from = fireTr.Exists() ? fireTr.position : transform.position;
        var to = cannonTr.position;
        var ball = GameObject.Instantiate(registry.boss2Fire, from, Quaternion.Identity);
        fire = ball;
        BossFigures.Act(figure, FIRE_TRIGGER);
        Tweens.MovePathBySpeed(ball, new[] { from, CUtils.GetMiddlePoint(from, to, FIRE_BEND), to }, fireSpeed)
            .OnComplete(() => OnMoveComplete(ball));
    }

    /// <summary>A fireball reached the end of its flight.</summary>
    public void OnMoveComplete(GameObject? ball) => GameObject.Destroy(ball);

    /// <summary>One missile: one heart segment, the highest heart first.</summary>
    public void OnHit()
    {
        if (heartRemain == 0) return;
        var registry = MonoUtils.instance;
        var at = fireTr.Exists() ? fireTr.position : transform.position;
        if (registry.Exists() && registry.boss2FireHit.Exists())
            GameObject.Instantiate(registry.boss2FireHit, at, Quaternion.Identity);
        heartRemain--;
        var q = heartRemain / heartStrength;
        var r = heartRemain % heartStrength;
        if (q < masks.Length) SetMaskWidth(q, (float)r / heartStrength * maxWidth);
        if (heartRemain != 0)
        {
            BossFigures.Act(figure, HIT_TRIGGER);
            return;
        }
        isDead = true;
        if (registry.Exists() && registry.bombExplosion.Exists())
            GameObject.Instantiate(registry.bombExplosion, transform.position - new Vector3(0, 0, 1), Quaternion.Identity);
        if (MainController.instance.Exists()) MainController.instance.OnWin();
        GameObject.Destroy(gameObject, DESTROY_DELAY);
    }

    /// <summary>The drawn width of heart <paramref name="i"/>'s fill.</summary>
    public float MaskWidth(int i) => masks[i].size.X * masks[i].fill;

    private void SetMaskWidth(int i, float width)
    {
        var m = masks[i];
        m.fill = m.size.X > 0 ? width / m.size.X : 0;
    }
}
