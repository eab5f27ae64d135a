using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The fireball boss: every <see cref="fireInterval"/> seconds a fireball towards its
/// <see cref="directionPoint"/>, turned by up to 60 degrees; a fireball that touches a moving plain
/// marble gives it a protect layer (the marble's side of that contact).
/// </summary>
public sealed class Boss3 : Component
{
    public const string FIRE_TRIGGER = "fire";
    public const string FIRE_TAG = "Boss3Fire";
    /// <summary>The fireball flies to the point this far from the world origin in its direction.</summary>
    public const float REACH = 10;

    public Transform? fireTr;
    public float fireSpeed = 4;
    public float fireInterval = 8;
    public Transform? directionPoint;
    public Figure? figure;

    protected override void Start() => InvokeRepeating(nameof(Fire), fireInterval, fireInterval);

    public void Fire()
    {
        // A paused game skips the fireball; the next one comes a whole interval later.
        if (GameState.pauseGame) return;
        var registry = MonoUtils.instance;
        if (!registry.Exists() || !registry.boss3Fire.Exists()) return;
        var from = fireTr.Exists() ? fireTr.position : transform.position;
        var aim = directionPoint.Exists() ? directionPoint.position - from : -Vector3.UnitY;
        aim.Z = 0;
        var turn = Rng.Range(-Boss1.MAX_TURN, Boss1.MAX_TURN) * Mathx.Deg2Rad;
        var d = Mathx.Normalized(Vector3.Transform(aim, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn))) * REACH;
        var ball = GameObject.Instantiate(registry.boss3Fire, from, Quaternion.Identity);
        BossFigures.Act(figure, FIRE_TRIGGER);
        // Where it ends it stays, unless it gave a marble its layer on the way.
        Tweens.MoveToBySpeed(ball, d with { Z = from.Z }, fireSpeed);
    }
}
