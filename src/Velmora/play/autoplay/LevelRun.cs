using Velmora.Platform;

namespace Velmora.Play.Autoplay;

/// <summary>How one autoplayed level went.</summary>
public readonly record struct RunResult(
    int level,
    int seed,
    bool won,
    bool lost,
    int score,
    int stars,
    /// <summary>Game seconds until the level was won or lost (or the cap, when neither happened).</summary>
    float seconds,
    int shots,
    int explosions,
    /// <summary>Game seconds at which the first marble fell into a hole; negative when none did.</summary>
    float firstFall,
    /// <summary>Why the level could not be played, when it could not.</summary>
    string? error,
    /// <summary>The score when the first end-of-path sweep began; negative when none did.</summary>
    int scoreAtSweep = -1,
    /// <summary>Points the end-of-path sweeps paid.</summary>
    int sweepScore = 0,
    /// <summary>The star bar's full mark (the level's score).</summary>
    int barMax = 0)
{
    /// <summary>Share of the final score that matches earned (everything but the sweep).</summary>
    public double MatchShare => score <= 0 ? 0 : Math.Clamp((score - sweepScore) / (double)score, 0, 1);

    /// <summary>The bar's fill when the first sweep began, or at the end of a run that had none (a boss won it).</summary>
    public double FillAtSweep => barMax <= 0 ? 0 : Math.Min(1, (scoreAtSweep < 0 ? score : scoreAtSweep) / (double)barMax);

    public bool Finished => won || lost;
}

/// <summary>
/// One level played headless by the built-in player in a world of its own, through the same
/// scene, frame loop and rules as the window. The balance report and the soak test both play
/// levels this way.
/// </summary>
public static class LevelRun
{
    public const float Dt = 1f / 60f;

    /// <summary>Seconds of game time after the win for the end-of-path bonus to be paid and the result shown.</summary>
    private const float WIN_TAIL = 30f;

    /// <summary>
    /// Plays level <paramref name="level"/> with random seed <paramref name="seed"/> for at most
    /// <paramref name="maxSeconds"/> of game time; <paramref name="afterEachFrame"/> sees every frame.
    /// A loss ends the run at once: what follows it (the chains rushing in) changes no figure.
    /// </summary>
    public static RunResult Play(int level, int seed, float maxSeconds, Action<MainController>? afterEachFrame = null) =>
        Run(level, null, seed, maxSeconds, afterEachFrame);

    /// <summary>
    /// Plays level <paramref name="name"/> of the content folder <paramref name="contentDir"/>
    /// (levels/ and paths/ inside) instead of a numbered one: a player's own level or one being
    /// edited. Its figures carry level 0.
    /// </summary>
    public static RunResult Play(string contentDir, string name, int seed, float maxSeconds) =>
        Run(0, () => Editor.PlayedLevel.HandOver(name, () => LevelFiles.Load(contentDir, name), backToEditor: false), seed, maxSeconds, null);

    private static RunResult Run(int level, Action? handOver, int seed, float maxSeconds, Action<MainController>? afterEachFrame)
    {
        var world = Begin(seed);
        try
        {
            handOver?.Invoke();
            var main = LevelScene.Build(world, new AppOptions { Level = Math.Max(1, level), Autoplay = true });
            world.StepFrames(2, Dt);
            if (main.loadError is { } error) return Failed(level, seed, error);
            var decidedAt = -1f;
            var frames = (int)(maxSeconds / Dt);
            for (var i = 0; i < frames && !main.isFail && main.status == MainController.Status.Playing; i++)
            {
                world.Step(Dt);
                afterEachFrame?.Invoke(main);
                if (decidedAt < 0 && main.isWin) decidedAt = Time.time;
                if (decidedAt >= 0 && Time.time - decidedAt > WIN_TAIL) break;
            }
            if (decidedAt < 0) decidedAt = Time.time;
            var stars = main.progress.Exists() ? main.progress.GetReachedTarget() : 0;
            return new RunResult(level, seed, main.isWin, main.isFail, main.score, stars, decidedAt,
                main.numShots, main.numExplosions, main.firstFallTime, null,
                main.scoreAtSweep, main.sweepScore, main.attacks?.score ?? 0);
        }
        catch (Exception e)
        {
            return Failed(level, seed, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            End(world);
        }
    }

    private static RunResult Failed(int level, int seed, string error) => new(level, seed, false, false, 0, 0, 0, 0, 0, -1, error);

    /// <summary>A fresh world and seed with the game's static state cleared.</summary>
    public static World Begin(int seed)
    {
        Rng.Seed(seed);
        GameStatics.Reset();
        return World.CreateCurrent();
    }

    public static void End(World world)
    {
        world.Shutdown();
        GameStatics.Reset();
        World.Current = null;
    }
}
