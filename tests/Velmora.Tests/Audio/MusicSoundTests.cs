/*
 * Checks the music and effects players against a silent device that records what is started, so a
 * test can ask which clip began, at what volume, and how loud its handle is now. The fixture makes
 * a world and installs the recorder as the audio device; a test then creates the players, makes
 * requests and steps the world, because fades advance with world time alone. The players are
 * reached through their static instances, so CreatePlayers must run before the shortcut properties
 * are used. The on/off switches live in stored preferences and can be set before any player
 * exists.
 */
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Scenes.Audio;
using Velmora.Tests.Progress;

namespace Velmora.Tests.Audio;

/// <summary>A silent device that also remembers what was started, and at which volume it sounds now.</summary>
internal sealed class RecordingDevice : IAudioDevice
{
    private readonly NullAudioDevice inner = new(() => 0.0); // time stands still: nothing ends by itself

    /// <summary>
    /// Kept in start order and never trimmed when a sound stops, so tests take Count as a baseline
    /// and look at what came after it.
    /// </summary>
    public List<(int handle, AudioClip clip, float startVolume)> Started { get; } = [];

    /// <summary>
    /// Records the volume passed at the start. A later SetVolume reaches the inner device alone, so
    /// a sound started muted keeps 0 here even after VolumeOf reports it audible.
    /// </summary>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        var h = inner.Play(clip, volume, loop);
        Started.Add((h, clip, volume));
        return h;
    }

    public void Stop(int handle) => inner.Stop(handle);

    public void SetVolume(int handle, float volume) => inner.SetVolume(handle, volume);

    public bool IsPlaying(int handle) => inner.IsPlaying(handle);

    public float VolumeOf(int handle) => inner.VolumeOf(handle);

    public IEnumerable<string> Names => Started.Select(s => s.clip.name);

    /// <summary>
    /// Throws when nothing has been started yet. Take the handle out before the next start, since
    /// this then points at the newer sound.
    /// </summary>
    public (int handle, AudioClip clip, float startVolume) Last => Started[^1];
}

/// <summary>Fresh preference store, a recording audio device and a world holding the two players.</summary>
public abstract class AudioPlayersFixture : PrefsFixture
{
    private protected readonly RecordingDevice device = new();
    protected readonly World world;

    protected AudioPlayersFixture()
    {
        world = World.CreateCurrent();
        // The world's own device: tests beside this one keep theirs.
        Velmora.Platform.Audio.Device = device;
    }

    /// <summary>
    /// Steps one frame after creating the players, so a test begins with a world that has already
    /// run with them.
    /// </summary>
    protected GameObject CreatePlayers()
    {
        var go = AudioBootstrap.CreatePlayers(world);
        world.Step(1f / 60);
        return go;
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: before CreatePlayers, or once the players'
    /// object is destroyed, instance is null and using this fails.
    /// </summary>
    protected static Music MusicPlayer => Music.instance!;

    protected static Sound SoundPlayer => Sound.instance!;

    protected static AudioSource MusicSource => Music.instance!.audioSource!;

    protected static AudioSource EffectsSource => Sound.instance!.audioSource!;

    protected void Seconds(float seconds) => world.Run(seconds);

}

public sealed class MusicSoundTests : AudioPlayersFixture
{
    [Fact]
    public void Bootstrap_makes_one_persistent_object_holding_both_players_and_every_clip()
    {
        var go = CreatePlayers();

        // A second bootstrap hands back the existing object instead of building another pair of
        // players.
        Assert.Same(go, AudioBootstrap.CreatePlayers(world));
        Assert.Same(go, MusicPlayer.gameObject);
        Assert.Same(go, SoundPlayer.gameObject);
        Assert.True(MusicSource.loop);
        Assert.True(SoundPlayer.loopAudioSource!.loop);
        // Three separate sources, so muting or changing the volume of one leaves the other two as
        // they were.
        Assert.Equal(3, new[] { MusicSource, EffectsSource, SoundPlayer.loopAudioSource }.Distinct().Count());
        Assert.Null(MusicPlayer.musicClips[(int)Music.Type.None]);
        // The clip arrays are indexed by the enum's number. GetValues sorts by value, so Skip(1)
        // drops the lowest member, None, whose slot is null and has no name to compare.
        foreach (var type in Enum.GetValues<Music.Type>().Skip(1))
            Assert.Equal("music_" + type, MusicPlayer.musicClips[(int)type]!.name);
        foreach (var type in Enum.GetValues<Sound.Others>())
            Assert.Equal("sfx_" + type, SoundPlayer.otherClips[(int)type]!.name);
        Assert.Equal("button_Default", SoundPlayer.buttonClips[(int)Sound.Button.Default]!.name);

        // The step after unloading gives the world a frame in which to finish, so Exists is asked
        // of the settled state.
        world.UnloadScene();
        world.Step(1f / 60);
        Assert.True(MusicPlayer.Exists()); // survives scene changes
        Assert.True(SoundPlayer.Exists());
    }

