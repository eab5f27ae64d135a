namespace Velmora.Platform;

/// <summary>
/// Mixes every playing clip into one mono float buffer at <see cref="Rate"/>, for a device that
/// hands the buffer to a sound card. A clip read from its file is mixed through a small window
/// of its samples, refilled as it plays, so a streamed clip sounds exactly as a held one.
/// </summary>
public sealed class ClipMixer : IAudioDevice
{
    public const int Rate = Dsp.Mix.Rate;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position;
        public double Step;
        public float Volume;
        public bool Loop;
        public bool Done;

        // Held clips: the whole clip from 0; streamed ones: a window of it.
        public required float[] Window;
        public int WindowStart;
        public int WindowLength;

        public float Sample(int i)
        {
            var k = i - WindowStart;
            if ((uint)k >= (uint)WindowLength)
            {
                WindowStart = i;
                WindowLength = Clip.Read(i, Window);
                k = 0;
            }
            return Window[k];
        }
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private readonly Stack<float[]> spareWindows = new();
    private readonly int windowSamples;
    private readonly object gate = new();
    private int nextHandle;

    /// <param name="framesPerFill">The buffer size the device fills; a streamed clip reads twice that at a time, so once a fill.</param>
    public ClipMixer(int framesPerFill)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerFill);
        windowSamples = 2 * framesPerFill;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate)
        {
            var handle = ++nextHandle;
            var held = clip.HeldSamples;
            voices[handle] = new Voice
            {
                Clip = clip, Step = clip.SampleRate / (double)Rate, Volume = Math.Clamp(volume, 0f, 1f), Loop = loop,
                Done = clip.SampleCount == 0,
                Window = held ?? (spareWindows.TryPop(out var w) ? w : new float[windowSamples]),
                WindowLength = held?.Length ?? 0,
            };
            return handle;
        }
    }

    public void Stop(int handle)
    {
        lock (gate) Remove(handle);
    }

    public void SetVolume(int handle, float volume)
    {
        lock (gate)
            if (voices.TryGetValue(handle, out var v)) v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public bool IsPlaying(int handle)
    {
        lock (gate) return voices.TryGetValue(handle, out var v) && !v.Done;
    }

    private void Remove(int handle)
    {
        if (voices.Remove(handle, out var v) && v.Clip.HeldSamples is null) spareWindows.Push(v.Window);
    }

    /// <summary>Overwrites <paramref name="mix"/> with the next stretch of every playing clip, softly limited.</summary>
    public void Fill(Span<float> mix)
    {
        mix.Clear();
        lock (gate)
        {
            foreach (var (handle, v) in voices)
            {
                if (v.Done)
                {
                    finished.Add(handle);
                    continue;
                }
                var n = v.Clip.SampleCount;
                var pos = v.Position;
                for (var i = 0; i < mix.Length; i++)
                {
                    if (pos >= n)
                    {
                        if (!v.Loop)
                        {
                            v.Done = true;
                            break;
                        }
                        pos -= n;
                    }
                    // Linear interpolation covers clips made at other sample rates.
                    var i0 = (int)pos;
                    var f = (float)(pos - i0);
                    var s0 = v.Sample(i0);
                    var s1 = i0 + 1 < n ? v.Sample(i0 + 1) : v.Loop ? v.Sample(0) : 0f;
                    mix[i] += (s0 + (s1 - s0) * f) * v.Volume;
                    pos += v.Step;
                }
                v.Position = pos;
            }
            // Finished one-offs stay known until the next fill so IsPlaying can report them done.
            foreach (var h in finished) Remove(h);
            finished.Clear();
        }
        for (var i = 0; i < mix.Length; i++)
        {
            // Soft limit so many sounds at once do not crackle.
            var x = mix[i] * 0.8f;
            mix[i] = x / (1 + MathF.Abs(x) * 0.25f);
        }
    }
}
