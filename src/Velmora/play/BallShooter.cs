using System.Collections;
using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Timer = Velmora.Common.Timer;

namespace Velmora.Play;

/// <summary>A run-once operation kept until the current swap or reload has finished.</summary>
public delegate void ApplyUpdate();

/// <summary>One holder of the cannon: where its marble sits, and the marble.</summary>
[Serializable]
public sealed class Slot
{
    public Transform? transform;
    public Sphere? sphere;
}

/// <summary>
/// The cannon. It holds the current ball (slot 0) and the next ball (slot 1), aims at the
/// pointer, fires, reloads and swaps. Its parent object is the rig that turns (or slides) to aim.
/// </summary>
public class BallShooter : Component
{
    public enum Type
    {
        Rotate = 0,
        Up = 1,
        Down = 2,
    }

    public const float SLOW_FLYING_SPEED = 3.6f;

    public Animator? elephantShoot;
    public Sphere? currentBall;
    public Sphere? flyingBall;
    public Camera? uiCamera;
    public bool isCannonPointerDown;
    public bool isReplacing;
    public bool isUpdating;
    public bool isExchanging;
    public bool slomotion;
    public ApplyUpdate? applyUpdate;
    public Attacks? attacks;
    public Type type = Type.Rotate;
    public UIEvent? uiEvent;
    public Slot[] slots = { new(), new() };

    /// <summary>The last aim direction, unit length.</summary>
    public Vector3 currentDirection = Vector3.UnitY;

    public static BallShooter? instance
    {
        get => ServiceTable.Scene.Get<BallShooter>();
        set => ServiceTable.Scene.Set(value);
    }
    public bool ElephantAnim;
    public int removeID;

    /// <summary>The rail of the sliding cannon kinds, once made.</summary>
    public GameObject? slider;

    /// <summary>
    /// A point the cannon holds its aim on while the pointer has not moved since the level began
    /// (the guided first shot): a click then fires there. Once the pointer moves it leads.
    /// </summary>
    public Vector3? heldAim;

    private Action? pointerDown, pointerUp;
    private Vector2 startPointer;
    private bool pointerMoved;