    [Fact]
    public void The_switches_default_to_on_and_only_a_stored_1_means_on()
    {
        Assert.True(Music.IsEnabled());
        Assert.True(Sound.IsEnabled());
        Assert.False(Music.IsMuted());
        Assert.False(Sound.IsMuted());

        // The 2 and -1 rows tell "equal to 1" apart from "not zero": both must read as off.
        foreach (var (stored, on) in new[] { (0, false), (1, true), (2, false), (-1, false) })
        {
            CPlayerPrefs.SetInt(PrefKeys.MUSIC_ENABLED, stored);
            CPlayerPrefs.SetInt(PrefKeys.SOUND_ENABLED, stored);
            Assert.Equal(on, Music.IsEnabled());
            Assert.Equal(on, Sound.IsEnabled());
            Assert.Equal(!on, Music.IsMuted());
        }

        Music.SetEnabled(false, updateMusic: true); // no player: only stored
        Sound.SetEnabled(true);
        // The loop left -1 in both keys, so sound reading as on after Reopen shows that
        // SetEnabled(true) was stored without a player.
        Reopen();
        Assert.False(Music.IsEnabled());
        Assert.True(Sound.IsEnabled());
    }

    [Fact]
    public void Music_off_stops_at_once_on_restarts_the_current_track_and_off_keeps_the_current_type()
    {
        CreatePlayers();
        MusicPlayer.Play(Music.Type.Home);
        Seconds(0.5f);
        Assert.True(MusicSource.isPlaying);
        Assert.Equal("music_Home", MusicSource.clip!.name);

        Music.SetEnabled(false, updateMusic: true);
        Assert.False(MusicSource.isPlaying); // at once, no fade
        Assert.False(Music.IsEnabled());

        // While music is off the request is dropped whole: currentType stays Home and the volume
        // stays 0.5, so no fade has begun.
        MusicPlayer.Play(Music.Type.Main1); // a scene change while music is off
        Seconds(0.5f);
        Assert.False(MusicSource.isPlaying);
        Assert.Equal(Music.Type.Home, MusicPlayer.currentType);
        Assert.Equal(0.5f, MusicSource.volume);

        // Switching on plays currentType again, which is why Home returns and not the Main1 asked
        // for in between.
        Music.SetEnabled(true, updateMusic: true);
        Seconds(0.5f);
        Assert.True(MusicSource.isPlaying);
        Assert.Equal("music_Home", MusicSource.clip!.name);
        Assert.Equal(Music.Type.Home, MusicPlayer.currentType);

        // With updateMusic false the player does not notice the new value until UpdateSetting
        // reads the switch.
        Music.SetEnabled(false, updateMusic: false); // stored only
        Assert.True(MusicSource.isPlaying);
        MusicPlayer.UpdateSetting();
        Assert.False(MusicSource.isPlaying);
    }

