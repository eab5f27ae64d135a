using System.Numerics;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Chain;

/// <summary>
/// One marble: in a chain, in the shooter, or in flight. Inside a chain, touching marbles form a
/// segment through <see cref="leader"/> (ahead) and <see cref="follower"/> (behind); only the head
/// of a segment moves on its own, the others are placed two radii behind their leader every frame.
/// </summary>
public partial class Sphere : Component
{
    public enum Type
    {
        Sphere1 = 0,
        Sphere2 = 1,
        Sphere3 = 2,
        Sphere4 = 3,
        Sphere5 = 4,
        Pusher = 5,
        MultiColor = 6,
        Bomb = 7,
        WillExplode = 8,
        Trace = 9,
        Color = 10,
        Hidden = 11,
        Black = 12,
    }

    public enum Status
    {
        Preparing = 0,
        Joining = 1,
        Moving = 2,
        Flying = 3,
        Exploding = 4,
        Destroyed = 5,
    }

    /// <summary>
    /// The marble's life state. It changes only through the steps of its life (<see cref="Prepare"/>,
    /// <see cref="Fly"/>, <see cref="BeginJoining"/>, the end of an insertion, <see cref="MarkExploding"/>,
    /// <see cref="MyDestroy"/>), and each step refuses a marble that is not where that step starts.
    /// </summary>
    public Status status { get; private set; } = Status.Moving;

    /// <summary>Whether a marble may go from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool CanBecome(Status from, Status to) => to switch
    {
        Status.Preparing => from == Status.Moving,
        Status.Flying => from == Status.Preparing,
        Status.Joining => from == Status.Flying,
        Status.Moving => from == Status.Joining,
        // A shot spent on an item or a key target bursts in flight.
        Status.Exploding => from is Status.Moving or Status.Joining or Status.Flying or Status.Exploding,
        Status.Destroyed => true,
        _ => false,
    };

    private void Become(Status next)
    {
        if (!CanBecome(status, next))
            throw new InvalidOperationException($"{this} cannot go from {status} to {next}.");
        status = next;
    }

    /// <summary>A new marble placed in a shooter slot; a marble already on a path cannot be.</summary>
    public void Prepare()
    {
        if (controller.Exists() || _leader.Exists() || _follower.Exists())
            throw new InvalidOperationException($"{this} is on a path and cannot go into the shooter.");
        Become(Status.Preparing);
    }

    /// <summary>Matched: the marble is on its way out, and the one behind takes over its motion when it goes.</summary>
    public void MarkExploding() => Become(Status.Exploding);

    public const float RADIUS = 0.26f;
    public const float FLYING_SPEED = 12f;
    public const float REVERSE_SPEED = 5f;
    public const float BACKWARD_SPEED = 2.5f;
    public const float PUSH_SPEED = 3.5f;
    public const float REPLACE_SPEED = 3.4f;
    public const float JOIN_TIME = 0.06f;
    public const float SLOWDOWN_TIME_LONG = 5f;
    public const float SLOWDOWN_TIME_SHORT = 3f;

    /// <summary>Speed a wave enters with before it eases down to the level speed.</summary>
    public const float OPENING_SPEED = 4f;

    /// <summary>How long an exploding marble takes to shrink away.</summary>
    public const float EXPLODE_TIME = 0.4f;

    private static readonly Vector3 ShadowOffset = new(0.07f, -0.07f, 0.1f);
    private const float COVER_DEPTH = 0.27f;

    // What the game sets on a marble as it makes or fires one: template data, the flight, the cover layers.
    public Type type;
    public float speed;
    public bool slomotion;
    public int pathIndex;
    public Vector3 flyingDirection;
    public int colorIndex;
    public Type hiddenType;
    public int iceLayer;
    public int protectLayer;
    public float? tweeningTo;

    // Kept by the marble itself, readable by all.
    public Vector3 rotateAxis { get; private set; }
    public GameObject? shadow { get; private set; }
    public GameObject? iceCover { get; private set; }
    public GameObject? protectCover { get; private set; }
    public SphereController? controller { get; private set; }

    /// <summary>Held still this frame (pause item or paused game); followers copy their leader's each frame, apart from the life state.</summary>
    public bool isPausing { get; private set; }

    /// <summary>Marked by a bomb: two marked neighbours match whatever their colours. A mark on a chain marble, apart from its life state.</summary>
    public bool willExplode { get; internal set; }

    /// <summary>Told once, when the marble is destroyed.</summary>
    public event Action<Sphere>? onDestroyed;

    // In flight: the pusher the marble overlaps now.
    public Sphere? touchedPusher { get => touchedPusherLink.Target; private set => touchedPusherLink = value; }

