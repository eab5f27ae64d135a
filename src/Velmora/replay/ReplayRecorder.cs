using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Replay;

/// <summary>
/// Records one level play at the engine's input layer: every step's latched input (whoever gave
/// it: the mouse, the built-in player, a test) and the application pauses between steps. Lives
/// on an object of the level scene, so it stops with the level; writes nothing per step but a
/// few bytes into a buffer made once.
/// </summary>
public sealed class ReplayRecorder : Component, IInputTap, IPrefsObserver
{
    // About four minutes of busy play before the buffer grows.
    private const int INITIAL_BYTES = 64 * 1024;

    private readonly ReplayWriter frames = new(INITIAL_BYTES);
    private ReplayData data = new();
    private FrameInput last;
    private int skipped;
    private int steps;
    private int pendingPause = -1;
    private InputState? input;
    // Keys seen so far: the first read of each (unless the level wrote it first) is what the replay carries.
    private readonly HashSet<string> touched = new(StringComparer.Ordinal);

    public int Steps => steps;

    /// <summary>The play so far (header and profile; frames and outcome once <see cref="Finish"/> ran).</summary>
    public ReplayData Data => data;

    internal void Begin(ReplayData header, InputState tapped)
    {
        data = header;
        input = tapped;
        tapped.Tap = this;
        Prefs.Observer = this;
        // Built inside a frame, the level already runs this step: its input is the first step's.
        if (header.builtInFrame) Latched(tapped);
    }

    public void Latched(InputState state)
    {
        var now = state.Latched;
        ReplayFrames.Append(frames, ref skipped, last, now, pendingPause);
        pendingPause = -1;
        last = now;
        steps++;
    }

    public void Reading(string key)
    {
        if (!touched.Add(key)) return;
        if (ReplayProfile.Take(key) is { } entry && data.profile.Count < ReplayFile.MAX_PROFILE_ENTRIES) data.profile.Add(entry);
    }

    public void Writing(string key) => touched.Add(key);

    protected override void OnApplicationPause(bool paused) => pendingPause = paused ? 1 : 0;

    protected override void OnDestroy() => Detach();

    private void Detach()
    {
        if (input is not null && input.Tap == this) input.Tap = null;
        if (Prefs.Observer == this) Prefs.Observer = null;
        input = null;
    }

    /// <summary>Stops recording and completes the replay with its outcome.</summary>
    internal ReplayData Finish(in ReplayOutcome outcome)
    {
        Detach();
        data.stepCount = steps;
        data.frames = frames.ToArray();
        data.outcome = outcome;
        data.outcome.steps = steps;
        return data;
    }

    /// <summary>Starts recording the level being built in <paramref name="world"/>, seeding its random source.</summary>
    internal static ReplayRecorder Start(World world, int level)
    {
        // A fresh seed drawn from the running source: a seeded run stays repeatable.
        var seed = Rng.Range(int.MinValue, int.MaxValue);
        Rng.Seed(seed);
        var header = new ReplayData
        {
            buildId = ReplayContent.BuildId,
            level = level,
            seed = seed,
            builtInFrame = world.InFrame,
            fadingIn = ScreenFader.instance.Exists() && ScreenFader.instance.IsFadedOut,
            startTime = world.TimeExact,
            startRealTime = world.RealTimeExact,
            startFrame = world.FrameCount,
            playerName = PlayerName(),
            playedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
        var recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
        recorder.Begin(header, world.Input);
        return recorder;
    }

    private static string PlayerName()
    {
        var name = ArchiveData.GetInstance().GetSelfName();
        return string.IsNullOrWhiteSpace(name) ? "" : name.Length > ReplayFile.MAX_TEXT ? name[..ReplayFile.MAX_TEXT] : name;
    }
}
