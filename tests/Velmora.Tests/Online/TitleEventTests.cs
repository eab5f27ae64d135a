using Velmora.Ads;
using Velmora.BackendClient;
using Velmora.Desktop;
using Velmora.Desktop.Online;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Play;
using Velmora.Tests.Backend;
using Velmora.Tests.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Online;

/// <summary>The statistics events reach the server from where the game writes them.</summary>
public sealed class TitleEventTests : SceneFixture, IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend;
    private readonly TempFolder _data = new();
    private readonly string _oldDataPath = AppPaths.PersistentDataPath;
    private GameSession? _session;

    public TitleEventTests(BackendFixture fixture)
    {
        _backend = fixture.Backend;
        OnlineFixture.Settle();
        PlayFabManager.loginAtStart = true;
        // The login gets the client's normal time-out: a loaded machine must not turn this start offline.
        PlayFabManager.loginTimeout = TimeSpan.MaxValue;
        Prefs.Current = PlayerPrefsStore.OpenProfile(_data.Path);
    }

    public override void Dispose()
    {
        OnlineFixture.Settle();
        _session?.Dispose();
        AppPaths.PersistentDataPath = _oldDataPath;
        base.Dispose();
        _data.Dispose();
    }

    private void StepUntil(Func<bool> done) => Background.StepUntil(_session!.World, done, "the level never got there", _session.Backend, gameSeconds: 600);

    [Fact]
    public void AWonLevelAndABoosterUseAreInTheServersEventTable()
    {
        // The seed is fixed because the test needs the built-in player to win this level.
        _session = GameSession.Start(World, HostOptions.Parse(
            ["--data-dir", _data.Path, "--backend", _backend.BaseAddress, "--level", "1", "--autoplay", "--seed", "5"]).App);
        StepUntil(() => PlayFabManager.instance.Exists() && PlayFabManager.instance.IsLoginedPlayFab);
        var player = PlayFabManager.instance!.SelfPlayFabId;

        // A booster from the footer, once the level is under way and a shot may be fired.
        StepUntil(() => MainController.instance.Exists() && FooterBooster.CanUse(FooterBooster.BOMB) && Time.time > 3);
        var boosters = new List<FooterBooster>();
        World.ForEachComponent<FooterBooster>(boosters.Add);
        // Single throws unless the scene holds exactly one bomb button.
        boosters.Single(b => b.boosterID == FooterBooster.BOMB).OnClick();

        StepUntil(() => MainController.instance!.status == MainController.Status.Completed);
        Assert.True(MainController.instance!.isWin, "the built-in player lost level 1 with this seed");
        // The calls are on their way: their answers come back before the next frame.
        StepUntil(() => _backend.Server.Store.CountEvents(player, Analytics.playMapLevelSuccess + "1") > 0);

        // The wait ends at the first stored event; comparing with 1 also catches one that was
        // recorded twice.
        Assert.Equal(1, _backend.Server.Store.CountEvents(player, Analytics.playMapLevelSuccess + "1"));
        Assert.Equal(1, _backend.Server.Store.CountEvents(player, Analytics.buyBooster + "_MainGame"));
    }
}
