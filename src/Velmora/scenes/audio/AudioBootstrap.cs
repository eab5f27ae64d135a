using Velmora.Platform;

namespace Velmora.Scenes.Audio;

/// <summary>Creates the game's two audio players on one object that survives scene changes.</summary>
public static class AudioBootstrap
{
    public const string ObjectName = "Audio";

    /// <summary>
    /// Creates the persistent audio object in <paramref name="world"/> with a <see cref="Music"/>
    /// and a <see cref="Sound"/> player and all synthesised clips; when both players already live
    /// in that world, returns their object instead.
    /// </summary>
    public static GameObject CreatePlayers(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Music.instance.Exists() && Sound.instance.Exists()
            && ReferenceEquals(Music.instance.gameObject.world, world)
            && ReferenceEquals(Music.instance.gameObject, Sound.instance.gameObject))
            return Music.instance.gameObject;

        var library = AudioLibrary.Shared;
        var previous = World.Current;
        World.Current = world;
        try
        {
            var go = new GameObject(ObjectName);
            go.DontDestroyOnLoad();

            var musicSource = go.AddComponent<AudioSource>();
            musicSource.loop = true;
            musicSource.volume = Music.TRACK_VOLUME;
            var effectsSource = go.AddComponent<AudioSource>();
            var loopSource = go.AddComponent<AudioSource>();
            loopSource.loop = true;

            var music = go.AddComponent<Music>();
            music.audioSource = musicSource;
            music.musicClips = library.MusicClips.ToArray();

            var sound = go.AddComponent<Sound>();
            sound.audioSource = effectsSource;
            sound.loopAudioSource = loopSource;
            sound.buttonClips = library.ButtonClips.ToArray<AudioClip?>();
            sound.otherClips = library.EffectClips.ToArray<AudioClip?>();
            sound.comboClips = library.ComboClips.ToArray<AudioClip?>();
            // Right away rather than at the first frame, so nothing slips out before the switch applies.
            sound.UpdateSetting();
            return go;
        }
        finally
        {
            World.Current = previous;
        }
    }
}
