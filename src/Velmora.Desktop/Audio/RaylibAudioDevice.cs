using Raylib_cs;
using Velmora.Platform;

namespace Velmora.Desktop.Audio;

/// <summary>
/// The sound card: one mono float stream fed by a <see cref="ClipMixer"/>. The host calls
/// <see cref="Update"/> once per frame; it refills whichever stream buffers the card has used up.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int Frames = 2048;

    private readonly ClipMixer mixer = new(Frames);
    private readonly float[] mix = new float[Frames];
    private AudioStream stream;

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
            var device = new RaylibAudioDevice { stream = Raylib.LoadAudioStream(ClipMixer.Rate, 32, 1) };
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

    public int Play(AudioClip clip, float volume, bool loop) => mixer.Play(clip, volume, loop);

    public void Stop(int handle) => mixer.Stop(handle);

    public void SetVolume(int handle, float volume) => mixer.SetVolume(handle, volume);

    public bool IsPlaying(int handle) => mixer.IsPlaying(handle);

    public unsafe void Update()
    {
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            mixer.Fill(mix);
            fixed (float* p = mix) Raylib.UpdateAudioStream(stream, p, Frames);
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
