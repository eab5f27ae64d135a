using System.Text.Json;
using Velmora.Ads;
using Velmora.Play;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Scenes;

namespace Velmora.Tests.Ads;

/// <summary>The house network's interstitial pacing, and a session of returns to the map that it keeps calm.</summary>
public sealed class PacingTests : SceneFixture
{
    [Fact]
    public void ACappedInterstitialIsNotReadyUntilTwoLevelsAreFinishedAndThreeMinutesHavePassed()
    {
        var finished = 0;
        var network = new GameObject("House").AddComponent<HouseAdNetwork>();
        network.pacing = InterstitialPacing.Calm;
        network.levelsFinished = () => finished;
        Step();
        network.Init("00000000");
        network.LoadInterstitial();
        Run(HouseAdNetwork.INTERSTITIAL_LOAD_TIME + 0.1f);
        var failures = new List<string>();
        network.InterstitialShowFailed += failures.Add;

        // Loaded, but held back: one level is not two.
        finished = 1;
        Assert.False(network.IsInterstitialReady());
        network.ShowInterstitial();
        Assert.False(network.IsShowingInterstitial);
        Assert.Equal(["capped by the pacing"], failures);

        finished = 2;
        Assert.True(network.IsInterstitialReady());
        network.ShowInterstitial();
        Assert.True(network.IsShowingInterstitial);
        Run(HouseAdNetwork.INTERSTITIAL_CLOSE_DELAY + 0.1f);
        Click(network.InterstitialCloseButton!);
        Assert.False(network.IsShowingInterstitial);

        // The next one loads at once, and waits out the three minutes from the last one shown.
        network.LoadInterstitial();
        Run(InterstitialPacing.Calm.secondsBetween - HouseAdNetwork.INTERSTITIAL_CLOSE_DELAY - 1);
        finished = 9;
        Assert.False(network.IsInterstitialReady());
        Run(1.2f);
        Assert.True(network.IsInterstitialReady());
    }

    public enum Screen { Interstitial, Featured, Rating }

    /// <summary>
    /// Ten levels played one after another, each of <paramref name="levelSeconds"/> game seconds, and won;
    /// after each the map is entered and every ad or promotion screen it puts up is counted and closed.
    /// </summary>
    [Theory]
    [InlineData(45)]
    [InlineData(75)]
    [InlineData(120)]
    public void ASessionOfTenReturnsToTheMapShowsAtMostOneAdOrPromotionScreenPerReturn(int levelSeconds)
    {
        LoadingScene.StartupObject();
        LoadingScene.BackendObject();
        Boot(SceneLoader.HOME);
        Step(2);
        // What the login hands the promotion manager before the player first opens the map: the shipped title data.
        var titleData = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppPaths.PackagedDataPath, "backend", "title-data.json")));
        PromotionGameManager.instance!.OnHighlyTitleData(titleData.RootElement.GetProperty("HighlyPromotionMessages").GetRawText());
        Run(1);
        Enter(SceneLoader.MAP);
        Run(1);
        // The first visit's lucky draw is not a return.
        DialogController.instance!.CloseCurrentDialog();
        Run(1);

        var perReturn = new List<List<Screen>>();
        for (var level = 1; level <= 10; level++)
        {
            LevelController.SetCurrentLevel(level);
            Enter(SceneLoader.LEVEL);
            Run(levelSeconds);
            var main = MainController.instance!;
            if (main.status == MainController.Status.Playing)
            {
                main.isWin = true;
                main.OnComplete();
            }
            Run(1);
            Enter(SceneLoader.MAP);
            perReturn.Add(Watch(seconds: 12));
        }

        var shown = string.Join(" | ", perReturn.Select((s, i) => $"{i + 1}: {string.Join(",", s)}"));
        Assert.All(perReturn, screens => Assert.True(screens.Count <= 1, shown));
        // Calm, but not gone: the interstitial and the featured game both still come.
        Assert.Contains(perReturn, s => s.Contains(Screen.Interstitial));
        Assert.Contains(perReturn, s => s.Contains(Screen.Featured));
    }

    /// <summary>Steps the map, closing every screen as soon as it can be closed, and lists each one that came up.</summary>
    private List<Screen> Watch(float seconds)
    {
        var network = (HouseAdNetwork)AdIronSourcesManager.instance!.network!;
        var popup = DialogController.instance!.highAdPlane!.GetComponent<AdHighlyRecommented>()!;
        var seen = new List<Screen>();
        for (var t = 0f; t < seconds; t += Dt)
        {
            if (network.IsShowingInterstitial && !seen.Contains(Screen.Interstitial)) seen.Add(Screen.Interstitial);
            if (popup.IsShowing && !seen.Contains(Screen.Featured)) seen.Add(Screen.Featured);
            if (DialogController.instance!.IsDialogShowing(DialogType.Rate) && !seen.Contains(Screen.Rating)) seen.Add(Screen.Rating);
            if (network.IsShowingInterstitial && network.CloseButtonActive) Click(network.InterstitialCloseButton!);
            else if (popup.IsShowing) popup.Hide();
            else if (DialogController.instance.IsDialogShowing(DialogType.Rate)) DialogController.instance.CloseCurrentDialog();
            Step();
        }
        return seen;
    }

    [Fact]
    public void TheMapsBannerCoversNoMedallionAtAnyScrollPositionAndNoHeaderControl()
    {
        LoadingScene.StartupObject().firstShowLuck = true;
        Boot(SceneLoader.MAP);
        Run(HouseAdNetwork.BANNER_LOAD_TIME + 0.5f);
        var network = (HouseAdNetwork)AdIronSourcesManager.instance!.network!;
        AdIronSourcesManager.instance.ShowBanner();
        Step();
        Assert.True(network.IsShowingBanner);
        var banner = network.gameObject.GetComponentsInChildren<Image>(true).First(i => i.gameObject.name == "Banner").rectTransform.GetScreenRect();
        var band = World.Objects.First(o => o.name == "HeaderBand").GetComponent<RectTransform>()!.GetScreenRect();
        // The band is drawn over the scrolling trail: what lies under it is out of sight and out of reach.
        Assert.True(banner.x >= band.x && banner.y >= band.y && banner.xMax <= band.xMax && banner.yMax <= band.yMax,
            $"the banner {banner} leaves the header band {band}");

        var map = MapController.instance!;
        var scroll = World.Objects.Select(o => o.GetComponent<ScrollView>()).First(s => s.Exists())!;
        var medallions = map.Buttons();
        Assert.NotEmpty(medallions);
        const int positions = 400;
        for (var i = 0; i <= positions; i++)
        {
            scroll.verticalNormalizedPosition = i / (float)positions;
            foreach (var m in medallions)
            {
                var r = m.GetComponent<RectTransform>()!.GetScreenRect();
                // Only the part below the band can be seen or clicked.
                var top = MathF.Max(r.y, band.yMax);
                if (top >= r.yMax) continue;
                var seen = new Rect(r.x, top, r.width, r.yMax - top);
                Assert.True(Rect.Intersect(seen, banner).IsEmpty, $"medallion {m.level} at {seen} meets the banner {banner} (scroll {i}/{positions})");
            }
        }

        // Nor does it lie over a button of the header.
        foreach (var name in new[] { "HomeButton", "SelfInfo", "Stars" })
        {
            var control = World.Objects.First(o => o.name == name && o.GetComponent<Image>().Exists()).GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(Rect.Intersect(control, banner).IsEmpty, $"{name} at {control} lies under the banner {banner}");
        }
    }
}