    // While joining: the slot's two sides, when the slide began, the slide's smoothing, and the pushed head's speed before the push.
    public Sphere? jointLeader { get => jointLeaderLink.Target; private set => jointLeaderLink = value; }
    public Sphere? jointFollower { get => jointFollowerLink.Target; private set => jointFollowerLink = value; }
    private float beginJointTime;
    private Vector3 velocity;
    private float speedBeforePushing;

    private float speedBeforeBackwarding;
    private int _direction = 1;

    // Written only by the chain's link operations (SphereController.Link, CutBehind, Unlink).
    internal Sphere? _leader { get => leaderLink.Target; set => leaderLink = value; }
    internal Sphere? _follower { get => followerLink.Target; set => followerLink = value; }

    // Links to other marbles remember the life they were taken in: a marble that left play and
    // came back from the pool as another is absent to them.
    private Link<Sphere> touchedPusherLink, jointLeaderLink, jointFollowerLink, leaderLink, followerLink;

    // The running speed easing, so it can be cancelled.
    private Tween? speedTween;
    // The marble's one speed easing, started again for every change rather than made anew.
    private Tween? ownSpeedTween;

    // ---- links and navigation -------------------------------------------------------------

    /// <summary>The marble directly ahead; empty at the head of a segment.</summary>
    public Sphere? leader => _leader;

    /// <summary>The marble directly behind; empty at a segment's tail.</summary>
    public Sphere? follower => _follower;

    public Sphere? newLeader => _leader.Exists() && _leader.type != Type.Hidden ? _leader : null;

    public Sphere? newFollower =>
        _follower.Exists() && _follower.type != Type.Hidden && _follower.type != Type.Pusher ? _follower : null;

    public bool isHeader => !_leader.Exists();

