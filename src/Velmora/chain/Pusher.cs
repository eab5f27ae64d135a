/*
 * Aims the cart at the waypoint after its path index and scales both animators' playback by its
 * speed relative to the chain's default.
 */
using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>The cart at the tail of every wave. It faces along the path instead of rolling.</summary>
public class Pusher : Sphere
{
    public Animator? anim1;
    public Animator? anim2;

    public override void UpdateRotation(float speed)
    {
        var wp = waypoints;
        var next = pathIndex + 1;
        // With no waypoint ahead, the cart keeps its last angle.
        if (pathIndex < 0 || next >= wp.Count) return;
        var d = wp[next] - transform.position;
        // Travel along +Y gives 90 − 90 = 0, so an unrotated cart faces +Y.
        transform.ZAngle = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg - 90f;
    }

    protected override void Update()
    {
        var defaultSpeed = controller.Exists() ? controller.defaultSpeed : 0;
        // A missing controller counts as default speed 0, which stops the wheels instead of
        // dividing by zero; twice the default plays at 2.
        var wheelSpeed = isPausing || defaultSpeed == 0 ? 0 : speed / defaultSpeed;
        if (anim1.Exists()) anim1.speed = wheelSpeed;
        if (anim2.Exists()) anim2.speed = wheelSpeed;
        UpdateAttachments();
    }
}
