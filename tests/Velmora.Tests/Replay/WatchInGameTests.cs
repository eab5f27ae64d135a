using Velmora.Play;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Replay;
using Velmora.Scenes;
using Velmora.Tests.Scenes;

namespace Velmora.Tests.Replay;

/// <summary>
/// A level started from the map and won by the built-in player, then watched from the result
/// dialog's "Watch replay" and from its medallion's "Best run", clicked through the event system:
/// each watch ends as recorded, and none changes a single preference of the player.
/// </summary>
public sealed class WatchInGameTests : SceneFixture
{
    private const int FIVE_MINUTES = 5 * 60 * 60;
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "velmora-watch-test-" + Guid.NewGuid().ToString("N"));
    private readonly string ownData = AppPaths.PersistentDataPath;

    public WatchInGameTests() => AppPaths.PersistentDataPath = dataFolder;

    public override void Dispose()
    {
        Replays.Watch?.Leave(goBack: false);
        AppPaths.PersistentDataPath = ownData;
        base.Dispose();
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>Every game entry of the player's profile as stored, but the count of map visits (leaving a watch opens the map).</summary>
    private static Dictionary<string, string> Profile(PlayerPrefsStore store) =>
        store.Keys.Where(k => k != Velmora.Progress.PrefKeys.NumOfEnterScene("Map") && !k.StartsWith(PlayerPrefsStore.ReservedPrefix, StringComparison.Ordinal)).ToDictionary(k => k, k => store.KindOf(k) switch
        {
            PrefKind.Int => "i" + store.GetInt(k),
            PrefKind.Float => "f" + store.GetFloat(k),
            _ => "s" + store.GetString(k),
        });

    private ReplayWatch WatchUntilEnd()
    {
        var watch = Replays.Watch;
        Assert.NotNull(watch);
        StepUntil(() => watch.State == ReplayWatch.Phase.Ended, FIVE_MINUTES);
        Assert.True(watch.Matched, watch.Verdict);
        return watch;
    }

    [Fact]
    public void WatchingTheLastPlayAndTheBestRunChangesNothingOfThePlayersProfile()
    {
        SceneLoader.Boot(World, new AppOptions { Autoplay = true }, SceneLoader.MAP);
        Step(2);
        Click(All<LevelButton>().First(b => b.id == 0));
        StepUntil(() => All<CompleteDialog>().Count > 0, FIVE_MINUTES);
        var played = Replays.LastPlay;
        Assert.NotNull(played);
        Assert.True(played.builtInFrame && played.fadingIn, "a level opened from the map starts in a scene load, under the fader");
        Assert.True(played.outcome.won, "the built-in player lost level 1; the best run needs a win");
        Assert.True(File.Exists(ReplayLibrary.BestFile(1)));
        Step(90);
        var own = Store;
        var before = Profile(own);

        var watchButton = All<ButtonWatchReplay>().Single();
        Assert.True(watchButton.gameObject.activeInHierarchy, "the result dialog offers no \"Watch replay\"");
        Click(watchButton);
        var watch = WatchUntilEnd();
        Assert.NotSame(own, Prefs.Current);
        Assert.Equal(played.outcome.score, watch.Seen.score);
        // The watched level's result dialog is the recording's: it offers no watch of the watch.
        Step(90);
        Assert.DoesNotContain(All<ButtonWatchReplay>(), b => b.gameObject.activeInHierarchy);

        watch.Press(ReplayWatch.Control.Back);
        Assert.Null(Replays.Watch);
        Assert.Same(own, Prefs.Current);
        Assert.Equal(SceneLoader.MAP, SceneLoader.ActiveSceneIndex);
        Assert.Equal(before, Profile(own));

        Step(2);
        var badge = All<BestRunBadge>().Single(b => b.medallion!.id == 0);
        Assert.True(badge.badge!.activeInHierarchy, "medallion 1 offers no best run");
        Assert.DoesNotContain(All<BestRunBadge>(), b => b.medallion!.id > 0 && b.badge!.activeInHierarchy);
        Click(badge.badge.GetComponent<Button>()!);
        WatchUntilEnd().Press(ReplayWatch.Control.Back);
        Assert.Equal(before, Profile(own));
    }
}
