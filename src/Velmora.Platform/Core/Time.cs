/*
 * Static shorthand for the clock of World.Current, which is kept per thread: any read on a thread
 * with no current world throws InvalidOperationException.
 */
namespace Velmora.Platform;

/// <summary>Time of the current world: scaled game time and real time.</summary>
public static class Time
{
    private static World W => World.Current ?? throw new InvalidOperationException("No running world.");

    public static float deltaTime => W.DeltaTime;
    public static float unscaledDeltaTime => W.UnscaledDeltaTime;
    public static float time => W.Time;
    public static double timeExact => W.TimeExact;
    public static float realtimeSinceStartup => W.RealTime;
    public static long frameCount => W.FrameCount;

    public static float timeScale
    {
        get => W.TimeScale;
        // Felt from the next Step, which computes DeltaTime once at its start.
        set => W.TimeScale = value;
    }
}
