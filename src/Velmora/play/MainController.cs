using System.Collections;
using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Play;

/// <summary>
/// Runs one level: loads its definition, creates one chain per path, and decides win and loss.
/// Score display, compliments, bosses, items and the result dialog grow onto this class.
/// </summary>
public class MainController : Component
{
    public enum Status
    {
        Playing = 0,
        Completed = 1,
    }

    public static MainController? instance;

    public GameObject? sphereControllersObject;
    public SphereController[] sphereControllers = Array.Empty<SphereController>();
    public int numPaths;
    public bool isWin;
    public float lastShootTime = -1;
    public float lastSuccessShootTime = -2;
    public Status status = Status.Playing;
    public bool isFail;
    public Attacks? attacks;
    public int numCompletePaths;
    public int numBallFallHoles;
    public int level = 1;
    public float completeTime;

    /// <summary>Points earned so far; the score counter will show them.</summary>
    public int score;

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
        var result = LevelFiles.Load("Level_" + level);
        if (!result.Ok)
        {
            loadError = result.Error;
            Log.Error("Level " + level + " cannot start: " + loadError);
            ShowLoadError(loadError!);
            return;
        }
        attacks = result.Level!;
        numPaths = attacks.numPaths;

        SphereController.attacks = attacks;
        var host = sphereControllersObject.Exists() ? sphereControllersObject : gameObject;
        sphereControllers = new SphereController[numPaths];
        for (var i = 0; i < numPaths; i++)
        {
            var controller = host.AddComponent<SphereController>();
            controller.index = i;
            sphereControllers[i] = controller;
        }

        GameState.Init();
        GameState.pauseGame = false;
    }

    private void ShowLoadError(string message)
    {
        var go = new GameObject("LevelLoadError");
        go.transform.position = new Vector3(0, 0, -2);
        var text = go.AddComponent<TextRenderer>();
        text.text = "This level cannot be played.\n" + Wrap(message, 64);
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

    /// <summary>End of the level, once. The result dialog is shown from here when dialogs exist.</summary>
    public void OnComplete()
    {
        if (status == Status.Completed) return;
        status = Status.Completed;
        if (Sound.instance.Exists()) Sound.instance.Play(isWin ? Sound.Others.Win : Sound.Others.Fail, 0.8f);
    }

    /// <summary>Bonus points fly from <paramref name="beginPosition"/> to the score and are added when they arrive.</summary>
    public void GiveCompliment(Vector3 beginPosition, int bonusScore)
    {
        var registry = MonoUtils.instance;
        var target = registry.Exists() && registry.scoreMoveTarget is not null ? registry.scoreMoveTarget.position : Vector3.Zero;
        var a = CUtils.GetMiddlePoint(beginPosition, target, 0.5f);
        var b = CUtils.GetMiddlePoint(beginPosition, target, -0.5f);
        var middle = a.Length() <= b.Length() ? a : b;
        var flight = GetComponent<SpawnAndMoveObjects>();
        if (flight is not null)
        {
            flight.SetWaypoints(new[] { beginPosition, middle - new Vector3(0, 0, 1), target - new Vector3(0.3f, 0, 0) });
            StartCoroutine(flight.DoTask());
        }
        StartCoroutine(AddScoreLater(bonusScore, Vector3.Distance(beginPosition, target) / 7f));
        if (registry.Exists() && registry.bonusText.Exists())
        {
            var text = GameObject.Instantiate(registry.bonusText, beginPosition + new Vector3(0, 0, -1.5f), Quaternion.Identity);
            var tr = text.GetComponent<TextRenderer>();
            if (tr is not null) tr.text = "+" + bonusScore;
            Tweens.FadeTo(text, 0, 0.3f).SetDelay(0.7f);
            GameObject.Destroy(text, 1f);
        }
    }

    private IEnumerator AddScoreLater(int value, float delay)
    {
        yield return new WaitForSeconds(delay);
        AddScore(value);
    }

    public void AddScore(int value) => score += value;

    // ---- explosion rewards, called by a chain after a run explodes, in this order ------------------

    /// <summary>Big explosion effect for a run of 4 or more.</summary>
    public void BigExplode(List<Sphere> explodedBalls)
    {
    }

    /// <summary>Heart-boss damage from an explosion.</summary>
    public void HitBoss2(List<Sphere> explodedBalls)
    {
    }

    /// <summary>Combo count, compliment banner and bonus for an explosion.</summary>
    public void GiveCompliment(List<Sphere> explodedBalls)
    {
    }

    /// <summary>A chance of a pick-up item from an explosion.</summary>
    public void SpawnRandomItem(List<Sphere> explodedBalls)
    {
    }

    /// <summary>Combo bookkeeping after each shot.</summary>
    public void OnCannonShoot()
    {
    }

    /// <summary>The level track: Main1 twice as often as Main3.</summary>
    public static Music.Type RandomLevelMusic()
    {
        Music.Type[] tracks = { Music.Type.Main1, Music.Type.Main1, Music.Type.Main3 };
        return tracks[Rng.Range(0, tracks.Length)];
    }
}