    [Fact]
    public void Another_track_fades_out_in_three_steps_of_a_tenth_of_a_second_and_starts_at_half_volume()
    {
        CreatePlayers();
        MusicPlayer.Play(Music.Type.Home);
        Seconds(0.5f);
        var started = device.Started.Count;

        // The same track again changes nothing.
        MusicPlayer.Play(Music.Type.Home);
        MusicPlayer.Play();
        Seconds(0.5f);
        Assert.Equal(0.5f, MusicSource.volume);
        Assert.Equal(started, device.Started.Count);
        // No routine is running, so the repeated requests did not even start a fade.
        Assert.Equal(0, world.RoutineCount);

        // Taken now because Last moves on to Main1 once that track starts.
        var homeHandle = device.Last.handle;
        var changes = new List<(int frame, float volume)>();
        MusicPlayer.Play(Music.Type.Main1);
        // Frame 0 is read before any step: the first drop in volume happens inside Play itself.
        changes.Add((0, MusicSource.volume));
        for (var frame = 1; frame <= 30; frame++)
        {
            world.Step(1f / 60);
            // Notes a frame only when the volume differs from the last one noted, which leaves the
            // list with the moments of change.
            if (MusicSource.volume != changes[^1].volume) changes.Add((frame, MusicSource.volume));
        }

        // A tenth of a second is 6 frames at 1/60 s. The volume goes from 0.5 to 0.3 at once, to
        // 0.1 at frame 6 and to 0 at frame 12; at frame 18 the new track starts at 0.5.
        Assert.Equal([0, 6, 12, 18], changes.Select(c => c.frame));
        Assert.Equal([0.3f, 0.1f, 0f, 0.5f], changes.Select(c => c.volume), (a, b) => Math.Abs(a - b) < 1e-6f);
        Assert.False(device.IsPlaying(homeHandle));
        Assert.Equal("music_Main1", device.Last.clip.name);
        Assert.True(MusicSource.isPlaying);
        Assert.Equal(0.5f, device.VolumeOf(device.Last.handle));
        Assert.Equal(Music.Type.Main1, MusicPlayer.currentType);
    }

    [Fact]
    public void A_request_during_a_fade_replaces_it_and_none_does_nothing()
    {
        CreatePlayers();
        MusicPlayer.Play(Music.Type.Home);
        Seconds(0.5f);

        MusicPlayer.Play(Music.Type.Main1);
        // A tenth of a second is short of the 0.3 s a fade takes, so Main1 is still waiting when
        // HurryUp replaces it.
        Seconds(0.1f);
        MusicPlayer.Play(Music.Type.HurryUp);
        MusicPlayer.Play(Music.Type.None);
        Seconds(0.5f);

        Assert.DoesNotContain("music_Main1", device.Names);
        Assert.Equal("music_HurryUp", MusicSource.clip!.name);
        Assert.Equal(Music.Type.HurryUp, MusicPlayer.currentType);
        Assert.Equal(0.5f, MusicSource.volume);
        // Clips never end by themselves on this device, so a Home track left running would make
        // the count 2.
        Assert.Equal(1, device.Started.Count(s => device.IsPlaying(s.handle)));
    }

    [Fact]
    public void Sound_off_mutes_the_effects_source_but_effects_still_play()
    {
        CreatePlayers();
        Sound.SetEnabled(false);
        Assert.True(EffectsSource.mute);

        SoundPlayer.Play(Sound.Others.Shoot, 0.8f);
        var shot = device.Last;
        Assert.Equal("sfx_Shoot", shot.clip.name);
        Assert.True(device.IsPlaying(shot.handle)); // it runs, silently
        Assert.Equal(0f, device.VolumeOf(shot.handle));
        // Mute is kept apart from volume: the source still says 0.8 while the device gets 0, and
        // that lets unmuting bring the running shot back to 0.8.
        Assert.Equal(0.8f, EffectsSource.volume);

        Sound.SetEnabled(true);
        Assert.False(EffectsSource.mute);
        Assert.Equal(0.8f, device.VolumeOf(shot.handle), 5);

        // The button click sets no volume of its own, so it sounds at the 0.8 the shot left on the
        // source.
        SoundPlayer.PlayButton();
        Assert.Equal("button_Default", device.Last.clip.name);
        Assert.Equal(0.8f, device.VolumeOf(device.Last.handle), 5); // the clip at full volume on the source
        SoundPlayer.Play(SoundPlayer.otherClips[(int)Sound.Others.Match]);
        Assert.Equal("sfx_Match", device.Last.clip.name);

        // A caller's own source plays only while sound is on.
        var spin = SoundPlayer.loopAudioSource!;
        spin.clip = SoundPlayer.otherClips[(int)Sound.Others.Sound_LuckDraw];
        Sound.SetEnabled(false);
        SoundPlayer.Play(spin);
        Assert.False(spin.isPlaying);
        Sound.SetEnabled(true);
        SoundPlayer.Play(spin);
        Assert.True(spin.isPlaying);
    }

