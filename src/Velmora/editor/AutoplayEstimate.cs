namespace Velmora.Editor;

/// <summary>The built-in player's figures for the level being edited, gathered in the background.</summary>
public sealed class AutoplayEstimate
{
    public const int Seeds = 20;

    public bool Running { get; private set; }

    public float Share => 0;

    public static AutoplayEstimate Start(LevelDraft draft, int seeds) => new();

    public string Describe() => "";

    public void Cancel()
    {
    }
}
