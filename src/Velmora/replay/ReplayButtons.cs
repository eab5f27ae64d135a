using System.Globalization;
using System.Numerics;
using Velmora.Common;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Replay;

/// <summary>The result dialog's "Watch replay": the play that just ended, watched in this window.</summary>
public sealed class ButtonWatchReplay : Component
{
    protected override void Awake()
    {
        if (GetComponent<Button>() is var button && button.Exists()) EventTriggerListener.OnClickAddListener(button, OnClick, true);
    }

    private float shownAt;
    private bool placeLogged;

    protected override void OnEnable()
    {
        shownAt = world.RealTime;
        placeLogged = false;
    }

    // Scripted runs click the button where it settled, once the dialog has slid in.
    protected override void Update()
    {
        if (placeLogged || !PlayLog.Enabled || world.RealTime - shownAt < 1.2f) return;
        placeLogged = true;
        if (GetComponent<RectTransform>() is var rt && rt.Exists())
        {
            var c = rt.GetScreenRect().center;
            PlayLog.Write($"Watch replay at ({c.X.ToString("0", CultureInfo.InvariantCulture)}, {c.Y.ToString("0", CultureInfo.InvariantCulture)}).");
        }
    }

    /// <summary>There is a play to watch, and it is not a watched one.</summary>
    public static bool Available => Replays.LastPlay is not null && !Replays.Watching;

    public void OnClick()
    {
        if (!Available) return;
        PlayLog.Write("Watch replay clicked.");
        Replays.WatchInGame(world, Replays.LastPlay!, Replays.LastPlayFile is { } file ? Path.GetFileName(file) : "");
    }

    /// <summary>The button, set into the lower edge of the dialog's panel (its row holds three already).</summary>
    public static GameObject Build(GameObject panel)
    {
        var button = UIFactory.CreateButton(panel, "WatchReplayButton", SpriteNames.Button, "", 24, Palette.Label).Localize("BUTTON_WATCH_REPLAY");
        button.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(240, 50), new Vector2(0, 34));
        button.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        button.gameObject.AddComponent<ButtonWatchReplay>();
        return button.gameObject;
    }
}

/// <summary>A level medallion's "Best run": the level's best winning run, shown when there is one.</summary>
public sealed class BestRunBadge : Component
{
    public GameObject? badge;
    public Scenes.LevelButton? medallion;

    protected override void Awake()
    {
        if (badge.Exists() && badge.GetComponent<Button>() is var button && button.Exists()) EventTriggerListener.OnClickAddListener(button, OnClick, true);
    }

    protected override void Start()
    {
        var level = Level;
        if (badge.Exists()) badge.SetActive(level > 0 && File.Exists(ReplayLibrary.BestFile(level)));
    }

    private int Level => medallion.Exists() ? medallion.id + 1 : 0;

    public void OnClick()
    {
        var level = Level;
        var best = ReplayLibrary.Best(level, out var error);
        if (best is null)
        {
            if (Toast.instance.Exists()) Toast.ShowMessage(Texts.Get("REPLAY_CANNOT_PLAY", error ?? ""), 2.5f);
            return;
        }
        PlayLog.Write($"Best run of level {level.ToString(CultureInfo.InvariantCulture)} clicked.");
        Replays.WatchInGame(world, best, Path.GetFileName(ReplayLibrary.BestFile(level)));
    }

    /// <summary>A small button at the medallion's top right, hidden until its level has a best run.</summary>
    public static void Build(GameObject medallionObject, Scenes.LevelButton medallion)
    {
        var button = UIFactory.CreateButton(medallionObject, "BestRun", SpriteNames.ButtonGreen, "", 17, Palette.Label).Localize("BUTTON_BEST_RUN");
        button.rectTransform.Place(new Vector2(1, 0), new Vector2(104, 34), new Vector2(44, -14));
        button.gameObject.SetActive(false);
        var b = medallionObject.AddComponent<BestRunBadge>();
        b.badge = button.gameObject;
        b.medallion = medallion;
    }
}

/// <summary>A leaderboard row's "Watch": downloads the row's player's shared best run and watches it.</summary>
public sealed class ButtonWatchShared : Component
{
    public BackendClient.LeaderBoardItem? item;

    protected override void Awake()
    {
        if (GetComponent<Button>() is var button && button.Exists()) EventTriggerListener.OnClickAddListener(button, OnClick, true);
    }

    public void OnClick()
    {
        if (!item.Exists() || item.Row is not { replayLevel: > 0 } row) return;
        PlayLog.Write($"Watch clicked on the row of {ReplaySharing.Shown(row.displayName)}.");
        ReplaySharing.Watch(world, row.playFabId, row.displayName);
    }

    /// <summary>The button, hidden, between the row's name and its value.</summary>
    public static GameObject Build(GameObject row, BackendClient.LeaderBoardItem item)
    {
        var button = UIFactory.CreateButton(row, "Button_Watch", SpriteNames.ButtonGreen, "", 22, Palette.Label).Localize("BUTTON_WATCH");
        button.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(104, 44), new Vector2(-200, 0));
        button.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        button.gameObject.AddComponent<ButtonWatchShared>().item = item;
        button.gameObject.SetActive(false);
        return button.gameObject;
    }
}
