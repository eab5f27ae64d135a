using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Play.Autoplay;
using Velmora.Progress;

namespace Velmora.Play;

/// <summary>
/// The guided first shot of a level that asks for it: until the player's first match the chains
/// creep, the cannon holds its aim on a spot where the ball in it makes a match, a ring pulses
/// there and one line says that a click fires. The level's hints begin once it is over.
/// </summary>
public sealed class FirstShotGuide : Component
{
    /// <summary>Stored once the guided shot has made its match, so a replay plays at full pace.</summary>
    public const string DONE_KEY = "is_guide_FirstShot_done";
    public const string MESSAGE = "HINT_FIRST_SHOT";
    public const float RING_SIZE = 2 * Sphere.RADIUS * 1.9f;
    public const float PULSE_PER_SECOND = 1.6f;

    public MainController? main;
    /// <summary>The level's pace for its chains until the first match (1 is full speed).</summary>
    public float slowFactor = 0.5f;
    /// <summary>The pulsing ring over the spot the cannon aims at.</summary>
    public SpriteRenderer? ring;
    /// <summary>The line that explains the click.</summary>
    public GameObject? panel;
    /// <summary>Where the cannon holds its aim now; empty while no shot on screen makes a match.</summary>
    public Vector3? target;
    public bool finished;

    private readonly ChainEye eye = new();
    private bool placed;

    public static bool IsDone() => CPlayerPrefs.GetBool(DONE_KEY, false);

    /// <summary>The guide for <paramref name="main"/>'s level when the level asks for one and it was never finished.</summary>
    public static FirstShotGuide? StartIfDue(MainController main, Attacks level)
    {
        if (!level.guidedFirstShot || IsDone()) return null;
        var guide = main.gameObject.AddComponent<FirstShotGuide>();
        guide.main = main;
        guide.slowFactor = Math.Clamp(level.guidedShotSlow, 0.05f, 1f);
        guide.Build();
        return guide;
    }

    private void Build()
    {
        var go = new GameObject("FirstShotRing");
        go.transform.SetParent(transform, false);
        ring = go.AddComponent<SpriteRenderer>();
        ring.sprite = SpriteNames.Ring;
        ring.color = Palette.Gold;
        ring.size = new Vector2(RING_SIZE, RING_SIZE);
        ring.sortingOrder = 24;
        go.SetActive(false);

        var canvas = UIFactory.CreateCanvas("FirstShotCanvas", LevelDialogTemplates.GuideSortingOrder);
        var image = UIFactory.CreateImage(canvas.gameObject, "Content", SpriteNames.Toast);
        // The line only reads: a click anywhere on it still fires.
        image.raycastTarget = false;
        image.rectTransform.Place(Vector2.Zero, LevelDialogTemplates.HintSize,
            new Vector2((HudLayout.Screen.X - LevelDialogTemplates.HintSize.X) / 2, HudLayout.Footer.y - LevelDialogTemplates.HintSize.Y - 12));
        var text = UIFactory.CreateText(image.gameObject, "Message", "", 17, Palette.Cream).Localize(MESSAGE);
        text.rectTransform.Stretch(14, 4, 14, 4);
        text.wrap = true;
        text.raycastTarget = false;
        text.shadowColor = Palette.Shadow;
        panel = image.gameObject;
        panel.SetActive(false);
    }

    protected override void Update()
    {
        if (finished || !main.Exists()) return;
        if (main.numExplosions > 0)
        {
            Finish(made: true);
            return;
        }
        if (main.isFail || main.status != MainController.Status.Playing)
        {
            Finish(made: false);
            return;
        }
        foreach (var chain in main.sphereControllers)
            if (chain.Exists()) chain.slowFactor = slowFactor;
        var shooter = BallShooter.instance;
        var cam = Camera.Main(world);
        if (!shooter.Exists() || !cam.Exists()) return;
        target = FindTarget(shooter, cam);
        shooter.heldAim = target;
        if (ring.Exists())
        {
            ring.gameObject.SetActive(target.HasValue);
            if (target is { } t)
            {
                ring.transform.position = new Vector3(t.X, t.Y, AimGuide.MARK_Z - 0.01f);
                var pulse = 0.5f + 0.5f * MathF.Sin(Time.time * PULSE_PER_SECOND * 2 * MathF.PI);
                ring.transform.localScale = Vector3.One * (0.9f + 0.2f * pulse);
                ring.color = Palette.Gold.WithAlpha(0.55f + 0.45f * pulse);
            }
        }
        if (panel.Exists() && target.HasValue && !panel.activeSelf)
        {
            panel.SetActive(true);
            var rt = panel.GetComponent<RectTransform>();
            if (!placed && rt.Exists())
            {
                LevelDialogs.PlaceBesideCannon(rt);
                placed = true;
            }
        }
    }

    /// <summary>
    /// Where the ball in the cannon makes a match. Before the first shot a ball that can make
    /// none here is changed for a colour that can, so the first click always counts.
    /// </summary>
    private Vector3? FindTarget(BallShooter shooter, Camera cam)
    {
        var current = shooter.slots[0].sphere;
        if (!current.Exists()) return null;
        eye.Look(cam, shooter, main!);
        if (eye.planner.marbles.Count == 0) return null;
        var plan = eye.planner.Plan(ChainEye.BallOf(current));
        if (plan.found && plan.use == BallUse.Explode) return plan.aim;
        if (main!.numShots > 0 || !Sphere.IsNormalBall(current.type) || !GameState.IsNormal()) return null;
        foreach (var entry in SphereController.currentTypes)
        {
            if (!Sphere.IsNormalBall(entry.type) || entry.type == current.type) continue;
            var other = eye.planner.Plan((int)entry.type);
            if (!other.found || other.use != BallUse.Explode) continue;
            shooter.SpawnBalls(entry.type, 1);
            return other.aim;
        }
        return null;
    }

    private void Finish(bool made)
    {
        finished = true;
        target = null;
        if (main.Exists())
            foreach (var chain in main.sphereControllers)
                if (chain.Exists()) chain.slowFactor = 1;
        if (BallShooter.instance.Exists()) BallShooter.instance.heldAim = null;
        if (ring.Exists()) ring.gameObject.SetActive(false);
        if (panel.Exists()) panel.SetActive(false);
        if (!made) return;
        CPlayerPrefs.SetBool(DONE_KEY, true);
        if (main.Exists()) main.StartHints();
    }
}
