using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// A pick-up dropped where a large run exploded. A marble in flight that touches it is spent on
/// it and the item's effect runs; it goes away by itself after <see cref="LIFE_TIME"/> seconds.
/// </summary>
public class Item : Component
{
    public const float LIFE_TIME = 10f;
    public const float FLOAT_HEIGHT = 0.08f;

    // The marble may leave play and come back from the pool as another before the item acts on it.
    public Sphere? flyingSphere { get => flyingLink.Target; set => flyingLink = value; }
    private Link<Sphere> flyingLink;

    private bool collected;
    private Vector3 home;
    private float bornTime;

    protected override void Start()
    {
        home = transform.position;
        bornTime = Time.time;
        GameObject.Destroy(gameObject, LIFE_TIME);
    }

    protected override void Update()
    {
        if (collected) return;
        transform.position = home + new Vector3(0, FLOAT_HEIGHT * MathF.Sin(2f * (Time.time - bornTime)), 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Sphere")) return;
        var s = other.gameObject.GetComponent<Sphere>();
        if (s.Exists()) TryCollect(s);
    }

    /// <summary>
    /// Also called by the marble on the same contact, before it reacts itself, so the item sees it
    /// still in flight whichever side the engine reports first.
    /// </summary>
    public bool TryCollect(Sphere sphere)
    {
        if (collected || !sphere.Exists() || sphere.status != Sphere.Status.Flying) return false;
        collected = true;
        flyingSphere = sphere;
        DoTask();
        return true;
    }

    /// <summary>Base effect: the item goes shortly, the marble that hit it goes now.</summary>
    public virtual void DoTask()
    {
        var col = GetComponent<Collider>();
        if (col.Exists()) col.enabled = false;
        GameObject.Destroy(gameObject, 0.1f);
        if (flyingSphere.Exists()) flyingSphere.MyDestroy();
    }
}

public class ItemBackward : Item
{
    public override void DoTask()
    {
        base.DoTask();
        SphereController.Backward();
        GameState.EndFlying();
    }
}

public class ItemPause : Item
{
    public override void DoTask()
    {
        base.DoTask();
        SphereController.Pause();
        GameState.EndFlying();
    }
}

/// <summary>The spent shot hands its flight to the shooter conversion, which ends it once the new ball is in.</summary>
public class ItemBomb : Item
{
    public override void DoTask()
    {
        base.DoTask();
        if (BallShooter.instance.Exists()) BallShooter.instance.CreateBomb(spentShot: true);
        else GameState.EndFlying();
    }
}

public class ItemColor : Item
{
    public override void DoTask()
    {
        base.DoTask();
        if (BallShooter.instance.Exists()) BallShooter.instance.CreateColor(spentShot: true);
        else GameState.EndFlying();
    }
}

public class ItemMultiColor : Item
{
    public override void DoTask()
    {
        base.DoTask();
        if (BallShooter.instance.Exists()) BallShooter.instance.CreateMultiColors(spentShot: true);
        else GameState.EndFlying();
    }
}

public class ItemRainBomb : Item
{
    public override void DoTask()
    {
        base.DoTask();
        GameState.EndFlying();
        var registry = MonoUtils.instance;
        if (registry.Exists()) registry.StartCoroutine(registry.RainBomb());
    }
}

/// <summary>Coins fly from the item to the coin counter; no balance changes.</summary>
public class ItemCoin : Item
{
    public override void DoTask()
    {
        var from = transform.position;
        base.DoTask();
        var main = MainController.instance;
        var registry = MonoUtils.instance;
        var flight = main.Exists() ? main.GetComponent<SpawnAndMoveObjects>() : null;
        if (flight.Exists() && registry.Exists() && registry.coinMoveTarget is not null)
        {
            var target = registry.coinMoveTarget.position;
            var a = CUtils.GetMiddlePoint(from, target, 0.5f);
            var b = CUtils.GetMiddlePoint(from, target, -0.5f);
            var middle = a.Length() <= b.Length() ? a : b;
            var towardsCamera = new Vector3(0, 0, 1);
            flight.SetWaypoints(from - towardsCamera, middle - towardsCamera, target - towardsCamera);
            flight.Release();
        }
        GameState.EndFlying();
    }
}
