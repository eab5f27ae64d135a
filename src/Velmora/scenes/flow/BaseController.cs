using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.Scenes;

/// <summary>
/// What every scene controller does: make the persistent holder on the first scene, count the
/// entries into its scene, flush the store at start and on pause, and ask for its music.
/// </summary>
public class BaseController : Component
{
    /// <summary>Template of the persistent holder, made once per process.</summary>
    public GameObject? donotDestroyOnLoad;
    public string sceneName = "";
    public Music.Type music = Music.Type.None;
    /// <summary>Entries into this scene so far, this one included.</summary>
    public int numofEnterScene;

    /// <summary>
    /// How a scene asks the music player for its track. The player is built separately; this is
    /// the one place the request goes through.
    /// </summary>
    public static Action<Music, Music.Type> playMusic
    {
        // The world's own (a test's recorder); the music player otherwise.
        get => ServiceTable.Root.Get<MusicRequest>()?.Play ?? DefaultPlayMusic;
        set => ServiceTable.Root.Set(new MusicRequest(value));
    }

    private sealed record MusicRequest(Action<Music, Music.Type> Play);

    public static void DefaultPlayMusic(Music player, Music.Type type) => player.Play(type);

    protected override void Awake()
    {
        if (!DonotDestroyOnLoad.instance.Exists()) DonotDestroyOnLoad.Ensure(donotDestroyOnLoad);
        CPlayerPrefs.useRijndael(true);
        SaveProblemNotice.Install();
        numofEnterScene = CUtils.IncreaseNumofEnterScene(sceneName);
    }

    protected override void Start()
    {
        CPlayerPrefs.Save();
        SaveProblemNotice.ShowPending();
        if (music != Music.Type.None && Music.instance.Exists() && !IsAudible(Music.instance, music))
            playMusic(Music.instance, music);
    }

    protected override void OnApplicationPause(bool paused) => CPlayerPrefs.Save();

    /// <summary>True when <paramref name="type"/> is the player's current track and it can be heard.</summary>
    public static bool IsAudible(Music player, Music.Type type)
    {
        if (player.currentType != type) return false;
        if (!CPlayerPrefs.GetBool(PrefKeys.MUSIC_ENABLED, true)) return false;
        var source = player.GetComponent<AudioSource>();
        return source.Exists() && source.isPlaying && !source.mute;
    }
}
