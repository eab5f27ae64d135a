using Velmora.Platform;

namespace Velmora.Tests.Audio;

public class AudioStateTests
{
    /// <summary>
    /// At 1000 samples per second the array length is the duration in milliseconds: 0.5 s gives 500
    /// silent samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Null_device_keeps_state_like_a_real_one()
    {
        var now = 0.0;
        var device = new NullAudioDevice(() => now);
        var shot = device.Play(Clip("shot", 0.5f), 0.8f, loop: false);
        var music = device.Play(Clip("music", 0.5f), 2f, loop: true);

        Assert.True(device.IsPlaying(shot));
        Assert.Equal(1f, device.VolumeOf(music)); // clamped
        now = 0.49;
        Assert.True(device.IsPlaying(shot));
        now = 0.51;
        Assert.False(device.IsPlaying(shot)); // a one-off clip ends after its length
        now = 60;
        Assert.True(device.IsPlaying(music)); // a loop runs until stopped
        device.SetVolume(music, 0.25f);
        Assert.Equal(0.25f, device.VolumeOf(music));
        device.Stop(music);
        // Stopping a handle twice, or one that was never given out, must do nothing, so callers
        // need not track whether a sound has already ended.
        device.Stop(music);
        device.Stop(12345);
        Assert.False(device.IsPlaying(music));
        Assert.Equal(0, device.PlayingCount);
    }

    [Fact]
    public void Source_plays_mutes_stops_and_copies_start_silent()
    {
        var now = 0.0;
        var device = new NullAudioDevice(() => now);
        var world = World.CreateCurrent();
        // The device is the world's own: another world (another test) keeps its own.
        Velmora.Platform.Audio.Device = device;
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>();
        source.clip = Clip("theme", 1f);
        source.loop = true;
        source.volume = 0.6f;
        world.Step(1f / 60);

        Assert.False(source.isPlaying);
        source.Play();
        Assert.True(source.isPlaying);
        source.PlayOneShot(Clip("click", 0.1f), 0.5f);
        Assert.Equal(2, device.PlayingCount);

        source.mute = true;
        Assert.True(source.isPlaying); // muted sounds keep running
        Assert.Equal(0f, device.VolumeOf(1));
        source.mute = false;
        Assert.Equal(0.6f, device.VolumeOf(1), 3);
        Assert.Equal(0.3f, device.VolumeOf(2), 3); // the one-shot keeps its own scale

        var copy = GameObject.Instantiate(go).GetComponent<AudioSource>()!;
        Assert.False(copy.isPlaying);
        copy.Stop(); // must not stop the original's sound
        Assert.True(source.isPlaying);

        go.SetActive(false); // disabling silences the main sound and its one-shots
        Assert.False(source.isPlaying);
        Assert.Equal(0, device.PlayingCount);

        go.SetActive(true);
        source.loop = false;
        source.Play();
        now = 1.5;
        Assert.False(source.isPlaying); // a one-off main clip ends by itself
    }

    /// <summary>
    /// A world with no device set hears its sounds end by its own clock, however fast or slow it is
    /// stepped against the wall: the same frames see the same voices, so play (and what it
    /// allocates) does not hang on the machine's load.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(40, false)]
    [InlineData(400, false)]
    public void A_worlds_own_silent_device_times_clips_by_the_worlds_clock(int frames, bool playing)
    {
        var world = World.CreateCurrent();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = Clip("chime", 0.5f);
        source.Play();
        world.StepFrames(frames, 1f / 60);
        Assert.Equal(playing, source.isPlaying);
    }
}