    [Fact]
    public void A_stored_off_switch_mutes_effects_from_the_start()
    {
        // Stored before the players exist, so the mute has to come from their reading the switch
        // at creation and not from SetEnabled reaching them.
        Sound.SetEnabled(false);
        CreatePlayers();
        Assert.True(EffectsSource.mute);
        Assert.False(MusicSource.isPlaying);
    }

    [Fact]
    public void The_static_helpers_forward_to_the_players_and_do_nothing_without_them()
    {
        Music.PlayTrack(Music.Type.Home);
        Sound.PlayEffect(Sound.Others.Win, 0.8f);
        Sound.PlayButtonClick();
        Assert.Empty(device.Started);

        CreatePlayers();
        Music.PlayTrack(Music.Type.Main2);
        Sound.PlayEffect(Sound.Others.Win, 0.7f);
        Sound.PlayButtonClick();
        Seconds(0.5f);
        // The music was asked for first but is listed last: effects start inside the call, while a
        // track waits for the fade steps to pass.
        Assert.Equal(["sfx_Win", "button_Default", "music_Main2"], device.Names);
        Assert.Equal(0.7f, EffectsSource.volume);

        // Immediate destruction clears the instances without a step. Both players sit on this one
        // object, so both go together.
        GameObject.DestroyImmediate(MusicPlayer.gameObject);
        Assert.Null(Music.instance);
        Assert.Null(Sound.instance);
        Music.PlayTrack(Music.Type.Home);
        Sound.PlayEffect(Sound.Others.Fail, 0.8f);
        Assert.Equal(3, device.Started.Count);
    }

    [Fact]
    public void Toggles_show_the_switch_flip_it_and_confirm_with_a_click()
    {
        CreatePlayers();
        MusicPlayer.Play(Music.Type.Home);
        Sound.SetEnabled(false);
        var buttons = new GameObject("toggles");
        var musicToggle = buttons.AddComponent<ButtonMusicToggle>();
        var soundToggle = buttons.AddComponent<ButtonSoundToggle>();
        // The sprite names and the callback are set before the world runs again, so the first
        // sprite shown is already the right one and is reported once.
        foreach (var t in new TButton[] { musicToggle, soundToggle }) (t.on, t.off) = ("switch_on", "switch_off");
        var shown = new List<string>();
        soundToggle.onSpriteChanged = shown.Add;
        Seconds(0.5f);

        Assert.True(musicToggle.isOn);
        Assert.Equal("switch_on", musicToggle.sprite);
        Assert.False(soundToggle.isOn);
        Assert.Equal(["switch_off"], shown);

        // One click starts the button sound twice, before and after the switch flips. The sound
        // toggle below shows this by its start volumes, 0 and then above 0.
        var before = device.Started.Count;
        musicToggle.OnClick();
        Assert.False(musicToggle.isOn);
        Assert.Equal("switch_off", musicToggle.sprite);
        Assert.False(Music.IsEnabled());
        Assert.False(MusicSource.isPlaying);
        Assert.Equal(["button_Default", "button_Default"], device.Names.Skip(before));

        before = device.Started.Count;
        soundToggle.OnClick();
        Assert.True(Sound.IsEnabled());
        Assert.Equal(["switch_off", "switch_on"], shown);
        var clicks = device.Started.Skip(before).ToList();
        Assert.Equal(2, clicks.Count);
        Assert.Equal(0f, clicks[0].startVolume); // the first click starts muted...
        Assert.True(clicks[1].startVolume > 0f); // ...the second confirms that sound is on

        musicToggle.OnClick();
        Seconds(0.5f);
        Assert.True(MusicSource.isPlaying);
        Assert.Equal(Music.Type.Home, MusicPlayer.currentType);
    }
}
