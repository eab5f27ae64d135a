namespace Velmora.Platform;

/// <summary>
/// Plays clips through <see cref="Audio.Device"/>: one main sound (clip, loop) plus one-shots
/// that overlap it. Mute keeps everything running at volume 0, so un-muting resumes in place.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;

    private float _volume = 1f;
    private bool _mute;
    private int handle;
    private IAudioDevice? handleDevice;
    // Copies made from a playing source must not think they own its sound.
    private int handleOwner;
    private readonly List<(int handle, float scale)> oneShots = new();

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            PushVolumes();
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            PushVolumes();
        }
    }

    public bool isPlaying => OwnsHandle && handleDevice!.IsPlaying(handle);

    private bool OwnsHandle => handle != 0 && handleOwner == InstanceId && ReferenceEquals(handleDevice, Audio.Device);

    private float Effective(float scale = 1f) => _mute ? 0f : _volume * scale;

    public void Play()
    {
        Stop();
        if (clip is null) return;
        var device = Audio.Device;
        handle = device.Play(clip, Effective(), loop);
        handleDevice = device;
        handleOwner = InstanceId;
    }

    /// <summary>Stops the main sound; one-shots finish on their own.</summary>
    public void Stop()
    {
        if (OwnsHandle) handleDevice!.Stop(handle);
        handle = 0;
        handleDevice = null;
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        var device = Audio.Device;
        if (handleOwner != InstanceId) oneShots.Clear();
        // By hand: a predicate would capture the device and cost an allocation per sound.
        for (var i = oneShots.Count - 1; i >= 0; i--)
            if (!device.IsPlaying(oneShots[i].handle)) oneShots.RemoveAt(i);
        handleOwner = InstanceId;
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        oneShots.Add((device.Play(oneShot, Effective(scale), false), scale));
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy() => StopAll();

    private void StopAll()
    {
        Stop();
        if (handleOwner == InstanceId)
            foreach (var s in oneShots) Audio.Device.Stop(s.handle);
        oneShots.Clear();
    }

    private void PushVolumes()
    {
        if (OwnsHandle) handleDevice!.SetVolume(handle, Effective());
        // One-shots keep their own scale relative to the source; mute silences them too.
        if (handleOwner != InstanceId) return;
        foreach (var s in oneShots) Audio.Device.SetVolume(s.handle, Effective(s.scale));
    }
}
