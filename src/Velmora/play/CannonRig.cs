using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// Builds the cannon of the level scene: the rig that turns or slides to aim, the carved
/// elephant on it with its recoil and shake, its backdrop, the two slots (the current ball at
/// the trunk, the next on the back), the trigger volume that takes presses and boss fire, and
/// the shooter itself.
/// </summary>
public static class CannonRig
{
    public const float SIZE = 1.6f;
    public const float RADIUS = 0.72f;
    public const float RECOIL = 0.14f;
    public const string TAG = "Cannon";
    public const string OBJECT_NAME = "Cannon";
    public const string ShootState = "Shoot";
    public const string ShootReturnState = "ShootReturn";
    public const string ShakeState = "Shake";

    public static readonly Vector3 TrunkSlot = new(0, 0.74f, 0);
    public static readonly Vector3 BackSlot = new(0, -0.42f, 0);

    public static BallShooter Build(Vector3 position)
    {
        var rig = new GameObject(OBJECT_NAME);
        rig.transform.position = position + new Vector3(0, 0, -0.02f);

        var bg = GameObject.CreateChild(rig, "CannonBG");
        bg.transform.localPosition = new Vector3(0, -0.1f, 0.12f);
        var glow = bg.AddComponent<SpriteRenderer>();
        glow.sprite = SpriteNames.Glow;
        glow.size = new Vector2(2.6f, 2.6f);
        glow.color = new Color(1f, 0.75f, 0.35f, 0.35f);
        glow.sortingOrder = -3;
        bg.AddComponent<DontRotate>();

        var elephant = GameObject.CreateChild(rig, "Elephant");
        elephant.tag = TAG;
        elephant.transform.localPosition = new Vector3(0, 0, 0.05f);
        var sr = elephant.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.Cannon;
        sr.size = new Vector2(SIZE, SIZE);
        sr.sortingOrder = -2;
        var anim = elephant.AddComponent<Animator>();
        anim.AddState(new AnimatorState { name = ShootState, length = 0.05f, ease = Ease.OutQuad, next = ShootReturnState });
        anim.AddState(new AnimatorState { name = ShootReturnState, length = 0.1f, ease = Ease.InOutQuad });
        anim.AddState(new AnimatorState { name = ShakeState, length = 0.25f, shake = 0.05f, scaleFrom = 1.06f, scaleTo = 1f, ease = Ease.OutQuad });
        anim.AddTrigger(ShootState).AddTrigger(ShakeState);
        elephant.AddComponent<CircleCollider>().radius = RADIUS;
        var relay = elephant.AddComponent<UIEvent>();
        elephant.AddComponent<CannonMain>();

        var slot0 = GameObject.CreateChild(rig, "Slot0");
        slot0.transform.localPosition = TrunkSlot;
        var slot1 = GameObject.CreateChild(rig, "Slot1");
        slot1.transform.localPosition = BackSlot;

        var shooter = GameObject.CreateChild(rig, "BallShooter").AddComponent<BallShooter>();
        shooter.elephantShoot = anim;
        shooter.uiEvent = relay;
        shooter.slots[0].transform = slot0.transform;
        shooter.slots[1].transform = slot1.transform;
        GameObject.CreateChild(rig, "AimGuide").AddComponent<AimGuide>().shooter = shooter;
        return shooter;
    }

    /// <summary>The play-field volume, a little larger than the view, centred on the camera.</summary>
    public static Bound BuildBound(Vector3 centre, Vector2 view)
    {
        var go = new GameObject("Bound");
        go.transform.position = new Vector3(centre.X, centre.Y, 0);
        go.AddComponent<BoxCollider>().size = view + new Vector2(1.2f, 1.2f);
        return go.AddComponent<Bound>();
    }
}
