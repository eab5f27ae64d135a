namespace Velmora.Platform;

/// <summary>
/// Where sounds end up. The host installs a real one; without a sound card the null device
/// keeps the same state and stays silent. Handles are positive; 0 means "no sound".
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip and returns its handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a sound; unknown or finished handles are ignored.</summary>
    void Stop(int handle);

    void SetVolume(int handle, float volume);

    /// <summary>True while the sound is running (a loop until stopped, otherwise for the clip's length).</summary>
    bool IsPlaying(int handle);
}

/// <summary>The audio device of the running program: the host's, or a world's own (a test's recorder).</summary>
public static class Audio
{
    /// <summary>
    /// Set outside any world, for the process (the host); inside one, for that world. With none
    /// set, a silent device of the world's own (it keeps its voices, so worlds never share one),
    /// its clips timed by the world's own clock: a world stepped faster or slower than the wall
    /// (a test on a busy machine) hears the same sounds end on the same frames.
    /// </summary>
    public static IAudioDevice Device
    {
        get => ServiceTable.Root.GetOrAdd<IAudioDevice>(static () =>
            World.Current is { } world ? new NullAudioDevice(() => world.RealTimeExact) : new NullAudioDevice());
        set => ServiceTable.Root.Set(value);
    }
}
