using System.Numerics;
using Velmora.Common;
using Velmora.Localization;
using Velmora.Platform;

namespace Velmora.Replay;

/// <summary>
/// The strip over the top of a watched replay: "Replay", whose play and which level, the
/// controls, a bar of the steps played, and at the end whether it ended as recorded. It takes no
/// clicks, so the recorded pointer meets the level as it did when it was played.
/// </summary>
public sealed class ReplayBanner : Component
{
    public const int SORTING_ORDER = 900;
    private const float WIDTH = 760;
    private const float HEIGHT = 92;
    private const float BAR_WIDTH = WIDTH - 40;

    public Text? title;
    public Text? status;
    public Image? bar;
    public ReplayWatch? watch;

    private string shownStatus = "";
    private float shownProgress = -1;

    public static ReplayBanner Create(ReplayWatch watch)
    {
        var canvas = UIFactory.CreateCanvas("ReplayBanner", SORTING_ORDER);
        canvas.gameObject.DontDestroyOnLoad();
        var root = canvas.gameObject;
        var strip = UIFactory.CreateImage(root, "Strip", SpriteNames.White, new Color(0.09f, 0.06f, 0.04f, 0.78f));
        strip.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(WIDTH, HEIGHT), new Vector2(0, 8));
        strip.raycastTarget = false;
        var title = UIFactory.CreateText(strip.gameObject, "Title", "", 26, new Color(1f, 0.86f, 0.5f));
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(WIDTH - 24, 34), new Vector2(0, 6));
        title.shadowColor = new Color(0, 0, 0, 0.6f);
        title.raycastTarget = false;
        var status = UIFactory.CreateText(strip.gameObject, "Status", "", 18, new Color(0.95f, 0.92f, 0.85f));
        status.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(WIDTH - 24, 26), new Vector2(0, 40));
        status.raycastTarget = false;
        var track = UIFactory.CreateImage(strip.gameObject, "Track", SpriteNames.White, new Color(1, 1, 1, 0.18f));
        track.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(BAR_WIDTH, 8), new Vector2(0, -10));
        track.raycastTarget = false;
        var bar = UIFactory.CreateImage(track.gameObject, "Bar", SpriteNames.White, new Color(1f, 0.72f, 0.25f));
        bar.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 8));
        bar.raycastTarget = false;
        var banner = root.AddComponent<ReplayBanner>();
        banner.title = title;
        banner.status = status;
        banner.bar = bar;
        banner.watch = watch;
        var who = string.IsNullOrWhiteSpace(watch.Data.playerName) ? watch.Name : watch.Data.playerName;
        title.text = Texts.Get("REPLAY_BANNER") + "  |  " + who + "  |  " + Texts.Get("REPLAY_LEVEL", watch.Data.level);
        banner.Refresh();
        Common.PlayLog.Write("Replay banner shown: " + title.text + ".");
        return banner;
    }

    // Late, and with real time: the strip shows the step just played, whatever the speed.
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (watch is null) return;
        var p = watch.Progress;
        if (p != shownProgress && bar.Exists())
        {
            shownProgress = p;
            bar.rectTransform.sizeDelta = new Vector2(BAR_WIDTH * p, 8);
        }
        var line = StatusLine(watch);
        if (line != shownStatus && status.Exists())
        {
            shownStatus = line;
            status.text = line;
            status.color = watch.State == ReplayWatch.Phase.Ended && !watch.Matched ? new Color(1f, 0.55f, 0.45f) : new Color(0.95f, 0.92f, 0.85f);
        }
    }

    /// <summary>What the second line says now: the verdict at the end, a warning before, else the controls and the speed.</summary>
    public static string StatusLine(ReplayWatch w)
    {
        if (w.State == ReplayWatch.Phase.Ended)
            return w.Matched ? Texts.Get("REPLAY_MATCHED", w.Data.outcome.score) : Texts.Get("REPLAY_MISMATCH");
        if (w.WarningKey is { } warning && w.StepsPlayed < 180) return Texts.Get(warning);
        var speed = w.Paused ? Texts.Get("REPLAY_PAUSED") : "x" + w.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return speed + "   " + Texts.Get("REPLAY_CONTROLS");
    }

    public static void Remove(World world)
    {
        var all = new List<GameObject>();
        foreach (var go in world.Objects)
            if (go.GetComponent<ReplayBanner>().Exists()) all.Add(go);
        foreach (var go in all) GameObject.Destroy(go);
    }
}
