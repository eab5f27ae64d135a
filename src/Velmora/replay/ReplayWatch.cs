using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Play;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Replay;

/// <summary>
/// Plays a replay: the level is built as it was when it was recorded (the same seed, clock, fade
/// and profile values), and every step takes its input from the replay instead of the host. The
/// live pointer and keys reach nothing but the replay controls. The player's own profile is set
/// aside for the watch: the level writes into a throw-away copy, and its end reports nothing.
/// </summary>
public sealed class ReplayWatch : IInputSource
{
    public enum Phase
    {
        Starting,
        Playing,
        /// <summary>The level ended (or the recorded steps ran out) and the trailer was checked.</summary>
        Ended,
        Stopped,
    }

    private readonly World world;
    private readonly ReplayFrames.Cursor cursor;
    private readonly AppOptions options;
    private FrameInput prepared;
    private bool hasPrepared;
    private PlayerPrefsStore? ownProfile;
    private string? sandbox;

    private ReplayWatch(World world, ReplayData data, string name, AppOptions options)
    {
        this.world = world;
        Data = data;
        Name = name;
        this.options = options;
        cursor = new ReplayFrames.Cursor(data.frames, data.stepCount);
    }

    public ReplayData Data { get; }

    /// <summary>Where the replay came from (its file name, or the player it was downloaded from).</summary>
    public string Name { get; }

    public Phase State { get; private set; } = Phase.Starting;

    /// <summary>Steps played of <see cref="ReplayData.stepCount"/>.</summary>
    public int StepsPlayed => cursor.Taken;

    public float Progress => Data.stepCount == 0 ? 1 : Math.Min(1f, cursor.Taken / (float)Data.stepCount);

    /// <summary>The level's end as the watch saw it; set when <see cref="State"/> is <see cref="Phase.Ended"/>.</summary>
    public ReplayOutcome Seen { get; private set; }

    /// <summary>True when the end matched the trailer; meaningful once ended.</summary>
    public bool Matched { get; private set; }

    /// <summary>What the end check found, in words: the line the log and the banner show.</summary>
    public string? Verdict { get; private set; }

    /// <summary>Before the level starts: why it may not play as recorded (another build, other level files), else null.</summary>
    public string? Warning { get; private set; }

    /// <summary>What to do when the watch is left (the host quits on a command-line replay; the game goes back to the map).</summary>
    public Action? OnLeave { get; set; }

    /// <summary>
    /// Starts watching <paramref name="data"/> in <paramref name="world"/>: the level is built at the
    /// start of the next step, whatever scene is up now.
    /// </summary>
    public static ReplayWatch Start(World world, ReplayData data, string name, AppOptions? options = null)
    {
        Replays.Watch?.Leave(goBack: false);
        var watch = new ReplayWatch(world, data, name, options ?? new AppOptions());
        Replays.Watch = watch;
        world.StepStarting += watch.OnStepStarting;
        if (!data.contentHash.AsSpan().SequenceEqual(ReplayContent.HashOf(data.level)))
            watch.Warning = "This replay was made with other level files than this game's; it may not play as it was recorded.";
        else if (data.buildId != ReplayContent.BuildId)
            watch.Warning = "This replay was made by another version of the game; it may not play as it was recorded.";
        Log.Info($"Watching replay {name}: level {data.level}, {data.stepCount} steps, {data.outcome}.{(watch.Warning is { } w ? " " + w : "")}");
        return watch;
    }

    private void OnStepStarting()
    {
        if (State == Phase.Starting) Begin();
        if (State is Phase.Stopped) return;
        hasPrepared = cursor.Next(out prepared, out var pause);
        if (State == Phase.Playing && !hasPrepared) End(null);
        // A pause came between two steps when it was recorded; it comes there again.
        if (pause >= 0) world.SendApplicationPause(pause == 1);
    }

    private void Begin()
    {
        State = Phase.Playing;
        SetProfileAside();
        Rng.Seed(Data.seed);
        world.Input.Source = this;
        var level = new AppOptions { Seed = options.Seed, DataDir = options.DataDir, ContentDir = options.ContentDir, BackendUrl = options.BackendUrl, Level = Data.level };
        if (Data.builtInFrame)
        {
            LevelController.SetCurrentLevel(Data.level);
            SceneLoader.Request(SceneLoader.LEVEL);
        }
        else
        {
            SceneLoader.Boot(world, level, SceneLoader.LEVEL);
        }
    }

    /// <summary>Called by the level scene's build: the clocks, the seed and the fade as they were.</summary>
    internal void LevelBuilding()
    {
        world.SetClock(Data.startTime, Data.startRealTime, Data.startFrame);
        Rng.Seed(Data.seed);
        if (Data.fadingIn && ScreenFader.instance.Exists()) ScreenFader.instance.CoverNow();
    }

    public bool Next(ref FrameInput frame)
    {
        if (!hasPrepared) return false;
        frame = prepared;
        hasPrepared = false;
        return true;
    }

    /// <summary>The watched level ended: compare it with the trailer.</summary>
    internal void LevelEnded(in ReplayOutcome seen)
    {
        if (State != Phase.Playing) return;
        var o = seen;
        o.steps = cursor.Taken;
        End(o);
    }

    private void End(ReplayOutcome? seen)
    {
        State = Phase.Ended;
        var expected = Data.outcome;
        Seen = seen ?? default;
        Matched = seen is { } s && s.SameAs(expected);
        if (Matched)
        {
            Verdict = $"Replay ended as recorded: {expected}.";
            Log.Info($"Replay {Name} ended as recorded: {expected}.");
            return;
        }
        var what = seen is { } got ? $"it ended {got}, but it was recorded as {expected}" : $"the recorded steps ran out before the level ended (recorded: {expected})";
        Verdict = "This replay was made by another version of the game or with other level files: it does not play as it was recorded.";
        Log.Warning($"Replay {Name} does not match: {what}. {Verdict}");
    }

    /// <summary>Leaves the watch: the player's own profile comes back, and the host or the map takes over.</summary>
    public void Leave(bool goBack = true)
    {
        if (State == Phase.Stopped) return;
        var wasStarted = State != Phase.Starting;
        State = Phase.Stopped;
        world.StepStarting -= OnStepStarting;
        if (world.Input.Source == this) world.Input.Source = null;
        if (Replays.Watch == this) Replays.Watch = null;
        if (wasStarted) RestoreProfile();
        if (goBack) OnLeave?.Invoke();
    }

    // ---- the profile set aside -----------------------------------------------------------------

    private void SetProfileAside()
    {
        ownProfile = Prefs.Current;
        sandbox = Path.Combine(Path.GetTempPath(), "velmora-watch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(sandbox);
        Prefs.Current = PlayerPrefsStore.OpenProfile(sandbox);
        ReplayProfile.Apply(Data.profile);
        LevelController.SetCurrentLevel(Data.level);
    }

    private void RestoreProfile()
    {
        if (ownProfile is not null) Prefs.Current = ownProfile;
        ownProfile = null;
        if (sandbox is null) return;
        try
        {
            Directory.Delete(sandbox, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the watch's scratch folder {sandbox}: {e.Message}");
        }
        sandbox = null;
    }
}
