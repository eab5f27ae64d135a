using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Play.Autoplay;

/// <summary>
/// The built-in player. It looks at the screen as a player would (the marbles on the paths,
/// their colours, the two balls in the cannon) and plays through the same mouse a player
/// uses: it moves the pointer and holds the left button, and presses the right button to swap.
/// What it writes is read by the game on the next frame, as any input is.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Seconds after a swap before it considers swapping again, so it never dithers.</summary>
    public float swapPause = 0.5f;

    private const float MAX_LEAD_SPEED = 6f;

    private readonly AimPlanner planner = new();
    // Sized once for the most marbles a screen shows, so a busier moment later grows nothing mid-play.
    private const int MARBLES_IN_VIEW = 512;
    private Dictionary<Sphere, Vector3> seen = new(MARBLES_IN_VIEW);
    private Dictionary<Sphere, Vector3> seenBefore = new(MARBLES_IN_VIEW);
    private bool rightDown;
    private float swapAllowedAt;

    /// <summary>Swaps pressed so far.</summary>
    public int swaps;

    protected override void Update()
    {
        var input = world.Input;
        // A swap is one click: the button goes down for a frame and comes up again.
        if (rightDown)
        {
            input.SetButton(1, false);
            rightDown = false;
        }
        var shooter = BallShooter.instance;
        var main = MainController.instance;
        var cam = Camera.Main(world);
        if (!shooter.Exists() || !main.Exists() || !cam.Exists() || main.status != MainController.Status.Playing)
        {
            input.SetButton(0, false);
            return;
        }
        Look(cam, shooter, main);
        var current = shooter.slots[0].sphere;
        if (!current.Exists() || planner.marbles.Count == 0)
        {
            // Nothing to shoot at yet (or the cannon is reloading): hands off.
            input.SetButton(0, false);
            return;
        }
        var plan = planner.Plan(BallOf(current));
        var next = shooter.slots[1].sphere;
        if (next.Exists() && Time.time >= swapAllowedAt)
        {
            var other = planner.Plan(BallOf(next));
            if (other.found && (!plan.found || other.use > plan.use))
            {
                input.SetButton(0, false);
                input.SetButton(1, true);
                rightDown = true;
                swaps++;
                swapAllowedAt = Time.time + swapPause;
                return;
            }
        }
        // A press that began on a hint or a button belongs to it until the button comes up: lift it.
        if (!plan.found || UIInput.PointerCaptured)
        {
            input.SetButton(0, false);
            return;
        }
        input.PointerRaw = cam.WorldToScreenPoint(PointerFor(plan.aim, cam));
        input.SetButton(0, true);
    }

    // Keep the pointer off the cannon: a press there would swap instead of firing. Any point on the
    // line of fire aims the same, so where a hint or a button covers the aim it points nearer in.
    private Vector3 PointerFor(Vector3 aim, Camera cam)
    {
        var c = planner.cannon;
        var clear = CannonRig.RADIUS + 0.6f;
        if (planner.slides) return new Vector3(aim.X, MathF.Max(aim.Y, c.Y + clear), 0);
        var d = new Vector3(aim.X - c.X, aim.Y - c.Y, 0);
        var len = d.Length();
        var dir = len > 1e-4f ? d / len : Vector3.UnitY;
        var origin = new Vector3(c.X, c.Y, 0);
        if (len < clear) return origin + dir * clear;
        var ui = EventSystem.Of(world);
        if (!ui.Exists()) return aim;
        for (var along = len; along >= clear; along -= POINTER_STEP)
        {
            var p = origin + dir * along;
            if (!ui.IsOverUI(cam.WorldToScreenPoint(p))) return p;
        }
        return aim;
    }

    private const float POINTER_STEP = 0.25f;

    /// <summary>What the ball in the cannon looks like to a player.</summary>
    private static int BallOf(Sphere s) => s.type switch
    {
        var t when Sphere.IsNormalBall(t) => (int)t,
        Sphere.Type.MultiColor => AimPlanner.MULTI,
        _ => AimPlanner.ANYWHERE,
    };

    /// <summary>The colour a player can see: none for hidden and black marbles.</summary>
    private static int ColourOf(Sphere s) => Sphere.IsNormalBall(s.type) ? (int)s.type : -1;

    private void Look(Camera cam, BallShooter shooter, MainController main)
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
