using System.Collections;
using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.Scenes;

/// <summary>
/// The background music player: one track at a time on <see cref="audioSource"/>, faded out
/// before the next one starts. Lives on the persistent object, so a track carries on across
/// scene changes.
/// </summary>
public class Music : Component
{
    public enum Type
    {
        None = 0,
        Home = 1,
        Main1 = 2,
        Main2 = 3,
        Main3 = 4,
        HurryUp = 5,
        Volcano = 6,
    }

    public const float FADE_STEP = 0.2f;
    public const float FADE_INTERVAL = 0.1f;
    public const float TRACK_VOLUME = 0.5f;
    // Below this the old track counts as faded out.
    private const float FADE_FLOOR = 0.1f;

    /// <summary>The most recently created player.</summary>
    public static Music? instance
    {
        get => ServiceTable.Root.Get<Music>();
        set => ServiceTable.Root.Set(value);
    }

    public AudioSource? audioSource;
    public AudioClip?[] musicClips = new AudioClip?[Enum.GetValues<Type>().Length];
    public Type currentType;

    private Routine? change;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The switch is a stored preference, so it can be read with no player around.</summary>
    public static bool IsEnabled() => CPlayerPrefs.GetBool(PrefKeys.MUSIC_ENABLED, true);

    public static bool IsMuted() => !IsEnabled();

    /// <summary>Stores the switch; with <paramref name="updateMusic"/> the current player follows it at once.</summary>
    public static void SetEnabled(bool enabled, bool updateMusic)
    {
        CPlayerPrefs.SetBool(PrefKeys.MUSIC_ENABLED, enabled);
        CPlayerPrefs.Save();
        if (!updateMusic || !instance.Exists() || !instance.audioSource.Exists()) return;
        if (enabled) instance.Play();
        else instance.audioSource.Stop();
    }

    /// <summary>Forwards to the current player; does nothing when there is none.</summary>
    public static void PlayTrack(Type type)
    {
        if (instance.Exists()) instance.Play(type);
    }

    public void Play(Type type)
    {
        if (type == Type.None || !audioSource.Exists()) return;
        if (type == currentType && audioSource.isPlaying) return;
        // A newer request replaces a change still fading, so two routines never fight over the volume.
        if (change is { IsDone: false }) change.Stop();
        change = StartCoroutine(ChangeTrack(type));
    }

    public void Play() => Play(currentType);

    public void Stop()
    {
        if (audioSource.Exists()) audioSource.Stop();
    }

    public void UpdateSetting()
    {
        if (!audioSource.Exists()) return;
        if (IsEnabled()) Play(currentType);
        else audioSource.Stop();
    }

    private IEnumerator ChangeTrack(Type type)
    {
        var source = audioSource!;
        while (source.volume >= FADE_FLOOR)
        {
            source.volume -= FADE_STEP;
            yield return new WaitForSeconds(FADE_INTERVAL);
        }
        if (!source.Exists()) yield break;
        source.Stop();
        if (IsEnabled())
        {
            currentType = type;
            source.clip = ClipOf(type);
            source.Play();
        }
        source.volume = TRACK_VOLUME;
    }

    private AudioClip? ClipOf(Type type)
    {
        var i = (int)type;
        return i >= 0 && i < musicClips.Length ? musicClips[i] : null;
    }
}
