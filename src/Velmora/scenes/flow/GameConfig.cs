namespace Velmora.Scenes;

/// <summary>Global settings the game reads.</summary>
public static class GameConfig
{
    /// <summary>Frames per second asked for at start.</summary>
    public const int targetFrameRate = 60;

    /// <summary>Width over height of a 16:9 screen, the threshold of screen adaptation.</summary>
    public const float standard_aspect = 1.7777778f;
}
