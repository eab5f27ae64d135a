namespace Velmora.Progress;

/// <summary>How many levels the player has played to their end, won or lost; the ad pacing waits for two.</summary>
public static class FinishedLevels
{
    public const string KEY = "levels_finished";

    public static int Count() => CPlayerPrefs.GetInt(KEY, 0);

    public static void Add() => CPlayerPrefs.SetInt(KEY, Count() + 1);
}
