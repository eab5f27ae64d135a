using System.Numerics;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Chain;

/// <summary>A marble's speed and its movement each frame: the head along the path, followers behind their leader, rolling.</summary>
public partial class Sphere
{
    /// <summary>
    /// What bends a head's speed besides the level's pace, as one value. Several can hold at once (a
    /// head replacing a pusher can be pushed open for an insertion), so these are bits, not a chain of
    /// states. Exploding marbles carry their head's replacement bits for the marble that takes over.
    /// </summary>
    [Flags]
    public enum Drive
    {
        None = 0,
        /// <summary>Pushed forward by <see cref="PUSH_SPEED"/> to open a gap for an insertion.</summary>
        Pushed = 1,
        /// <summary>Sped up by <see cref="REPLACE_SPEED"/> to close the gap of a replaced pusher.</summary>
        ReplacingPusher = 2,
        /// <summary>Drops the replacement speed when the insertion pushing its segment finishes.</summary>
        EndReplacingOnJoin = 4,
        /// <summary>On a joining marble: replaces the pusher ahead once joined.</summary>
        ReplacePusherOnJoin = 8,
        /// <summary>Rolling back under the backward item.</summary>
        Backwarding = 16,
    }

    public Drive drive { get; private set; }

    public bool pushing => (drive & Drive.Pushed) != 0;
    public bool replacingPusher => (drive & Drive.ReplacingPusher) != 0;
    public bool pendingEndReplacingPusher => (drive & Drive.EndReplacingOnJoin) != 0;
    public bool pendingReplacingPusher => (drive & Drive.ReplacePusherOnJoin) != 0;
    public bool isBackwarding => (drive & Drive.Backwarding) != 0;

    private void Set(Drive bits, bool on) => drive = on ? drive | bits : drive & ~bits;

    /// <summary>A run's marble takes its head's replacement, so the marble taking over drops that speed when it goes.</summary>
    internal void CarryReplacementOf(Sphere head)
    {
        Set(Drive.ReplacingPusher, head.replacingPusher);
        Set(Drive.ReplacePusherOnJoin, head.pendingReplacingPusher);
    }

    /// <summary>This head's segment is pushed on to open a gap for an insertion.</summary>
    internal void BeginPush()
    {
        SetSpeedAtOnce(speed + PUSH_SPEED);
        Set(Drive.Pushed, true);
    }

    // ---- speed -------------------------------------------------------------------------------

    public void SetSpeedAtOnce(float speed)
    {
        CancelSpeedEasing();
        this.speed = speed;
    }

    /// <summary>Easing-aware: a head with a target glides to it by the end of the opening window.</summary>
    public void SetSpeed(float speed)
    {
        CancelSpeedEasing();
        if (pushing || replacingPusher || tweeningTo is null) this.speed = speed;
        else ChangeSpeedValue(speed, tweeningTo.Value, GetRemainingTime());
    }

    public void ChangeSpeedValue(float from, float to, float time)
    {
        CancelSpeedEasing();
        if (from == to || time <= 0)
        {
            speed = to;
            return;
        }
        speed = from;
        ownSpeedTween ??= Tweens.Prepared(gameObject, OnUpdateSpeed).OnComplete(OnCompleteUpdateSpeed);
        speedTween = ownSpeedTween.Restart(from, to, time);
    }

    // A copy of a live marble eases its own speed.
    protected override void OnAfterClone() => (speedTween, ownSpeedTween) = (null, null);

    // Made with the marble, so its first change of speed costs no more than the others; a marble
    // back from the pool keeps the one it had.
    protected override void Awake() => ownSpeedTween ??= Tweens.Prepared(gameObject, OnUpdateSpeed).OnComplete(OnCompleteUpdateSpeed);

    public void OnUpdateSpeed(float value) => speed = value;

    public void OnCompleteUpdateSpeed()
    {
        tweeningTo = null;
        speedTween = null;
    }

    private void CancelSpeedEasing()
    {
        if (speedTween is null) return;
        speedTween.Kill();
        speedTween = null;
    }

    public void BeginBackwarding()
    {
        Set(Drive.Backwarding, true);
        speedBeforeBackwarding = speed;
        SetSpeedAtOnce(BACKWARD_SPEED);
        direction = -1;
    }

