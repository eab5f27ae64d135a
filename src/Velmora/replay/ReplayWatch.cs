using Velmora.Platform;
using Velmora.Platform.Stores;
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
    private FrameInput prepared;
    private bool hasPrepared;
    private PlayerPrefsStore? ownProfile;
    private string? sandbox;

    private ReplayWatch(World world, ReplayData data, string name)
    {
        this.world = world;
        Data = data;
        Name = name;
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

    /// <summary>The term of <see cref="Warning"/> for the banner.</summary>
    public string? WarningKey { get; private set; }

    /// <summary>Held still by the viewer (Space).</summary>
    public bool Paused { get; private set; }

    /// <summary>Steps per display step: 1, 2 or 4.</summary>
    public int Speed { get; private set; } = 1;

    private bool stepOnce;

    /// <summary>A key of the replay controls, as the host read it from the live keyboard.</summary>
    public enum Control
    {
        PauseResume,
        Speed1,
        Speed2,
        Speed4,
        StepOne,
        Back,
    }

    /// <summary>Takes a control key: pause or resume, a speed, one step while paused, or leave.</summary>
    public void Press(Control c)
    {
        switch (c)
        {
            case Control.PauseResume: Paused = !Paused; break;
            case Control.Speed1: Speed = 1; break;
            case Control.Speed2: Speed = 2; break;
            case Control.Speed4: Speed = 4; break;
            case Control.StepOne:
                if (Paused) stepOnce = true;
                break;
            case Control.Back: Leave(); break;
        }
    }

    /// <summary>
    /// The time the world should advance for <paramref name="elapsed"/> seconds of the display:
    /// none while paused (one step when asked for), else times the speed.
    /// </summary>
    public double Scale(double elapsed)
    {
        if (State is Phase.Stopped or Phase.Starting) return elapsed;
        if (!Paused) return elapsed * Speed;
        if (!stepOnce) return 0;
        stepOnce = false;
        return FrameClock.Step;
    }

    /// <summary>What to do when the watch is left (the host quits on a command-line replay; the game goes back to the map).</summary>
    public Action? OnLeave { get; set; }

    /// <summary>
    /// Starts watching <paramref name="data"/> in <paramref name="world"/>: the level is built at the
    /// start of the next step, whatever scene is up now.
    /// </summary>
    public static ReplayWatch Start(World world, ReplayData data, string name)
    {
        Replays.Watch?.Leave(goBack: false);
        var watch = new ReplayWatch(world, data, name);
        Replays.Watch = watch;
        world.StepStarting += watch.OnStepStarting;
        if (!data.contentHash.AsSpan().SequenceEqual(ReplayContent.HashOf(data.level)))
        {
            watch.Warning = "This replay was made with other level files than this game's; it may not play as it was recorded.";
            watch.WarningKey = "REPLAY_WARN_FILES";
        }
        else if (data.buildId != ReplayContent.BuildId)
        {
            watch.Warning = "This replay was made by another version of the game; it may not play as it was recorded.";
            watch.WarningKey = "REPLAY_WARN_BUILD";
        }
        Log.Info($"Watching replay {name}: level {data.level}, {data.stepCount} steps, {data.outcome}.{(watch.Warning is { } w ? " " + w : "")}");
        return watch;
    }

    private void OnStepStarting()
    {
        if (leaving)
        {
            Finish();
            return;
        }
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
        ReplayBanner.Create(this);
        // Built as it was: during this step's input (a scene load), or before the step (the command line's --level).
        if (Data.builtInFrame) SceneLoader.Request(SceneLoader.LEVEL);
        else SceneLoader.LoadNow(world, SceneLoader.LEVEL);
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

    /// <summary>
    /// Leaves the watch: the player's own profile comes back, and the host or the map takes over
    /// (<see cref="OnLeave"/>, unless <paramref name="goBack"/> is false). Asked for during a
    /// frame, it happens before the next one, so the watched level never runs a step on the
    /// player's own profile.
    /// </summary>
    public void Leave(bool goBack = true)
    {
        if (State == Phase.Stopped) return;
        leaveGoesBack = goBack;
        if (world.InFrame)
        {
            leaving = true;
            return;
        }
        Finish();
    }

    private bool leaving;
    private bool leaveGoesBack;

    private void Finish()
    {
        var wasStarted = State != Phase.Starting;
        State = Phase.Stopped;
        world.StepStarting -= OnStepStarting;
        if (world.Input.Source == this) world.Input.Source = null;
        if (Replays.Watch == this) Replays.Watch = null;
        if (wasStarted)
        {
            RestoreProfile();
            ReplayBanner.Remove(world);
        }
        Log.Info($"Left replay {Name}.");
        if (leaveGoesBack) OnLeave?.Invoke();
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
