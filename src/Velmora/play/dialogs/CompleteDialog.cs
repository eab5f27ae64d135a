using System.Collections;
using System.Globalization;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Timer = Velmora.Common.Timer;

namespace Velmora.Play;

/// <summary>The level result: stars lit one by one on a win, the score counting up, and the way on.</summary>
public class CompleteDialog : Dialog
{
    public const float STARS_DELAY = 0.7f;
    public const float SCORE_DELAY = 0.4f;
    public const float SCORE_INTERVAL = 0.03f;
    public const int SCORE_STEPS = 52;

    /// <summary>Set at start-up; nothing reads it.</summary>
    public static int adsadmob
    {
        // The world's: a new world starts with none shown.
        get => ServiceTable.Root.Get<AdsShown>()?.Count ?? 0;
        set => ServiceTable.Root.Set(new AdsShown(value));
    }

    private sealed record AdsShown(int Count);

    /// <summary>Triggers "one", "two", "three".</summary>
    public Animator? starsAnim;
    /// <summary>Trigger "animate" once the score has counted up.</summary>
    public Animator? scoreAnim;
    public Text? scoreText;
    public GameObject? complete;
    public GameObject? fail;
    /// <summary>Offered on a win when the next level exists.</summary>
    public GameObject? nextButton;
    /// <summary>The buttons, spread again once Next is shown or hidden.</summary>
    public GameObject? buttonRow;
    /// <summary>"Watch replay", under the panel: shown when the play just ended can be watched.</summary>
    public GameObject? watchButton;
    public int numStars;
    public int score;
    public bool isWin;

    protected override void Start()
    {
        base.Start();
        adsadmob = 1;
        if (isWin) Timer.Schedule(this, STARS_DELAY, PlayStars);
        StartCoroutine(CountScore());
        if (complete.Exists()) complete.SetActive(isWin);
        if (fail.Exists()) fail.SetActive(!isWin);
        if (nextButton.Exists()) nextButton.SetActive(isWin && LevelDialogs.LevelExists(LevelController.GetCurrentLevel() + 1));
        if (buttonRow.Exists()) LevelDialogTemplates.LayoutRow(buttonRow);
        if (watchButton.Exists()) watchButton.SetActive(Replay.ButtonWatchReplay.Available);
    }

    /// <summary>The stars animator's trigger for a star count; none for 0.</summary>
    public static string? StarTrigger(int stars) => stars switch
    {
        <= 0 => null,
        1 => "one",
        2 => "two",
        _ => "three",
    };

    private void PlayStars()
    {
        if (StarTrigger(numStars) is { } trigger && starsAnim.Exists()) starsAnim.SetTrigger(trigger);
    }

    private IEnumerator CountScore()
    {
        yield return new WaitForSeconds(SCORE_DELAY);
        // A score below 52 would give a step of 0 and never arrive.
        var step = Math.Max(1, score / SCORE_STEPS);
        var counter = 0;
        while (counter < score)
        {
            counter = Math.Min(counter + step, score);
            if (scoreText.Exists()) scoreText.text = counter.ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(SCORE_INTERVAL);
        }
        if (scoreAnim.Exists()) scoreAnim.SetTrigger("animate");
    }
}

/// <summary>
/// Lights the stars of the result one after another while its animator is in "one", "two" or
/// "three": each lit star pops in over its empty slot.
/// </summary>
public class StarLights : Component
{
    public const float STAR_GAP = 0.3f;

    public Animator? starsAnim;
    /// <summary>The lit picture of each star, hidden until its turn.</summary>
    public GameObject?[] litStars = Array.Empty<GameObject?>();

    /// <summary>How many stars are lit so far.</summary>
    public int lit { get; private set; }

    public static int CountOf(string state) => state switch
    {
        "one" => 1,
        "two" => 2,
        "three" => 3,
        _ => 0,
    };

    protected override void Update()
    {
        if (!starsAnim.Exists()) return;
        var target = Math.Min(CountOf(starsAnim.CurrentState), litStars.Length);
        while (lit < target && starsAnim.StateTime >= lit * STAR_GAP)
        {
            if (litStars[lit] is var star && star.Exists())
            {
                star.SetActive(true);
                var pop = star.GetComponent<Animator>();
                if (pop.Exists()) pop.SetTrigger("pop");
            }
            lit++;
        }
    }
}

/// <summary>Goes on to the next level: stores it as the current one and loads the level scene again.</summary>
public class ButtonNextLevel : MyButton
{
    public bool useScreenFader = true;

    protected override void Awake()
    {
        if (GetComponent<Button>() is var button && button.Exists()) button.onClick.AddListener(OnClick);
    }

    public override void OnClick()
    {
        base.OnClick();
        var next = LevelController.GetCurrentLevel() + 1;
        if (!LevelDialogs.LevelExists(next)) return;
        LevelController.SetCurrentLevel(next);
        CUtils.LoadScene(SceneLoader.LEVEL, useScreenFader);
    }
}
