using System.Numerics;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Scenes;

namespace Velmora.Chain;

/// <summary>A fired marble's flight contacts, its slide into the gap it opens, and the chain's merge contact.</summary>
public partial class Sphere
{
    /// <summary>
    /// Asked when a flying marble touches a key target: true while a registered key target is armed.
    /// Only the physics flower registers itself, so a shot through a flying flower flies on.
    /// </summary>
    public static bool KeyTargetArmed() =>
        (Flowerboster.instance.Exists() && Flowerboster.instance.nobom) || (Flowerdan.instance.Exists() && Flowerdan.instance.nobom);

    private const float JOIN_GAP = 1.014f;

    /// <summary>Launch: the marble leaves the cannon and flies along <see cref="flyingDirection"/>.</summary>
    public void Fly()
    {
        Become(Status.Flying);
        GameState.BeginFlying();
        transform.SetParent(null, true);
        if (shadow.Exists()) shadow.transform.SetParent(null, true);
    }

    public void BeginJoining()
    {
        Become(Status.Joining);
        GameState.BeginJoining();
    }

    /// <summary>Still a marble of the chain: not gone and not on its way out.</summary>
    internal static bool InPlay([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Sphere? s) =>
        s.Exists() && s.status != Status.Exploding && s.status != Status.Destroyed;

    // ---- contacts ----------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        switch (status)
        {
            case Status.Flying:
                if (go.CompareTag("Sphere"))
                {
                    var t = go.GetComponent<Sphere>();
                    if (t.Exists()) OnFlyingTouchSphere(t);
                }
                else if (go.CompareTag("Item"))
                {
                    // The item must see this marble still in flight; collecting it spends the marble.
                    var item = go.GetComponent<Item>();
                    if (item.Exists()) item.TryCollect(this);
                    if (status == Status.Flying) EndFlightOnTarget();
                }
                else if (go.CompareTag(KeyFlower.TAG) && KeyTargetArmed()) EndFlightOnTarget();
                break;
            case Status.Joining:
                if (go.CompareTag("Sphere"))
                {
                    var t = go.GetComponent<Sphere>();
                    if (t.Exists()) OnJoiningTouchSphere(t);
                }
                break;
            case Status.Moving:
                if (go.CompareTag("Sphere"))
                {
                    var t = go.GetComponent<Sphere>();
                    if (t.Exists()) OnMovingTouchSphere(t);
                }
                else if (go.CompareTag("Boss3Fire")) OnTouchBossFire(other);
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (status != Status.Flying || !other.gameObject.CompareTag("Sphere")) return;
        var t = other.gameObject.GetComponent<Sphere>();
        if (t.Exists() && t.type == Type.Pusher) touchedPusher = null;
    }

    /// <summary>A shot spent on an item or an armed key target: it bursts where it is.</summary>
    private void EndFlightOnTarget()
    {
        GameState.EndFlying();
        GameObject.Destroy(shadow);
        Explode();
    }

    private void OnFlyingTouchSphere(Sphere t)
    {
        // Joining, exploding and flying marbles are not part of a chain yet (or any more).
        if (t.status != Status.Moving || !t.controller.Exists()) return;
        controller = t.controller;
        if (t.iceLayer != 0) t.BreakIce();
        if (t.type == Type.Pusher)
        {
            // Fly on through the cart; entering right behind it replaces it.
            touchedPusher = t;
            return;
        }
        if (type is Type.Color or Type.Bomb)
        {
            OnSpecialTouch(t);
            return;
        }

        Sound.PlayEffect(Sound.Others.Hit, 0.8f);
        GameState.EndFlying();
        BeginJoining();

        var tp = t.transform.position;
        var pa = GetPosition(t, 1, 2 * RADIUS, out _);
        var pb = GetPosition(t, -1, 2 * RADIUS, out _);
        Vector3 ahead, behind;
        if (pa is { } a && pb is { } b)
        {
            ahead = a;
            behind = b;
        }
        else
        {
            var d = Mathx.Normalized(t.destination - tp);
            ahead = tp + d * (2 * RADIUS);
            behind = tp - d * (2 * RADIUS);
        }

        var index = controller.spheres.IndexOf(t);
        if (EntersAhead(transform.position, flyingDirection, ahead, behind))
        {
            jointLeader = t.leader.Exists() ? t.leader : null;
            jointFollower = t;
            controller.Insert(this, index);
        }
        else
        {
            jointLeader = t;
            jointFollower = t.follower.Exists() ? t.follower : null;
            controller.Insert(this, index + 1);
        }
        PushHeadToJoin();
        beginJointTime = Time.time;
        if (!jointLeader.Exists() && touchedPusher.Exists()) Set(Drive.ReplacePusherOnJoin, true);
    }

    /// <summary>
    /// Which slot a marble flying from <paramref name="from"/> takes: the nearer one, unless it is less
    /// than 1.5 times nearer and the other lies clearly more along the flight.
    /// </summary>
    internal static bool EntersAhead(Vector3 from, Vector3 flyingDirection, Vector3 ahead, Vector3 behind)
    {
        var dA = Vector3.Distance(from, ahead);
        var dB = Vector3.Distance(from, behind);
        var aA = Mathx.Angle(flyingDirection, ahead - from);
        var aB = Mathx.Angle(flyingDirection, behind - from);
        if (dA < dB) return dA <= dB / 1.5f || !(aB < aA / 1.5f);
        return !(dB <= dA / 1.5f) && aA < aB / 1.5f;
    }

    /// <summary>Paint balls and bombs act on the marbles around <paramref name="t"/> instead of joining the chain.</summary>
    private void OnSpecialTouch(Sphere t)
    {
        var chain = controller!;
        if (type == Type.Color)
        {
            var colour = colorIndex;
            MyDestroy();
            chain.PaintAround(t, colour);
            GameState.EndFlying();
            chain.ArrangeSpheres(false);
            Sound.PlayEffect(Sound.Others.ChangeColor, 0.8f);
            return;
        }
        var registry = MonoUtils.instance;
        if (registry.Exists() && registry.bombExplosion.Exists())
            Effects.Play(registry.bombExplosion, t.transform.position - new Vector3(0, 0, 1));
        MyDestroy();
        chain.OnBombTouchSphere(t);
        Sound.PlayEffect(Sound.Others.Explosion, 0.8f);
    }

    /// <summary>Opens the gap: the segment ahead is pushed on and cut off from the marble that will follow the new one.</summary>
    private void PushHeadToJoin()
    {
        if (!jointLeader.Exists()) return;
        var head = GetHead(jointLeader);
        speedBeforePushing = head.speed;
        head.BeginPush();
        SphereController.CutBehind(jointLeader);
    }

    private void OnJoiningTouchSphere(Sphere t)
    {
        var hasLeader = InPlay(jointLeader);
        var hasFollower = InPlay(jointFollower);
        if ((hasLeader && hasFollower) || !controller.Exists()) return;
        var list = controller.spheres;
        var i = list.IndexOf(this);
        if (i < 0) return;
        if (!hasLeader && i > 0 && list[i - 1] == t)
        {
            if (t.type == Type.Pusher) Set(Drive.ReplacePusherOnJoin, true);
            else
            {
                jointLeader = t;
                PushHeadToJoin();
            }
            return;
        }
        if (!hasFollower && i + 1 < list.Count && list[i + 1] == t) jointFollower = t;
    }

    /// <summary>A head catching up with the tail of the segment ahead: the two become one.</summary>
    private void OnMovingTouchSphere(Sphere t)
    {
        if (!isHeader || t.status != Status.Moving || !controller.Exists()) return;
        var list = controller.spheres;
        var i = list.IndexOf(this);
        if (i <= 0 || list[i - 1] != t) return;

        var reversed = t.direction != direction;
        if (t.type == Type.Pusher)
        {
            BeginReplacingPusher(t);
            return;
        }
        if (replacingPusher && !pushing)
        {
            EndReplacingPusher();
            SetSpeed(speed - REPLACE_SPEED);
        }
        for (var s = t; ; s = s._leader)
        {
            s.tweeningTo = tweeningTo;
            s.direction = direction;
            if (s._leader.Exists())
            {
                s.SetSpeedAtOnce(speed);
                continue;
            }
            if (replacingPusher && pushing)
            {
                // The replacement ends with the insertion that is pushing this segment.
                Set(Drive.ReplacingPusher, false);
                s.Set(Drive.EndReplacingOnJoin, true);
            }
            if (pendingEndReplacingPusher) s.Set(Drive.EndReplacingOnJoin, true);
            if (pushing)
            {
                Set(Drive.Pushed, false);
                s.Set(Drive.Pushed, true);
            }
            s.SetSpeed(speed);
            break;
        }
        SphereController.Link(t, this);
        MatchJunctionNextFrame(reversed);
    }

    // The state goes in, so the call captures nothing and costs nothing per contact.
    private void MatchJunctionNextFrame(bool reversed) =>
        controller!.After(0, (junction: new Link<Sphere>(this), chain: controller, reversed), static s =>
        {
            if (s.reversed) GameState.EndReversing();
            // Gone meanwhile, or back from the pool as another marble: no match through it.
            var junction = s.junction.Target;
            if (InPlay(junction)) s.chain.OnListSpheresChanged(junction, 3);
        });

    /// <summary>Boss fire wraps a plain marble in one more protect layer, two at most.</summary>
    private void OnTouchBossFire(Collider fire)
    {
        if (iceLayer != 0 || protectLayer > 1 || !IsNormalBall()) return;
        fire.enabled = false;
        GameObject.Destroy(fire.gameObject, 0.05f);
        var registry = MonoUtils.instance;
        if (registry.Exists() && registry.boss3FireHit.Exists())
            Effects.Play(registry.boss3FireHit, transform.position);
        AddProtectLayer();
    }

    // ---- joining -----------------------------------------------------------------------------------

    /// <summary>The joining step: slide towards the slot and link in once the gap is wide enough.</summary>
    private void JoinStep()
    {
        // A neighbour that exploded or fell meanwhile is taken as absent.
        if (jointLeader.Exists() && !InPlay(jointLeader)) jointLeader = null;
        if (jointFollower.Exists() && !InPlay(jointFollower)) jointFollower = null;

        Vector3? target = null;
        var idx = pathIndex;
        if (jointFollower.Exists()) target = GetPosition(jointFollower, jointFollower.direction, 2 * RADIUS, out idx);
        else if (jointLeader.Exists()) target = GetPosition(jointLeader, -jointLeader.direction, RADIUS, out idx);
        if (target is not { } p)
        {
            // The segment pushed open for this marble would otherwise race on with nothing to take its gap.
            if (jointLeader.Exists())
            {
                var pushed = GetHead(jointLeader);
                if (pushed.pushing)
                {
                    pushed.Set(Drive.Pushed, false);
                    pushed.SetSpeed(pushed.speed - PUSH_SPEED);
                }
            }
            MyDestroy();
            GameState.EndJoining();
            return;
        }
        pathIndex = idx;
        transform.position = Mathx.SmoothDamp(transform.position, p, ref velocity, JOIN_TIME, Time.deltaTime);

        var oneSidedDone = Time.time - beginJointTime > JOIN_TIME;
        var done = !jointFollower.Exists() || !jointLeader.Exists()
            ? oneSidedDone
            : GetDistance(jointFollower, jointLeader) > JOIN_GAP;
        if (!done) return;

        SphereController.Link(jointLeader, this);
        if (!jointLeader.Exists())
        {
            var jf = jointFollower!;
            transform.position = p;
            tweeningTo = jf.tweeningTo;
            SetSpeed(jf.speed);
            if (pendingReplacingPusher)
            {
                Set(Drive.ReplacePusherOnJoin, false);
                var before = GetNext();
                if (before.Exists() && before.type == Type.Pusher) BeginReplacingPusher(before);
            }
        }
        else
        {
            // The pushed segment gets back its pace from before the push, plus what the rear changed by since.
            var s = jointLeader.speed - PUSH_SPEED + (jointFollower.Exists() ? jointFollower.speed : 0) - speedBeforePushing;
            var head = GetHead(this);
            for (var m = head; m.Exists(); m = m._follower)
            {
                if (jointFollower.Exists()) m.tweeningTo = jointFollower.tweeningTo;
                m.direction = 1;
                if (m != head)
                {
                    m.SetSpeedAtOnce(s);
                    continue;
                }
                if (m.pendingEndReplacingPusher)
                {
                    m.Set(Drive.EndReplacingOnJoin, false);
                    s -= REPLACE_SPEED;
                    GameState.EndReplacingPusher();
                }
                m.Set(Drive.Pushed, false);
                m.SetSpeed(s);
            }
        }
        controller!.lateUpdateSpheres.Add(this);
    }

    /// <summary>Completes an insertion after the chain's update pass: the rear is attached and the run is matched.</summary>
    public void MyLateUpdate()
    {
        if (status != Status.Joining) return;
        Become(Status.Moving);
        if (InPlay(jointFollower)) SphereController.Link(this, jointFollower);
        GameState.EndJoining();
        var chain = controller!;
        transform.SetParent(chain.transform, true);
        if (shadow.Exists()) shadow.transform.SetParent(chain.transform, true);
        for (var s = _follower; s.Exists(); s = s._follower) s.SetSpeedAtOnce(speed);
        chain.OnListSpheresChanged(this, 3);
    }

    // ---- pusher replacement --------------------------------------------------------------------------

    /// <summary>This head takes over from a pusher left ahead of it: the pusher goes, and the head hurries to close the gap.</summary>
    public void BeginReplacingPusher(Sphere? pusher)
    {
        if (pusher.Exists()) pusher.Explode();
        var list = controller.Exists() ? controller.spheres : null;
        if (list is null || (list.Count > 0 && list[0] == this) || GameState.IsReplacingPusher() || _leader.Exists()) return;
        SetSpeedAtOnce(speed + REPLACE_SPEED);
        Set(Drive.ReplacingPusher, true);
        GameState.BeginReplacingPusher();
    }
}
