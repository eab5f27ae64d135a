using System.Collections.Concurrent;
using Velmora.Platform;
using Velmora.Platform.Dsp;

namespace Velmora.Scenes.Audio;

/// <summary>
/// Every clip the game plays, synthesised on first use and kept for the whole process
/// (clips are immutable, so all players and tests share one set).
/// </summary>
public sealed class AudioLibrary
{
    public const int SampleRate = Mix.Rate;

    /// <summary>
    /// With a cache, clips longer than this (music, jingles, chimes) play from their files rather
    /// than being held; only the shortest, most frequent effects (a shot, a hit) stay in memory.
    /// </summary>
    public const int HeldUpTo = SampleRate / 4;

    private static readonly Lazy<AudioLibrary> SharedSet = new(() => Build(cacheFolder: CacheFolder), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Where the shared set keeps its clips between runs (the host sets it before the first
    /// sound; null, as in tests, synthesises every time). Synthesis makes several times its
    /// clips' size in short-lived buffers, so a start that reads them back stays small and quick.
    /// </summary>
    public static string? CacheFolder
    {
        get => ServiceTable.Setup.Get<CacheChoice>()?.Folder;
        set => ServiceTable.Setup.Set(new CacheChoice(value));
    }

    // Part of the run's set-up, which a reset keeps.
    private sealed record CacheChoice(string? Folder);

    private AudioLibrary(AudioClip?[] music, AudioClip[] effects, AudioClip[] buttons, AudioClip[] combo)
    {
        MusicClips = music;
        EffectClips = effects;
        ButtonClips = buttons;
        ComboClips = combo;
    }

    /// <summary>Starts making the shared set on a worker, so whoever first needs it waits less (or not at all).</summary>
    public static void PrepareInBackground() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        try
        {
            _ = SharedSet.Value;
        }
        catch (Exception)
        {
            // The same failure meets the first caller of Shared, on the game thread, as before.
        }
    });

    /// <summary>The explosion chime by combo step, each a little higher than the one before.</summary>
    public IReadOnlyList<AudioClip> ComboClips { get; }

    /// <summary>The process-wide set.</summary>
    public static AudioLibrary Shared => SharedSet.Value;

    /// <summary>Indexed by <see cref="Music.Type"/>; <see cref="Music.Type.None"/> has no clip.</summary>
    public IReadOnlyList<AudioClip?> MusicClips { get; }

    /// <summary>Indexed by <see cref="Sound.Others"/>.</summary>
    public IReadOnlyList<AudioClip> EffectClips { get; }

    /// <summary>Indexed by <see cref="Sound.Button"/>.</summary>
    public IReadOnlyList<AudioClip> ButtonClips { get; }

    public IEnumerable<AudioClip> All =>
        MusicClips.OfType<AudioClip>().Concat(EffectClips).Concat(ButtonClips).Concat(ComboClips);

    public AudioClip? Music(Music.Type type) => MusicClips[(int)type];

    public AudioClip Effect(Sound.Others type) => EffectClips[(int)type];

    /// <summary>
    /// Clips synthesised at once. Each song holds every distinct note it plays while it is mixed,
    /// several times its own length; all six songs at once made a first run's peak.
    /// </summary>
    private const int SynthesisLanes = 3;

    /// <summary>Synthesises a fresh set. The clips are independent, so they are made in parallel.</summary>
    public static AudioLibrary Build(bool parallel = true, string? cacheFolder = null)
    {
        var music = new (Music.Type type, Func<float[]> make)[]
        {
            (Scenes.Music.Type.Home, MusicTracks.Home),
            (Scenes.Music.Type.Main1, MusicTracks.Main1),
            (Scenes.Music.Type.Main2, MusicTracks.Main2),
            (Scenes.Music.Type.Main3, MusicTracks.Main3),
            (Scenes.Music.Type.HurryUp, MusicTracks.HurryUp),
            (Scenes.Music.Type.Volcano, MusicTracks.Volcano),
        };
        var effects = new (Sound.Others type, Func<float[]> make)[]
        {
            (Sound.Others.Shoot, Effects.Shoot),
            (Sound.Others.Hit, Effects.Hit),
            (Sound.Others.Explosion, Effects.Explosion),
            (Sound.Others.Match, Effects.Match),
            (Sound.Others.FireBall, Effects.FireBall),
            (Sound.Others.MoveBack, Effects.MoveBack),
            (Sound.Others.Pause, Effects.Pause),
            (Sound.Others.Win, Effects.Win),
            (Sound.Others.Fail, Effects.Fail),
            (Sound.Others.ChangeColor, Effects.ChangeColor),
            (Sound.Others.Sound_LuckDrawResult, Effects.LuckDrawResult),
            (Sound.Others.Sound_LuckDraw, Effects.LuckDraw),
        };

        var jobs = new List<(string name, Func<float[]> make)>();
        jobs.AddRange(music.Select(j => ("music_" + j.type, j.make)));
        jobs.AddRange(effects.Select(j => ("sfx_" + j.type, j.make)));
        for (var step = 0; step < Effects.ComboRoots.Length; step++)
        {
            var s = step;
            jobs.Add(("combo_" + step, () => Effects.ComboStep(s)));
        }
        jobs.Add(("button_" + Sound.Button.Default, Effects.ButtonClick));

        var made = new AudioClip[jobs.Count];
        var cache = cacheFolder is null ? null : new ClipCache(cacheFolder);
        cache?.DropOtherVersions();
        var synthesised = 0;
        void Make(int i)
        {
            var (name, make) = jobs[i];
            var clip = cache?.TryGet(name, HeldUpTo);
            if (clip is null)
            {
                var samples = make();
                if (cache?.Store(name, samples) == true && samples.Length > HeldUpTo) clip = cache.TryGet(name, HeldUpTo);
                clip ??= new AudioClip(name, samples, SampleRate);
                Interlocked.Increment(ref synthesised);
            }
            made[i] = clip;
        }
        // Handed out one by one, the songs first: the lanes stay busy to the end.
        if (parallel)
            Parallel.ForEach(Partitioner.Create(Enumerable.Range(0, jobs.Count), EnumerablePartitionerOptions.NoBuffering),
                new ParallelOptions { MaxDegreeOfParallelism = SynthesisLanes }, Make);
        else for (var i = 0; i < jobs.Count; i++) Make(i);
        // A first run's synthesis leaves its working buffers on the large object heap, where
        // nothing later in the run would collect them; they go now, once.
        if (cache is not null && synthesised > 0) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        var musicClips = new AudioClip?[Enum.GetValues<Music.Type>().Length];
        for (var i = 0; i < music.Length; i++) musicClips[(int)music[i].type] = made[i];
        var effectClips = new AudioClip[Enum.GetValues<Sound.Others>().Length];
        for (var i = 0; i < effects.Length; i++) effectClips[(int)effects[i].type] = made[music.Length + i];
        var comboStart = music.Length + effects.Length;
        var comboClips = made[comboStart..(comboStart + Effects.ComboRoots.Length)];
        return new AudioLibrary(musicClips, effectClips, [made[^1]], comboClips);
    }
}
