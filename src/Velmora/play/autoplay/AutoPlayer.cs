using System.Numerics;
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

    private readonly ChainEye eye = new();
    private AimPlanner planner => eye.planner;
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
        eye.Look(cam, shooter, main);
        var current = shooter.slots[0].sphere;
        if (!current.Exists() || planner.marbles.Count == 0)
        {
            // Nothing to shoot at yet (or the cannon is reloading): hands off.
            input.SetButton(0, false);
            return;
        }
        var plan = planner.Plan(ChainEye.BallOf(current));
        var next = shooter.slots[1].sphere;
        if (next.Exists() && Time.time >= swapAllowedAt)
        {
            var other = planner.Plan(ChainEye.BallOf(next));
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
}