    public int direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            OnDirectionChanged();
        }
    }

    public List<Vector3> waypoints => controller!.waypoints;

    /// <summary>The waypoint the marble is heading for.</summary>
    public Vector3 destination => PathCursor.Destination(waypoints, pathIndex, _direction);

    public static bool IsNormalBall(Type t) => t >= Type.Sphere1 && t <= Type.Sphere5;

    public static bool IsSpecialBall(Type t) => t is Type.MultiColor or Type.Bomb or Type.Color or Type.Hidden;

    public bool IsNormalBall() => IsNormalBall(type);

    public bool IsSpecialBall() => IsSpecialBall(type);

    public void OnDirectionChanged()
    {
        if (type != Type.Pusher) return;
        var trigger = _direction == 1 ? "forward" : "backward";
        FireWheel("Wheel1", trigger);
        FireWheel("Wheel2", trigger);
    }

    private void FireWheel(string child, string trigger)
    {
        var t = transform.Find(child);
        if (t is null) return;
        var anim = t.gameObject.GetComponent<Animator>();
        if (anim.Exists()) anim.SetTrigger(trigger);
    }

    public static Sphere GetHead(Sphere fromSphere)
    {
        var s = fromSphere;
        while (s._leader.Exists()) s = s._leader;
        return s;
    }

    public Sphere? GetNext() => !controller.Exists() ? null : GetNext(controller.spheres.IndexOf(this));

    public Sphere? GetNext(int index)
    {
        if (!controller.Exists() || index <= 0 || index > controller.spheres.Count) return null;
        return controller.spheres[index - 1];
    }

    public Sphere? GetPrevious() => !controller.Exists() ? null : GetPrevious(controller.spheres.IndexOf(this));

    public Sphere? GetPrevious(int index)
    {
        if (!controller.Exists() || index < 0 || index + 1 >= controller.spheres.Count) return null;
        return controller.spheres[index + 1];
    }

    private void CopyArgs(Sphere sphere)
    {
        speed = sphere.speed;
        tweeningTo = sphere.tweeningTo;
        direction = sphere._direction;
        isPausing = sphere.isPausing;
    }

    /// <summary>Gives the marble to a chain and puts it on that path's first waypoint.</summary>
    public void Init(SphereController controller)
    {
        this.controller = controller;
        pathIndex = 0;
        transform.position = controller.waypoints[0];
    }

    // ---- path geometry ---------------------------------------------------------------------

    public Vector3? GetPosition(Sphere marker, int side, float distance, out int pathIndex)
    {
        pathIndex = 0;
        return !controller.Exists()
            ? null
            : controller.GetPosition(marker.transform.position, marker.pathIndex, side, distance, out pathIndex);
    }

    public float DistanceToIndex() => Vector3.Distance(transform.position, waypoints[pathIndex]);

    /// <summary>Path distance from a (behind) forward to b.</summary>
    public static float GetDistance(Sphere a, Sphere b) =>
        PathCursor.Distance(a.waypoints, a.pathIndex, a.transform.position, b.pathIndex, b.transform.position);

    /// <summary>Length of the path from the waypoint at or behind the marble to the hole.</summary>
    public float GetDistanceToEnd() => PathCursor.DistanceToEnd(waypoints, pathIndex);

    public float GetRemainingTime() => !controller.Exists() ? 0 : MathF.Max(0, controller.endSlowDownTime - Time.time);

    private GameObject? MakeCover(GameObject? template, string[] sprites, int layers, Transform? parent)
    {
        if (!template.Exists()) return null;
        var cover = GameObject.Instantiate(template, CoverPosition(), Quaternion.Identity, parent);
        var sr = cover.GetComponent<SpriteRenderer>();
        if (sr.Exists() && layers - 1 < sprites.Length) sr.sprite = sprites[layers - 1];
        return cover;
    }

    private Vector3 CoverPosition() => transform.position - new Vector3(0, 0, 1) * COVER_DEPTH;

    /// <summary>The marble's own frame step: flight, spin while joining, and the things that follow it.</summary>
    protected override void Update()
    {
        switch (status)
        {
            case Status.Preparing:
                UpdateRotation(AimDirection(), 500);
                break;
            case Status.Joining:
                transform.Rotate(new Vector3(0, 0, 1) * (Time.deltaTime * -200f));
                break;
            case Status.Flying:
                transform.position += flyingDirection * (Time.deltaTime * (slomotion ? BallShooter.SLOW_FLYING_SPEED : FLYING_SPEED));
                UpdateRotation(AimDirection(), 200);
                break;
        }
        UpdateAttachments();
    }

    private static Vector3 AimDirection() => BallShooter.instance.Exists() ? BallShooter.instance.currentDirection : Vector3.UnitY;

    protected void UpdateAttachments()
    {
        if (shadow.Exists()) shadow.transform.position = transform.position + ShadowOffset;
        if (iceLayer != 0) UpdateIceCover();
        if (protectLayer != 0) UpdateProtectCover();
    }

    public void UpdateIceCover()
    {
        if (iceCover.Exists()) iceCover.transform.position = CoverPosition();
    }

    public void UpdateProtectCover()
    {
        if (protectCover.Exists()) protectCover.transform.position = CoverPosition();
    }

    // ---- leaving the chain ----------------------------------------------------------------------

    /// <summary>Unlinks the marble; the marble behind becomes a head and carries on with its motion.</summary>
    private void OnRemove()
    {
        var f = _follower;
        SphereController.Unlink(this);
        if (f.Exists())
        {
            if (status == Status.Moving || (status == Status.Exploding && f.status == Status.Moving))
            {
                if (replacingPusher || pendingReplacingPusher) speed -= REPLACE_SPEED;
                f.tweeningTo = tweeningTo;
                f.Set(Drive.Pushed, pushing);
                f.SetSpeed(speed);
                for (var s = f._follower; s.Exists(); s = s._follower) s.SetSpeedAtOnce(speed);
            }
        }
        EndReplacingPusher();
    }

    public void MyDestroy() => LeavePlay(fellInHole: false);

    private void LeavePlay(bool fellInHole)
    {
        if (status == Status.Destroyed) return;
        OnRemove();
        if (status == Status.Exploding)
        {
            var col = GetComponent<Collider>();
            if (col.Exists()) col.enabled = false;
            Tweens.PlayScaleTo(gameObject, Vector3.Zero, EXPLODE_TIME);
            GameObject.Destroy(gameObject, EXPLODE_TIME);
            GameObject.Destroy(shadow, EXPLODE_TIME);
        }
        else
        {
            GameObject.DestroyImmediate(shadow);
            GameObject.DestroyImmediate(gameObject);
            if (fellInHole && type != Type.Pusher && type != Type.Trace && MainController.instance.Exists())
                MainController.instance.IncreaseFallingHole();
        }
        onDestroyed?.Invoke(this);
        Become(Status.Destroyed);
    }

    public void Explode()
    {
        if (status == Status.Destroyed) return;
        var position = transform.position;
        Become(Status.Exploding);
        MyDestroy();
        var registry = MonoUtils.instance;
        if (registry.Exists() && registry.sphereExplosion.Exists())
            Effects.Play(registry.sphereExplosion, position);
    }

    protected override void OnDestroy()
    {
        // Covers live under the chain, not under the marble.
        if (iceCover.Exists()) GameObject.Destroy(iceCover);
        if (protectCover.Exists()) GameObject.Destroy(protectCover);
    }

    public override string ToString() => $"{type}#{InstanceId}";
}
