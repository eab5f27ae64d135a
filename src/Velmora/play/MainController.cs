using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Play;

/// <summary>
/// Runs one level: loads its definition, creates one chain per path, keeps the score and the
/// star bar, rewards explosions and combos, and decides win and loss. Bosses, items and the
/// result dialog grow onto this class.
/// </summary>
public class MainController : Component
{
    public enum Status
    {
        Playing = 0,
        Completed = 1,
    }

    public static MainController? instance
    {
        get => ServiceTable.Scene.Get<MainController>();
        set => ServiceTable.Scene.Set(value);
    }

    public GameObject? sphereControllersObject;
    public CProgress? progress;
    public Compliment? compliment;
    public Sphere? test;
    public SphereController[] sphereControllers = Array.Empty<SphereController>();
    public int numPaths;
    public bool isWin;
    public float lastShootTime = -1;
    public float lastSuccessShootTime = -2;
    public Status status = Status.Playing;
    public bool isFail;
    public Attacks? attacks;
    public List<GameState.State> state = new();
    public int numCompletePaths;
    public int numBallFallHoles;
    /// <summary>The combo count: explosions since the last shot that exploded nothing.</summary>
    public int numContinuousExplode;
    public int numItems;
    public float lastItemTime;
    public int level = 1;
    public int numStars;
    public float completeTime;
    public GameObject? missile;

    /// <summary>Points earned so far, kept by the score counter as it shows them.</summary>
    public int score;

    /// <summary>Shots fired and runs exploded so far, for the balance figures.</summary>
    public int numShots;
    public int numExplosions;

    /// <summary>Game time at which the first marble fell into a hole; negative while none has.</summary>
    public float firstFallTime = -1;

    /// <summary>The level is not a numbered one (a test-play, a player's own): it records no progress.</summary>
    public bool ownLevel;

    /// <summary>Why the level could not start, when it could not.</summary>
    public string? loadError;

    public bool AReadyFail
    {
        get => isFail;
        set => isFail = value;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // A level handed over by the editor or "My levels" instead of a numbered one.
        var played = Editor.PlayedLevel.Current();
        ownLevel = played.Exists();
        var result = played.Exists() ? played.Load() : LevelFiles.Load("Level_" + level);
        if (!result.Ok)
        {
            loadError = result.Error;
            Log.Error("Level " + level + " cannot start: " + loadError);
            ShowLoadError(loadError!);
            return;
        }
        attacks = result.Level!;
        numPaths = attacks.numPaths;

        if (progress.Exists()) progress.maxProgress = attacks.score;

        SphereController.attacks = attacks;
        var host = sphereControllersObject.Exists() ? sphereControllersObject : gameObject;
        sphereControllers = new SphereController[numPaths];
        for (var i = 0; i < numPaths; i++)
        {
            var controller = host.AddComponent<SphereController>();
            controller.index = i;
            sphereControllers[i] = controller;
        }

        SpawnBoss();
        LevelCreatures.Place(attacks);
        GameState.Init();
        Invoke(nameof(StartLevelMusic), 1f);
        if (!ownLevel)
        {
            // A guided first shot comes before the hints: they begin once it has made its match.
            if (!FirstShotGuide.StartIfDue(this, attacks).Exists()) StartHints();
            Tarrow.Utils.IncreaseNumAttempts(level);
        }
        GameState.pauseGame = false;
    }

    /// <summary>The level's hints: at the start, or once the guided first shot is made.</summary>
    public void StartHints()
    {
        if (attacks is not null) LevelDialogs.StartHints(level, attacks.boss2, this);
    }

    private void StartLevelMusic()
    {
        if (Music.instance.Exists()) Music.instance.Play(LevelMusic());
    }

    private void ShowLoadError(string message)
    {
        var go = new GameObject("LevelLoadError");
        go.transform.position = new Vector3(0, 0, -2);
        var text = go.AddComponent<TextRenderer>();
        text.text = Texts.Get("LEVEL_CANNOT_PLAY") + "\n" + Wrap(message, 64);
        text.fontSize = 0.3f;
        text.color = new Color(1f, 0.85f, 0.7f);
        text.sortingOrder = 100;
    }