    public void EndBackwarding()
    {
        Set(Drive.Backwarding, false);
        SetSpeed(speedBeforeBackwarding);
        direction = 1;
    }

    public void EndReplacingPusher()
    {
        if (replacingPusher)
        {
            Set(Drive.ReplacingPusher, false);
            GameState.EndReplacingPusher();
        }
        Set(Drive.EndReplacingOnJoin, false);
    }

    // ---- per-frame -----------------------------------------------------------------------------

    /// <summary>One chain step; called by the chain's update pass (and by the guide marble itself).</summary>
    public void MyUpdate()
    {
        switch (status)
        {
            case Status.Joining:
                JoinStep();
                break;
            case Status.Moving when _leader.Exists():
                UpdateFollower(_leader);
                break;
            case Status.Moving:
                UpdateHead();
                break;
        }
    }

    private void UpdateFollower(Sphere leader)
    {
        CopyArgs(leader);
        if (GetPosition(leader, -1, 2 * RADIUS, out var idx) is not { } p) return;
        pathIndex = idx;
        transform.position = p;
        if (!isPausing) UpdateRotation(speed);
    }

    private void UpdateHead()
    {
        var defaultSpeed = controller!.defaultSpeed;
        isPausing = (SphereController.isPausing && Mathx.Approximately(speed, defaultSpeed))
                    || (GameState.pauseGame && type != Type.Trace);
        var needBackwarding = GameState.IsBackwarding() && (Mathx.Approximately(speed, defaultSpeed) || speed == 0);
        if (isPausing) return;
        if (needBackwarding) BeginBackwarding();
        if (UpdateLeaderPosition(speed)) UpdateRotation(speed);
    }

    /// <summary>Advances a head along the path; false when it passed the last waypoint and fell into the hole.</summary>
    public bool UpdateLeaderPosition(float speed)
    {
        var pos = transform.position;
        var paced = controller.Exists() ? controller.Paced(speed) : speed;
        if (!PathCursor.Step(waypoints, ref pathIndex, _direction, ref pos, Time.deltaTime * paced))
        {
            LeavePlay(fellInHole: true);
            return false;
        }
        transform.position = pos;
        return true;
    }

    /// <summary>Rolling of a moving chain marble: turns it about the axis across its path.</summary>
    public virtual void UpdateRotation(float speed)
    {
        var wp = waypoints;
        var next = pathIndex + _direction;
        if (pathIndex >= 0 && next >= 0 && pathIndex < wp.Count && next < wp.Count)
        {
            var d = wp[next] - wp[pathIndex];
            rotateAxis = Mathx.Normalized(new Vector3(-d.Y, d.X, 0));
        }
        transform.Rotate(rotateAxis * (Time.deltaTime * -160f * speed));
    }

    /// <summary>Rolling of a shooter or flying marble towards its aim.</summary>
    public void UpdateRotation(Vector3 velocity, float speed)
    {
        if (type is Type.Pusher or Type.Bomb) return;
        rotateAxis = Mathx.Normalized(new Vector3(-velocity.Y, velocity.X, 0));
        transform.Rotate(rotateAxis * (Time.deltaTime * -speed));
    }

    protected override void Start()
    {
        if (isHeader && status == Status.Moving && type != Type.Trace && controller.Exists())
        {
            tweeningTo = controller.defaultSpeed;
            SetSpeed(OPENING_SPEED);
        }
        var registry = MonoUtils.instance;
        if (!registry.Exists()) return;
        var parent = controller.Exists() ? controller.transform : null;
        if ((IsNormalBall() || type == Type.MultiColor) && registry.ballShadow.Exists())
            shadow = Pool.Take(registry.ballShadow, transform.position + ShadowOffset, Quaternion.Identity, parent);
        if (iceLayer != 0) iceCover = MakeCover(registry.iceCover, registry.iceCoverSprites, iceLayer, parent);
        if (protectLayer != 0) protectCover = MakeCover(registry.protectCover, registry.protectCoverSprites, protectLayer, parent);
        UpdateAttachments();
    }
}
