using Velmora.Platform;

namespace Velmora.Play;

/// <summary>The score counter of the level. Every score change goes through <see cref="AddScore"/>.</summary>
public class ScoreNumber : Component
{
    public static ScoreNumber? instance;

    private int _number;

    public int Number => _number;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Adds to the score shown; the level controller keeps the running total too.</summary>
    public static void AddScore(int value)
    {
        if (instance.Exists()) instance._number += value;
        if (MainController.instance.Exists()) MainController.instance.AddScore(value);
    }
}
