/*
 * Checks when a scene asks for its music track and when it keeps quiet. The constructor swaps
 * BaseController.playMusic for a recorder that only adds the requested type to a list, and
 * registers a Music player whose source has a clip but is not started. Since a recorded request
 * starts nothing, a test sets currentType and calls Play itself, then boots a scene and compares
 * the list.
 */
using Velmora.Progress;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Scenes;

public class MusicRequestTests : SceneFixture
{
    private readonly List<Music.Type> requests = new();
    private readonly AudioSource source;
    private readonly Music player;

    public MusicRequestTests()
    {
        BaseController.playMusic = (_, type) => requests.Add(type);
        var go = new GameObject("Music");
        go.DontDestroyOnLoad();
        source = go.AddComponent<AudioSource>();
        source.clip = new AudioClip("home", new float[1000], 1000);
        source.loop = true;
        player = go.AddComponent<Music>();
        Music.instance = player;
    }

    [Fact]
    public void ReturningToAScenesTrackThatIsAlreadyPlayingDoesNotRestartIt()
    {
        Boot(SceneLoader.HOME);
        Step();
        Assert.Equal(new[] { Music.Type.Home }, requests);

        // The player started it; the map and home both name it, so neither asks again.
        player.currentType = Music.Type.Home;
        source.Play();
        Enter(SceneLoader.MAP);
        Enter(SceneLoader.HOME);
        Assert.Equal(new[] { Music.Type.Home }, requests);
    }

    /// <summary>
    /// The first row meets the three conditions for silence: right track, source playing, music
    /// enabled. Each later row breaks one of them, so Home is requested once.
    /// </summary>
    [Theory]
    [InlineData(Music.Type.Home, true, true, false)]
    [InlineData(Music.Type.Home, false, true, true)]
    [InlineData(Music.Type.Home, true, false, true)]
    [InlineData(Music.Type.Main1, true, true, true)]
    public void AScenesTrackIsAskedForUnlessItIsTheCurrentOneAndAudible(Music.Type current, bool playing, bool musicOn, bool asked)
    {
        player.currentType = current;
        if (playing) source.Play();
        CPlayerPrefs.SetBool(PrefKeys.MUSIC_ENABLED, musicOn);
        Boot(SceneLoader.HOME);
        Step();
        Assert.Equal(asked ? new[] { Music.Type.Home } : Array.Empty<Music.Type>(), requests);
    }

    [Fact]
    public void WithoutAMusicPlayerScenesStaySilent()
    {
        Music.instance = null;
        Boot(SceneLoader.MAP);
        Step();
        Assert.Empty(requests);
    }
}
