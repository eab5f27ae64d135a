using System.Diagnostics;

namespace Velmora.Platform;

/// <summary>
/// A silent device that keeps the state a real one would: loops play until stopped, other
/// clips play for their length of real time.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Func<double> clock;
    // Room for the voices of a busy stretch of play run faster than real time (a test), so that
    // a sound in the middle of play allocates nothing.
    private readonly Dictionary<int, Voice> voices = new(256);
    private int nextHandle;

    private readonly record struct Voice(double Start, double Length, bool Loop, float Volume);

    /// <param name="clock">Real time in seconds; a stopwatch unless a caller supplies its own.</param>
    public NullAudioDevice(Func<double>? clock = null)
    {
        if (clock is null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        this.clock = clock;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prune();
        var handle = ++nextHandle;
        voices[handle] = new Voice(clock(), clip.length, loop, Math.Clamp(volume, 0f, 1f));
        return handle;
    }

    public void Stop(int handle) => voices.Remove(handle);

    public void SetVolume(int handle, float volume)
    {
        if (voices.TryGetValue(handle, out var v)) voices[handle] = v with { Volume = Math.Clamp(volume, 0f, 1f) };
    }

    public bool IsPlaying(int handle) => voices.TryGetValue(handle, out var v) && Alive(v, clock());

    /// <summary>Volume the sound would play at (tests and diagnostics); 0 when not playing.</summary>
    public float VolumeOf(int handle) => IsPlaying(handle) ? voices[handle].Volume : 0f;

    public int PlayingCount
    {
        get
        {
            Prune();
            return voices.Count;
        }
    }

    private static bool Alive(Voice v, double now) => v.Loop || now - v.Start < v.Length;

    private void Prune()
    {
        if (voices.Count == 0) return;
        var now = clock();
        // A dictionary may lose entries while it is walked: no list of the finished ones to allocate.
        foreach (var (h, v) in voices)
            if (!Alive(v, now)) voices.Remove(h);
    }
}
