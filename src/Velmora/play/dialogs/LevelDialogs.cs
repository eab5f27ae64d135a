using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;
using Timer = Velmora.Common.Timer;
using Velmora.Localization;

namespace Velmora.Play;

/// <summary>What the level controller and the level HUD call to show the result, the pause dialog and the hints.</summary>
public static class LevelDialogs
{
    /// <summary>The term of the heart-boss hint's message.</summary>
    public const string BOSS_MESSAGE = "HINT_BEAT_BOSS";
    public const float SWITCH_BALLS_DELAY = 2f;

    /// <summary>True when the definition "Level_" + level is registered or shipped as a file.</summary>
    public static bool LevelExists(int level)
    {
        if (level < 1) return false;
        var name = "Level_" + level;
        return Resources.Load<Attacks>(name) is not null
               || File.Exists(Path.Combine(AppPaths.PackagedDataPath, "levels", name + ".json"));
    }

    /// <summary>The scene's dialog controller, made with its templates when the scene has none yet.</summary>
    public static DialogController EnsureDialogLayer() =>
        DialogController.instance.Exists() ? DialogController.instance : DialogLayer.Create();

    /// <summary>The level result, in place of any dialog on screen, over the dark backdrop.</summary>
    public static CompleteDialog? ShowResult(int stars, int score, bool win)
    {
        EnsureDialogLayer();
        return DialogShortcuts.ShowReplacing(DialogType.Complete, d =>
        {
            if (d is not CompleteDialog result) return;
            result.numStars = stars;
            result.score = score;
            result.isWin = win;
        }) as CompleteDialog;
    }

    /// <summary>The pause dialog, in place of any dialog on screen, over the dark backdrop.</summary>
    public static PauseDialog? ShowPause()
    {
        EnsureDialogLayer();
        return DialogShortcuts.ShowReplacing(DialogType.Pause) as PauseDialog;
    }

    /// <summary>
    /// The one tip a level starts with: the boss hint on heart-boss levels; otherwise skipping
    /// (levels 2, 4, 6 or until done), then swapping (levels 3, 5, 7 or until done), else none.
    /// </summary>
    public static Guide.Type? ChooseTip(int level, bool heartBossLevel)
    {
        if (heartBossLevel) return Guide.Type.BeatBoss2;
        if (level is 2 or 4 or 6 || !Guide.IsDone(Guide.Type.TipSkipBall)) return Guide.Type.TipSkipBall;
        if (level is 3 or 5 or 7 || !Guide.IsDone(Guide.Type.TipSwitchBalls)) return Guide.Type.TipSwitchBalls;
        return null;
    }

    /// <summary>
    /// The hints at the start of a level: swapping two seconds in while not done, and the tip of
    /// <see cref="ChooseTip"/> at once, or for skipping, once <paramref name="chainInView"/> (a chain
    /// marble on screen by default). One shows at a time; the delayed hint lives and dies with
    /// <paramref name="host"/>.
    /// </summary>
    public static void StartHints(int level, bool heartBossLevel, Component host, Func<bool>? chainInView = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var guides = GuideController.instance.Exists() ? GuideController.instance : CreateGuides(host.gameObject.world ?? World.Current!);
        guides.place ??= PlaceBesideCannon;
        if (!Guide.IsDone(Guide.Type.SwitchBalls))
            Timer.Schedule(host, SWITCH_BALLS_DELAY, () =>
            {
                if (guides.Exists()) guides.Show(Guide.Type.SwitchBalls);
            });
        if (ChooseTip(level, heartBossLevel) is not { } tip) return;
        if (tip == Guide.Type.BeatBoss2 && guides.GetGuide(tip) is var boss && boss.Exists()) boss.SetMessage(Texts.Get(BOSS_MESSAGE));
        // Skipping a ball past the chain means nothing before there is a chain to see.
        guides.ShowWhen(tip, tip == Guide.Type.TipSkipBall ? chainInView ?? ChainOnScreen : null);
    }

    /// <summary>Is a marble of any chain in view?</summary>
    public static bool ChainOnScreen()
    {
        var main = MainController.instance;
        var cam = Camera.main;
        if (!main.Exists() || !cam.Exists()) return false;
        var c = cam.transform.position;
        foreach (var chain in main.sphereControllers)
        {
            if (!chain.Exists()) continue;
            foreach (var s in chain.spheres)
            {
                if (!s.Exists() || s.type == Velmora.Chain.Sphere.Type.Pusher) continue;
                var p = s.transform.position;
                if (MathF.Abs(p.X - c.X) < cam.HalfWidth && MathF.Abs(p.Y - c.Y) < cam.orthographicSize) return true;
            }
        }
        return false;
    }

    /// <summary>Puts a hint beside the cannon, on the side where no groove runs.</summary>
    public static void PlaceBesideCannon(Guide guide)
    {
        var rt = guide.content.Exists() ? guide.content.GetComponent<RectTransform>() : null;
        if (rt.Exists()) PlaceBesideCannon(rt);
    }

    /// <summary>Puts a panel of the hints' canvas beside the cannon, on the side where no groove runs.</summary>
    public static void PlaceBesideCannon(RectTransform rt)
    {
        var shooter = BallShooter.instance;
        var cam = Camera.main;
        if (!shooter.Exists() || !cam.Exists()) return;
        var path = new List<Vector2>();
        var paths = Velmora.Chain.Paths.instance;
        if (paths.Exists())
            foreach (var list in paths.waypoints)
                foreach (var p in list)
                    path.Add(cam.WorldToScreenPoint(p));
        rt.anchoredPosition = HintPlacement.Choose(cam.WorldToScreenPoint(shooter.rig.position), rt.sizeDelta, path);
    }

    /// <summary>The small "II" button at the top right of the level HUD.</summary>
    public static Button CreatePauseButton(GameObject canvasObject) => LevelDialogTemplates.BuildPauseButton(canvasObject);

    /// <summary>The level's hints, all hidden, and their controller.</summary>
    public static GuideController CreateGuides(World world) => LevelDialogTemplates.BuildGuides(world);
}
