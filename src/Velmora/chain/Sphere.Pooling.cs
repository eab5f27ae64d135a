using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>A marble that left play comes back from the pool as a new one: the reset to a fresh copy of its template.</summary>
public partial class Sphere
{
    protected override bool Replayable => true;

    /// <summary>Everything a fresh copy has from its template; no link, list or handler of its last life; its own speed easing kept for the next.</summary>
    protected override void OnReplay(Component template)
    {
        CopyPlainFields(template);
        (shadow, iceCover, protectCover, controller, onDestroyed, speedTween) = (null, null, null, null, null, null);
    }

    // The links to other marbles are plain values here: the template's are empty.
    protected override void CopyPlainFields(Component template)
    {
        var t = (Sphere)template;
        (rotateAxis, velocity, beginJointTime, pushing, pendingEndReplacingPusher, isPausing, needBackwarding, isFallingHole) =
            (t.rotateAxis, t.velocity, t.beginJointTime, t.pushing, t.pendingEndReplacingPusher, t.isPausing, t.needBackwarding, t.isFallingHole);
        (speedBeforeBackwarding, speedBeforePushing, _direction, status, type, speed, slomotion, pathIndex, flyingDirection) =
            (t.speedBeforeBackwarding, t.speedBeforePushing, t._direction, t.status, t.type, t.speed, t.slomotion, t.pathIndex, t.flyingDirection);
        (isBackwarding, replacingPusher, pendingReplacingPusher, willExplode, colorIndex, hiddenType, iceLayer, protectLayer, tweeningTo) =
            (t.isBackwarding, t.replacingPusher, t.pendingReplacingPusher, t.willExplode, t.colorIndex, t.hiddenType, t.iceLayer, t.protectLayer, t.tweeningTo);
        (touchedPusherLink, jointLeaderLink, jointFollowerLink, leaderLink, followerLink) =
            (t.touchedPusherLink, t.jointLeaderLink, t.jointFollowerLink, t.leaderLink, t.followerLink);
    }
}
