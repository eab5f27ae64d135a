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
        (shadow, iceCover, protectCover, controller, speedTween) = (null, null, null, null, null);
        onDestroyed = null;
    }

    // The links to other marbles are plain values here: the template's are empty.
    protected override void CopyPlainFields(Component template)
    {
        var t = (Sphere)template;
        (type, speed, slomotion, pathIndex, flyingDirection, colorIndex, hiddenType, iceLayer, protectLayer, tweeningTo) =
            (t.type, t.speed, t.slomotion, t.pathIndex, t.flyingDirection, t.colorIndex, t.hiddenType, t.iceLayer, t.protectLayer, t.tweeningTo);
        (rotateAxis, isPausing, willExplode, beginJointTime, velocity, speedBeforePushing, speedBeforeBackwarding, _direction, status, drive) =
            (t.rotateAxis, t.isPausing, t.willExplode, t.beginJointTime, t.velocity, t.speedBeforePushing, t.speedBeforeBackwarding, t._direction, t.status, t.drive);
        (touchedPusherLink, jointLeaderLink, jointFollowerLink, leaderLink, followerLink) =
            (t.touchedPusherLink, t.jointLeaderLink, t.jointFollowerLink, t.leaderLink, t.followerLink);
    }
}
