using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Play.Autoplay;

/// <summary>
/// What a player sees of the chains on screen, fed into an <see cref="AimPlanner"/>: each marble's
/// place, its motion since the last look, its colour and the run it sits in. The built-in player
/// and the guided first shot look the same way.
/// </summary>
public sealed class ChainEye
{
    private const float MAX_LEAD_SPEED = 6f;

    public readonly AimPlanner planner = new();
    // Sized once for the most marbles a screen shows, so a busier moment later grows nothing mid-play.
    private const int MARBLES_IN_VIEW = 512;
    private Dictionary<Sphere, Vector3> seen = new(MARBLES_IN_VIEW);
    private Dictionary<Sphere, Vector3> seenBefore = new(MARBLES_IN_VIEW);

    /// <summary>What the ball in the cannon looks like to a player.</summary>
    public static int BallOf(Sphere s) => s.type switch
    {
        var t when Sphere.IsNormalBall(t) => (int)t,
        Sphere.Type.MultiColor => AimPlanner.MULTI,
        _ => AimPlanner.ANYWHERE,
    };

    /// <summary>The colour a player can see: none for hidden and black marbles.</summary>
    private static int ColourOf(Sphere s) => Sphere.IsNormalBall(s.type) ? (int)s.type : -1;

    public void Look(Camera cam, BallShooter shooter, MainController main)
    {
        planner.cannon = shooter.rig.position;
        planner.slides = shooter.type != BallShooter.Type.Rotate;
        planner.shotSpeed = shooter.slomotion ? BallShooter.SLOW_FLYING_SPEED : Sphere.FLYING_SPEED;
        planner.marbles.Clear();
        (seenBefore, seen) = (seen, seenBefore);
        seen.Clear();
        var halfW = cam.HalfWidth;
        var halfH = cam.orthographicSize;
        var centre = cam.transform.position;
        var dt = Time.deltaTime;
        foreach (var chain in main.sphereControllers)
        {
            if (!chain.Exists()) continue;
            var list = chain.spheres;
            var firstOnScreen = true;
            var chainStart = planner.marbles.Count;
            var runFrom = chainStart;
            for (var i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (!s.Exists() || s.status is Sphere.Status.Exploding or Sphere.Status.Destroyed) continue;
                var p = s.transform.position;
                if (MathF.Abs(p.X - centre.X) > halfW || MathF.Abs(p.Y - centre.Y) > halfH) continue;
                seen[s] = p;
                var v = dt > 0 && seenBefore.TryGetValue(s, out var before) ? (p - before) / dt : Vector3.Zero;
                // A marble that jumped (a gap closing, a join) is not worth leading.
                if (v.LengthSquared() > MAX_LEAD_SPEED * MAX_LEAD_SPEED) v = Vector3.Zero;
                var m = new SeenMarble
                {
                    position = p,
                    velocity = v,
                    colour = ColourOf(s),
                    passable = s.type == Sphere.Type.Pusher,
                    run = 1,
                    toHole = s.GetDistanceToEnd() - s.DistanceToIndex(),
                    front = firstOnScreen && s.type != Sphere.Type.Pusher,
                };
                // A pusher is no target: the front is the first marble a shot can land on.
                if (m.front) firstOnScreen = false;
                // Touching marbles of one colour make a run, as far as the eye can tell.
                var k = planner.marbles.Count;
                var continues = k > chainStart && m.colour >= 0 && planner.marbles[k - 1].colour == m.colour
                                && Vector3.Distance(planner.marbles[k - 1].position, p) < SphereController.TWO_RADII * 1.15f;
                if (!continues) runFrom = k;
                planner.marbles.Add(m);
                for (var j = runFrom; j <= k; j++)
                {
                    var e = planner.marbles[j];
                    e.run = k - runFrom + 1;
                    planner.marbles[j] = e;
                }
            }
        }
    }
}