    /// <summary>The object that is placed, turned and slid to aim.</summary>
    public Transform rig => transform.parent ?? transform;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (uiEvent.Exists())
        {
            if (uiEvent.onMouseDown == pointerDown) uiEvent.onMouseDown = null;
            if (uiEvent.onMouseUp == pointerUp) uiEvent.onMouseUp = null;
        }
    }

    protected override void Start()
    {
        if (uiEvent.Exists())
        {
            pointerDown = OnCannonPointerDown;
            pointerUp = OnCannonPointerUp;
            uiEvent.onMouseDown = pointerDown;
            uiEvent.onMouseUp = pointerUp;
        }
        SpawnBalls();
        startPointer = world.Input.Pointer;
    }

    /// <summary>Called by each chain as it starts; every call does the same.</summary>
    public void SetUp(Attacks attacks)
    {
        this.attacks = attacks;
        type = attacks.shooterType;
        var at = attacks.cannonPosition ?? Vector3.Zero;
        rig.position = at + new Vector3(0, 0, -0.02f);
        if (type is Type.Up or Type.Down)
        {
            var registry = MonoUtils.instance;
            if (!slider.Exists() && registry.Exists() && registry.slider.Exists())
            {
                slider = GameObject.Instantiate(registry.slider);
                var p = slider.transform.position;
                slider.transform.position = new Vector3(p.X, at.Y, p.Z);
            }
            var bg = rig.Find("CannonBG");
            bg?.gameObject.SetActive(false);
        }
    }

    // ---- holding marbles ------------------------------------------------------------------------

    /// <summary>
    /// Fills the slots in order: a held marble of another kind than <paramref name="kind"/> is
    /// thrown away first; with <paramref name="number"/> only that many slots are touched.
    /// </summary>
    public void SpawnBalls(Sphere.Type? kind = null, int? number = null)
    {
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot.sphere.Exists() && kind.HasValue && slot.sphere.type != kind.Value)
            {
                slot.sphere.MyDestroy();
                slot.sphere = null;
            }
            if (!slot.sphere.Exists())
            {
                var s = SphereController.Spawn(kind);
                s.transform.position = SlotPosition(slot);
                s.transform.SetParent(rig, true);
                s.Prepare();
                slot.sphere = s;
            }
            if (number.HasValue && i + 1 == number.Value) break;
        }
    }

    private Vector3 SlotPosition(Slot slot) => slot.transform is not null ? slot.transform.position : rig.position;

    /// <summary>After a shot: the next ball moves up to slot 0 and a new next ball is drawn.</summary>
    public void ReplaceBall()
    {
        isReplacing = true;
        var next = slots[1].sphere;
        if (next.Exists()) next.transform.position = SlotPosition(slots[0]);
        OnReplaceBallComplete();
    }

    public void OnReplaceBallComplete()
    {
        slots[0].sphere = slots[1].sphere.Exists() ? slots[1].sphere : null;
        slots[1].sphere = null;
        SpawnBalls();
        isReplacing = false;
        applyUpdate?.Invoke();
    }

    /// <summary>Swaps the current and the next ball; allowed at any chain state.</summary>
    public void ExchangeBalls()
    {
        var a = slots[0].sphere;
        var b = slots[1].sphere;
        if (!a.Exists() || !b.Exists()) return;
        PlaySound(Sound.Others.ChangeColor, 0.5f);
        PlayLog.Write("Balls swapped.");
        if (elephantShoot.Exists()) elephantShoot.SetTrigger("Shake");
        isExchanging = true;
        a.transform.position = SlotPosition(slots[1]);
        b.transform.position = SlotPosition(slots[0]);
        // The slots trade at once; only the pictures travel, on two arcs round the elephant.
        SwapArc(a, SlotPosition(slots[0]) - SlotPosition(slots[1]), 1);
        SwapArc(b, SlotPosition(slots[1]) - SlotPosition(slots[0]), -1);
        slots[0].sphere = b;
        slots[1].sphere = a;
        isExchanging = false;
        // However the swap was asked for (a press on the cannon, the right button), the hints
        // that teach it have done their job.
        var guides = GuideController.instance;
        if (guides.Exists())
        {
            if (guides.IsShowing(Guide.Type.SwitchBalls)) guides.Done(Guide.Type.SwitchBalls);
            if (guides.IsShowing(Guide.Type.TipSwitchBalls)) guides.Done(Guide.Type.TipSwitchBalls);
        }
        applyUpdate?.Invoke();
    }

    public const float SWAP_TIME = 0.16f;
    public const float SWAP_BULGE = 0.45f;

    // The picture starts where the marble was and runs home along a bow to one side.
    private static void SwapArc(Sphere ball, Vector3 from, float side)
    {
        var go = ball.gameObject;
        Tweens.Kill(go);
        var across = Vector3.Normalize(new Vector3(-from.Y, from.X, 0)) * side * SWAP_BULGE;
        Tweens.PlayOffsetArc(go, from, across, SWAP_TIME);
    }

    // Made once: UpdateBalls runs after every explosion.
    private ApplyUpdate? updateBalls;

    /// <summary>Replaces held marbles of a colour that is no longer on the board; specials stay.</summary>
    public void UpdateBalls()
    {
        applyUpdate = updateBalls ??= UpdateBalls;
        if (isReplacing || isExchanging) return;
        foreach (var slot in slots)
        {
            var s = slot.sphere;
            if (!s.Exists() || s.IsSpecialBall() || InCensus(s.type)) continue;
            s.MyDestroy();
            slot.sphere = null;
        }
        SpawnBalls();
        applyUpdate = null;
    }

    private static bool InCensus(Sphere.Type t)
    {
        foreach (var entry in SphereController.currentTypes)
            if (entry.type == t) return true;
        return false;
    }

    // A shot spent on an item hands its flight over (spentShot): the flight ends only when the new
    // ball is in the cannon, so the old one cannot be fired first. Any other caller (a booster, a
    // flower touched by a marble that ended its own flight or flies on) has no flight to end:
    // ending one anyway frees a shot that is still in the air, and a second shot joins beside it.

    public void CreateMultiColors(bool spentShot = false) => Convert(Sphere.Type.MultiColor, null, spentShot);

    public void CreateBomb(bool spentShot = false) => Convert(Sphere.Type.Bomb, 1, spentShot);

    public void CreateColor(bool spentShot = false) => Convert(Sphere.Type.Color, 1, spentShot);

    /// <summary>Converts held balls on the next frame, or once the current swap or reload is over.</summary>
    private void Convert(Sphere.Type kind, int? number, bool spentShot)
    {
        applyUpdate = () => Convert(kind, number, spentShot);
        if (isReplacing || isExchanging) return;
        Timer.Schedule(this, 0, () =>
        {
            SpawnBalls(kind, number);
            applyUpdate = null;
            if (spentShot) GameState.EndFlying();
        });
    }

    // ---- firing -------------------------------------------------------------------------------------

    /// <summary>Aims at <paramref name="touchPoint"/> and fires the current ball, when a shot is allowed.</summary>
    public void Shoot(Vector3 touchPoint)
    {
        var ball = slots[0].sphere;
        if (!ball.Exists() || !GameState.IsNormal()) return;
        flyingBall = ball;
        // A ball fired in the middle of a swap leaves from where it really is.
        Tweens.Kill(ball.gameObject);
        ball.gameObject.visual.offset = Vector3.Zero;
        AimAt(touchPoint);
        ball.flyingDirection = AimDirection;
        if (elephantShoot.Exists()) AnimateShot();
        ball.slomotion = slomotion;
        ball.Fly();
        slots[0].sphere = null;
        ReplaceBall();
        // Asked first: the line would be formatted on every shot even with the log off.
        if (PlayLog.Enabled) PlayLog.Write($"Shot fired towards ({touchPoint.X:0.00}, {touchPoint.Y:0.00}).");
        if (MainController.instance.Exists()) MainController.instance.OnCannonShoot();
        PlaySound(Sound.Others.Shoot, 0.8f);
    }

    /// <summary>Where a shot fired now would fly: the last aim for a turning cannon, straight up for a sliding one.</summary>
    public Vector3 AimDirection => type == Type.Rotate ? currentDirection : Vector3.UnitY;

    /// <summary>Turns the rig to face <paramref name="point"/>, or slides it under the point.</summary>
    public void AimAt(Vector3 point)
    {
        if (type == Type.Rotate)
        {
            var d = point - rig.position;
            d.Z = 0;
            // A point on the rig itself gives no direction: keep the last one.
            if (d.LengthSquared() > 1e-8f) currentDirection = Vector3.Normalize(d);
            rig.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-currentDirection.X, currentDirection.Y));
        }
        else
        {
            var p = rig.position;
            rig.position = new Vector3(point.X, p.Y, p.Z);
        }
    }

    // The recoil runs back along the aim, whichever way the rig is turned.
    private void AnimateShot()
    {
        var back = -AimDirection * CannonRig.RECOIL;
        if (elephantShoot!.states.TryGetValue(CannonRig.ShootState, out var kick)) kick.offsetTo = back;
        if (elephantShoot.states.TryGetValue(CannonRig.ShootReturnState, out var settle)) settle.offsetFrom = back;
        elephantShoot.SetTrigger(CannonRig.ShootState);
    }

    public void OnCannonPointerDown()
    {
        isCannonPointerDown = true;
        ExchangeBalls();
    }

    public void OnCannonPointerUp() => isCannonPointerDown = false;

    /// <summary>A heart-boss fireball reached the cannon: shots fly slowly for a while.</summary>
    public void HitByFire(GameObject? fire)
    {
        var registry = MonoUtils.instance;
        if (fire.Exists() && registry.Exists() && registry.boss2FireHit.Exists())
            Effects.Play(registry.boss2FireHit, fire.transform.position);
        slomotion = true;
        removeID++;
        StartCoroutine(EndSlowMotion(removeID));
    }

    private IEnumerator EndSlowMotion(int id)
    {
        var level = attacks ?? SphereController.attacks;
        yield return new WaitForSeconds(level.boss2_EffectTime);
        if (removeID == id) slomotion = false;
    }

    // ---- input ---------------------------------------------------------------------------------------

    protected override void Update()
    {
        var input = world.Input;
        var main = MainController.instance;
        var playing = main.Exists() && main.status == MainController.Status.Playing;
        var dialog = DialogController.instance.Exists() && DialogController.instance.IsDialogShowing();
        var overUI = UIInput.PointerCaptured || UIInput.IsPointerOverUI();

        // The right button swaps too: a desktop convenience.
        if (input.GetButtonDown(1) && playing && !dialog && !overUI) ExchangeBalls();

        // Until the chains have set it up, the cannon does not know how it aims.
        if (isCannonPointerDown || overUI || dialog || !playing || attacks is null) return;
        var cam = Camera.Main(world);
        if (!cam.Exists()) return;
        var target = cam.ScreenToWorldPoint(input.Pointer);
        target.Z = 0;
        // The cannon faces the pointer from the first frame, not only once it moves or fires.
        if (input.Pointer != startPointer) pointerMoved = true;
        if (!pointerMoved && heldAim is { } held) target = held;
        AimAt(target);
        if (!input.GetButton(0)) return;
        var registry = MonoUtils.instance;
        if (registry.Exists() && registry.numDroppingBomb != 0) return;
        Shoot(target);
    }

    private static void PlaySound(Sound.Others type, float volume)
    {
        Sound.PlayEffect(type, volume);
    }
}