    // Long paths in the message would run off the screen.
    private static string Wrap(string message, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in message.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = "";
            }
            line = line.Length == 0 ? word : line + " " + word;
        }
        lines.Add(line);
        return string.Join("\n", lines);
    }

    /// <summary>A marble reached a hole: the first one loses the level and rushes every chain in.</summary>
    public void IncreaseFallingHole()
    {
        numBallFallHoles++;
        if (numBallFallHoles == 1) firstFallTime = Time.time;
        if (numBallFallHoles != 1 || isWin) return;
        isWin = false;
        isFail = true;
        foreach (var c in sphereControllers)
            if (c.Exists()) c.SpeedUpDie();
        Invoke(nameof(OnComplete), 3f);
    }

    /// <summary>A path was spawned completely and emptied; all of them win the level.</summary>
    public void OnCompletePath(int pathIndex)
    {
        numCompletePaths++;
        if (numCompletePaths != numPaths) return;
        isWin = true;
        Invoke(nameof(OnComplete), MathF.Max(0, completeTime - Time.time));
    }

    public void SetCompleteTime(float t) => completeTime = MathF.Max(completeTime, t);

    /// <summary>The score when the first end-of-path sweep began; negative while none has.</summary>
    public int scoreAtSweep = -1;
    /// <summary>Points the end-of-path sweeps have paid so far.</summary>
    public int sweepScore;

    /// <summary>A chain begins its end-of-path sweep (balance figures only).</summary>
    public void NoteSweep()
    {
        if (scoreAtSweep < 0) scoreAtSweep = score;
    }

    /// <summary>Bonus points on their way to the score; the level ends only once they have all landed.</summary>
    public int bonusesInFlight;
    private bool completeWhenLanded;

    /// <summary>
    /// End of the level, once: the result dialog, and on a win the stars, balance and unlock. With
    /// bonus points still flying it waits for the last to land, so the dialog and the stored stars
    /// are what the player watched the score and the star bar reach.
    /// </summary>
    public void OnComplete()
    {
        if (status == Status.Completed) return;
        if (bonusesInFlight > 0)
        {
            completeWhenLanded = true;
            return;
        }
        status = Status.Completed;
        Progress.FinishedLevels.Add();
        var stars = progress.Exists() ? progress.GetReachedTarget() : 0;
        var total = progress.Exists() ? (int)progress.Current : score;
        Replay.Replays.LevelEnded(this, isWin, total, stars);
        LevelDialogs.ShowResult(stars, total, isWin);
        if (!isWin)
        {
            Sound.PlayEffect(Sound.Others.Fail, 0.8f);
            return;
        }
        numStars = stars;
        // A watched replay's win is not the player's, nor is a win on a level that is not a numbered one: nothing is stored or reported.
        if (!ownLevel && !Replay.Replays.Watching) Progress.LevelCompletion.RecordWin(level, numStars);
        Sound.PlayEffect(Sound.Others.Win, 0.8f);
    }

    /// <summary>The back key pauses a level in play (a dialog already up handles the key itself).</summary>
    protected override void Update()
    {
        if (!DialogShortcuts.IsAnythingOpen() && Input.ConsumeKeyDown(Key.Escape)) PauseIfPlaying();
    }

    /// <summary>
    /// The window lost the player (minimised, out of focus, closing): the level waits behind its
    /// pause dialog, and the store is flushed like every scene controller does.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseIfPlaying();
        Progress.CPlayerPrefs.Save();
    }

    private void PauseIfPlaying()
    {
        if (status == Status.Playing && !DialogShortcuts.IsDialogShowing()) LevelDialogs.ShowPause();
    }

    /// <summary>Bonus points fly from <paramref name="beginPosition"/> to the score and are added when they arrive.</summary>
    public void GiveCompliment(Vector3 beginPosition, int bonusScore) => FlyBonus(beginPosition, bonusScore, static points => ScoreNumber.AddScore(points));

    /// <summary>One burst of the end-of-path sweep: a flying bonus whose points the balance figures keep apart.</summary>
    public void GiveSweepBonus(Vector3 beginPosition, int bonusScore) => FlyBonus(beginPosition, bonusScore, static points =>
    {
        ScoreNumber.AddScore(points);
        if (instance.Exists()) instance.sweepScore += points;
    });

    private void FlyBonus(Vector3 beginPosition, int bonusScore, Action<int> arrive)
    {
        var registry = MonoUtils.instance;
        var target = registry.Exists() && registry.scoreMoveTarget is not null ? registry.scoreMoveTarget.position : Vector3.Zero;
        var a = CUtils.GetMiddlePoint(beginPosition, target, 0.5f);
        var b = CUtils.GetMiddlePoint(beginPosition, target, -0.5f);
        var middle = a.Length() <= b.Length() ? a : b;
        var flight = GetComponent<SpawnAndMoveObjects>();
        if (flight.Exists())
        {
            flight.SetWaypoints(beginPosition, middle - new Vector3(0, 0, 1), target - new Vector3(0.3f, 0, 0));
            flight.Release();
        }
        bonusesInFlight++;
        After(Vector3.Distance(beginPosition, target) / 7f, (bonusScore, arrive), static s =>
        {
            s.arrive(s.bonusScore);
            if (instance.Exists()) instance.BonusLanded();
        });
        BonusText.Show(beginPosition, BonusText.PointsText(bonusScore));
    }

    private void BonusLanded()
    {
        bonusesInFlight--;
        if (bonusesInFlight > 0 || !completeWhenLanded) return;
        completeWhenLanded = false;
        OnComplete();
    }

    /// <summary>Adds points the way every score change goes: to the counter and the star bar together.</summary>
    public void AddScore(int value) => ScoreNumber.AddScore(value);

    // ---- explosion rewards, called by a chain after a run explodes, in this order ------------------

    /// <summary>A run of 4 or more gets the big explosion at its middle.</summary>
    /// <summary>Explosions since the last shot: a second one is a chain reaction.</summary>
    public int explosionsSinceShot;

    /// <summary>What the last explosion showed (effects only).</summary>
    public MatchFx.Shown lastMatchFx;

    public void BigExplode(List<Sphere> explodedBalls)
    {
        var n = explodedBalls.Count;
        if (n < 4) return;
        var registry = MonoUtils.instance;
        if (!registry.Exists() || !registry.longSameExplosion.Exists()) return;
        Effects.Play(registry.longSameExplosion, RunMiddle(explodedBalls), 3f);
    }

    /// <summary>The bosses the level switches on, in the order thrower, heart boss, fireball boss.</summary>
    public void SpawnBoss()
    {
        var registry = MonoUtils.instance;
        if (attacks is null || !registry.Exists()) return;
        if (attacks.boss1 && registry.boss1.Exists())
        {
            var boss = GameObject.Instantiate(registry.boss1).GetComponent<Boss1>()!;
            boss.transform.position = attacks.boss1_Position;
            boss.fireInterval = attacks.boss1_FireInterval;
            boss.ballType = attacks.boss1_ballType;
        }
        if (attacks.boss2 && registry.boss2.Exists())
        {
            var boss = GameObject.Instantiate(registry.boss2).GetComponent<Boss2>()!;
            boss.fireInterval = attacks.boss2_FireInterval;
            boss.fireSpeed = attacks.boss2_FireSpeed;
            boss.heartStrength = attacks.boss2_HeartStrength;
            boss.positions = attacks.boss2_Positions ?? Array.Empty<Vector3>();
            // Standing where it starts already, it shows no dust for its first move.
            if (boss.positions.Length > 0) boss.transform.position = boss.positions[0] - new Vector3(0, 0, 1);
        }
        if (attacks.boss3 && registry.boss3.Exists())
        {
            var boss = GameObject.Instantiate(registry.boss3).GetComponent<Boss3>()!;
            boss.fireInterval = attacks.boss3_FireInterval;
            boss.fireSpeed = attacks.boss3_FireSpeed;
            boss.transform.position = attacks.boss3_Position;
            boss.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, attacks.boss3_Rotation * Mathx.Deg2Rad);
        }
    }

    /// <summary>A run made only of the heart boss's kind sends one missile from its middle to the boss.</summary>
    public void HitBoss2(List<Sphere> explodedBalls)
    {
        if (attacks is not { boss2: true } || explodedBalls.Count == 0) return;
        var boss = Boss2.instance;
        var registry = MonoUtils.instance;
        if (!boss.Exists() || !registry.Exists() || !registry.boss2MissileHit.Exists()) return;
        foreach (var s in explodedBalls)
            if (s.type != attacks.boss2_ballType) return;
        LaunchMissile(registry.boss2MissileHit, RunMiddle(explodedBalls), boss.fireTr.Exists() ? boss.fireTr.position : boss.transform.position);
    }

    // Its own method: the closure over the missile would otherwise be made on every explosion, at the call's start.
    private void LaunchMissile(GameObject template, Vector3 from, Vector3 target)
    {
        var flying = GameObject.Instantiate(template, from, Quaternion.Identity);
        missile = flying;
        Tweens.MoveToBySpeed(flying, target, MISSILE_SPEED).OnComplete(() => OnHitBoss2(flying));
    }

    public const float MISSILE_SPEED = 8;

    /// <summary>The middle of a run: its middle marble, or halfway between the two middle ones.</summary>
    public static Vector3 RunMiddle(List<Sphere> run)
    {
        var n = run.Count;
        return n % 2 == 1 ? run[n / 2].transform.position : (run[n / 2 - 1].transform.position + run[n / 2].transform.position) / 2;
    }

    /// <summary>A missile reached the heart boss: one hit, and that missile is gone.</summary>
    public void OnHitBoss2(GameObject? arrived = null)
    {
        if (Boss2.instance.Exists()) Boss2.instance.OnHit();
        GameObject.Destroy(arrived.Exists() ? arrived : missile);
    }

    /// <summary>The heart boss died: the level is won, unless it was lost already.</summary>
    public void OnWin()
    {
        // A missile still in flight when a marble fell in must not turn the loss into a win.
        if (isFail || status == Status.Completed) return;
        isWin = true;
        Invoke(nameof(OnComplete), WIN_DELAY);
    }

    public const float WIN_DELAY = 1.5f;

    /// <summary>Combo count, compliment banner and bonus for an explosion.</summary>
    public void GiveCompliment(List<Sphere> explodedBalls)
    {
        lastSuccessShootTime = Time.time;
        numExplosions++;
        numContinuousExplode++;
        explosionsSinceShot++;
        lastMatchFx = MatchFx.Play(explodedBalls, numContinuousExplode, chainReaction: explosionsSinceShot > 1);
        var n = explodedBalls.Count;
        var (type, bonus) = Reward(n, numContinuousExplode);
        if (type is { } t && compliment.Exists()) compliment.DoTask(t);
        if (bonus > 0 && n > 0) GiveCompliment(explodedBalls[n / 2].transform.position, bonus);
    }

    /// <summary>The compliment and bonus for a run of <paramref name="n"/> at combo count <paramref name="c"/>: the first matching row wins.</summary>
    public static (Compliment.Type? type, int bonus) Reward(int n, int c)
    {
        if (n == 5 || c == 5) return (Compliment.Type.GoodJob, 500);
        if (n == 6 || c == 6) return (Compliment.Type.Welldone, 1000);
        if (n == 7 || c == 7) return (Compliment.Type.Great, 2000);
        if (n == 8 || c == 8) return (Compliment.Type.Excellent, 4000);
        if (n >= 9 || c >= 9) return (Compliment.Type.Awesome, 8000);
        if (c == 4) return (Compliment.Type.Fourhit, 0);
        if (c == 3) return (Compliment.Type.Threehit, 0);
        return (null, 0);
    }

    /// <summary>A chance of a pick-up item from an explosion.</summary>
    public void SpawnRandomItem(List<Sphere> explodedBalls)
    {
        if (attacks is not null) ItemDrop.SpawnRandomItem(this, explodedBalls, attacks.itemConfig);
    }

    /// <summary>After each shot: a shot that exploded nothing since the previous one ends the combo.</summary>
    public void OnCannonShoot()
    {
        numShots++;
        if (lastSuccessShootTime < lastShootTime) numContinuousExplode = 0;
        lastShootTime = Time.time;
        explosionsSinceShot = 0;
    }

    /// <summary>The track of the running level's world (the first world's when no level runs).</summary>
    public static Music.Type LevelMusic() =>
        instance.Exists() ? MapWorlds.MusicOf(instance.attacks, instance.level) : MapWorlds.All[0].music;
}
