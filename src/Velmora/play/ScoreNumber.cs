using Velmora.Platform;

namespace Velmora.Play;

/// <summary>The score counter of the level. Every score change goes through <see cref="AddScore"/>.</summary>
public class ScoreNumber : Component
{
    public static ScoreNumber? instance
    {
        get => ServiceTable.Scene.Get<ScoreNumber>();
        set => ServiceTable.Scene.Set(value);
    }

    private int _number;

    /// <summary>The star bar the score also fills.</summary>
    public CProgress? progress;

    /// <summary>Where the number is shown.</summary>
    public Text? label;

    public int Number
    {
        get => _number;
        private set
        {
            _number = value;
            shown = false;
        }
    }

    // A run can score several times in one frame (the run, a pusher, a bonus): the counter's text is made once, before the frame is drawn.
    private bool shown;

    protected override void LateUpdate()
    {
        if (shown) return;
        shown = true;
        if (label.Exists()) label.text = _number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Awake() => instance = this;

    protected override void Start() => Number = _number;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Adds to the score shown and to the star bar, so the two always grow together.</summary>
    public static void AddScore(int value)
    {
        // The result is taken when the level ends (after its last bonus has landed): a run that
        // still explodes behind the result dialog must not move the counter past what it shows.
        if (MainController.instance.Exists() && MainController.instance.status == MainController.Status.Completed) return;
        if (instance.Exists())
        {
            instance.Number = instance._number + value;
            if (instance.progress.Exists()) instance.progress.Current += value;
        }
        if (MainController.instance.Exists()) MainController.instance.score += value;
    }
}
