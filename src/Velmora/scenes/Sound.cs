using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.Scenes;

/// <summary>
/// The effects player. Effects always "play"; with sound off the effects source is muted, so
/// they run silently and anything listening for them still sees them.
/// </summary>
public class Sound : Component
{
    public enum Button
    {
        Default = 0,
    }

    public enum Others
    {
        Shoot = 0,
        Hit = 1,
        Explosion = 2,
        Match = 3,
        FireBall = 4,
        MoveBack = 5,
        Pause = 6,
        Win = 7,
        Fail = 8,
        ChangeColor = 9,
        Sound_LuckDrawResult = 10,
        Sound_LuckDraw = 11,
    }

    /// <summary>The most recently created player.</summary>
    public static Sound? instance
    {
        get => ServiceTable.Root.Get<Sound>();
        set => ServiceTable.Root.Set(value);
    }

    public AudioSource? audioSource;
    public AudioSource? loopAudioSource;
    public AudioClip?[] buttonClips = new AudioClip?[1];
    public AudioClip?[] otherClips = new AudioClip?[12];
    /// <summary>The explosion chime by combo step, rising; the last repeats for longer combos.</summary>
    public AudioClip?[] comboClips = Array.Empty<AudioClip?>();

    protected override void Awake() => instance = this;

    protected override void Start() => UpdateSetting();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The switch is a stored preference, so it can be read with no player around.</summary>
    public static bool IsEnabled() => CPlayerPrefs.GetBool(PrefKeys.SOUND_ENABLED, true);

    public static bool IsMuted() => !IsEnabled();

    /// <summary>Stores the switch and mutes the current player's effects source to match.</summary>
    public static void SetEnabled(bool enabled)
    {
        CPlayerPrefs.SetBool(PrefKeys.SOUND_ENABLED, enabled);
        CPlayerPrefs.Save();
        if (instance.Exists()) instance.UpdateSetting();
    }

    /// <summary>Forwards to the current player; does nothing when there is none.</summary>
    public static void PlayEffect(Others type, float volume)
    {
        if (instance.Exists()) instance.Play(type, volume);
    }

    /// <summary>The default button click through the current player, if any.</summary>
    public static void PlayButtonClick()
    {
        if (instance.Exists()) instance.PlayButton(Button.Default);
    }

    public void UpdateSetting()
    {
        if (audioSource.Exists()) audioSource.mute = IsMuted();
    }

    public void PlayButton(Button type = Button.Default) => Play(ClipOf(buttonClips, (int)type));

    public void Play(Others type, float volume)
    {
        if (!audioSource.Exists()) return;
        audioSource.volume = volume;
        Play(ClipOf(otherClips, (int)type));
    }

    /// <summary>The chime of an explosion at combo step <paramref name="step"/> (0 for the first in a row).</summary>
    public void PlayComboStep(int step, float volume)
    {
        if (!audioSource.Exists() || comboClips.Length == 0) return;
        audioSource.volume = volume;
        Play(comboClips[Math.Clamp(step, 0, comboClips.Length - 1)]);
    }

    public void Play(AudioClip? clip)
    {
        if (clip is not null && audioSource.Exists()) audioSource.PlayOneShot(clip);
    }

    public void Play(AudioSource? source)
    {
        if (source.Exists() && IsEnabled()) source.Play();
    }

    private static AudioClip? ClipOf(AudioClip?[] clips, int i) => i >= 0 && i < clips.Length ? clips[i] : null;
}

/// <summary>Button clips kept for scene data; no behaviour of its own.</summary>
public class ButtonSound : Component
{
    public enum Type
    {
        Def = 0,
        Gratz = 1,
    }

    public AudioClip?[] clips = new AudioClip?[2];
}

/// <summary>Other clips kept for scene data; no behaviour of its own.</summary>
public class OtherSound : Component
{
    public enum Type
    {
        CoinCollected = 0,
    }

    public AudioClip?[] clips = new AudioClip?[1];
}
