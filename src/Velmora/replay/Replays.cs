using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Replay;

/// <summary>
/// Where the level scene meets the replays: its build starts a recording (or lets a watch set
/// the level up as it was), and its end finishes the recording and keeps it, or checks the
/// watched end against the trailer.
/// </summary>
public static class Replays
{
    // The run's watch, recording and last play (the host's scope): a reset forgets them all.
    private sealed class Held
    {
        public ReplayWatch? Watch;
        public ReplayRecorder? Recorder;
        public ReplayData? LastPlay;
        public string? LastPlayFile;
        public Func<ReplayData, string?>? Keep;
    }

    private static Held Run => ServiceTable.Host.GetOrAdd(static () => new Held());

    /// <summary>The replay being watched, if any; while it is set the level reports nothing.</summary>
    public static ReplayWatch? Watch
    {
        get => Run.Watch;
        internal set => Run.Watch = value;
    }

    /// <summary>True while a replay is watched: the level's end writes no progress and reports nothing.</summary>
    public static bool Watching => Watch is { State: ReplayWatch.Phase.Playing or ReplayWatch.Phase.Ended };

    /// <summary>The recording of the level in play.</summary>
    public static ReplayRecorder? Recorder
    {
        get => Run.Recorder;
        private set => Run.Recorder = value;
    }

    /// <summary>The last play that ended, for "Watch replay".</summary>
    public static ReplayData? LastPlay
    {
        get => Run.LastPlay;
        private set => Run.LastPlay = value;
    }

    /// <summary>Where the last play was kept; null when it was not written.</summary>
    public static string? LastPlayFile
    {
        get => Run.LastPlayFile;
        private set => Run.LastPlayFile = value;
    }

    /// <summary>Set by a host or test that keeps no replay files (null: the library in the data folder).</summary>
    public static Func<ReplayData, string?>? Keep
    {
        get => Run.Keep;
        set => Run.Keep = value;
    }

    /// <summary>Watches <paramref name="data"/> in the running game; leaving it opens the map on the player's own profile.</summary>
    public static ReplayWatch WatchInGame(World world, ReplayData data, string name)
    {
        var watch = ReplayWatch.Start(world, data, name);
        watch.OnLeave = () => Scenes.SceneLoader.LoadNow(world, Scenes.SceneLoader.MAP);
        return watch;
    }

    /// <summary>The level scene is being built for <paramref name="level"/>.</summary>
    public static void LevelBuilding(World world, int level)
    {
        if (Watch is { State: ReplayWatch.Phase.Playing } watch)
        {
            Recorder = null;
            watch.LevelBuilding();
            return;
        }
        LastPlay = null;
        LastPlayFile = null;
        // A level of the player's own is no numbered level: a replay of it could not be played again.
        if (Editor.PlayedLevel.Current().Exists())
        {
            Recorder = null;
            return;
        }
        Recorder = ReplayRecorder.Start(world, level);
    }

    /// <summary>The level ended (<see cref="MainController.OnComplete"/>), before anything of the end is shown or stored.</summary>
    public static void LevelEnded(MainController main, bool won, int score, int stars)
    {
        var outcome = new ReplayOutcome
        {
            won = won, score = score, stars = stars, shots = main.numShots, stateHash = ReplayContent.StateHash(main),
        };
        if (Watching)
        {
            Watch!.LevelEnded(outcome);
            return;
        }
        var recorder = Recorder;
        Recorder = null;
        if (!recorder.Exists()) return;
        var data = recorder.Finish(outcome);
        data.contentHash = ReplayContent.HashOf(data.level);
        LastPlay = data;
        LastPlayFile = (Keep ?? ReplayLibrary.Keep)(data);
        // A new best of the highest level won goes to the backend with the win's statistics.
        if (LastPlayFile is not null && data.outcome.won && ReplayLibrary.IsKeptAsBest(data)) ReplaySharing.Offer(data);
    }
}
