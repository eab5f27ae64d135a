using Raylib_cs;
using Velmora.Platform;

namespace Velmora.Desktop.Audio;

/// <summary>
/// Mixes every playing clip into one mono float stream. The host calls <see cref="Update"/>
/// once per frame; it refills whichever stream buffers the sound card has used up.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int Rate = 44100;
    private const int Frames = 2048;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position;
        public double Step;
        public float Volume;
        public bool Loop;
        public bool Done;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private readonly float[] mix = new float[Frames];
    private readonly object gate = new();
    private AudioStream stream;
    private int nextHandle;

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the sound card, or returns null (with one log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No sound device; the game runs silent.");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(Frames);
            var device = new RaylibAudioDevice { stream = Raylib.LoadAudioStream(Rate, 32, 1) };
            if (!Raylib.IsAudioStreamValid(device.stream))
            {
                Raylib.CloseAudioDevice();
                Log.Info("Sound device has no usable stream; the game runs silent.");
                return null;
            }
            Raylib.PlayAudioStream(device.stream);
            return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"No sound device ({e.Message}); the game runs silent.");
            return null;
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate)
        {
            var handle = ++nextHandle;
            voices[handle] = new Voice
            {
                Clip = clip, Step = clip.SampleRate / (double)Rate, Volume = Math.Clamp(volume, 0f, 1f), Loop = loop,
                Done = clip.Samples.Length == 0,
            };
            return handle;
        }
    }

    public void Stop(int handle)
    {
        lock (gate) voices.Remove(handle);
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

    public unsafe void Update()
    {
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            Fill();
            fixed (float* p = mix) Raylib.UpdateAudioStream(stream, p, Frames);
        }
    }

    private void Fill()
    {
        Array.Clear(mix);
        lock (gate)
        {
            foreach (var (handle, v) in voices)
            {
                if (v.Done)
                {
                    finished.Add(handle);
                    continue;
                }
                var samples = v.Clip.Samples;
                var n = samples.Length;
                var pos = v.Position;
                for (var i = 0; i < Frames; i++)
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
                    var s0 = samples[i0];
                    var s1 = i0 + 1 < n ? samples[i0 + 1] : v.Loop ? samples[0] : 0f;
                    mix[i] += (s0 + (s1 - s0) * f) * v.Volume;
                    pos += v.Step;
                }
                v.Position = pos;
            }
            // Finished one-offs stay known until the next fill so IsPlaying can report them done.
            foreach (var h in finished) voices.Remove(h);
            finished.Clear();
        }
        for (var i = 0; i < Frames; i++)
        {
            // Soft limit so many sounds at once do not crackle.
            var x = mix[i] * 0.8f;
            mix[i] = x / (1 + MathF.Abs(x) * 0.25f);
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
