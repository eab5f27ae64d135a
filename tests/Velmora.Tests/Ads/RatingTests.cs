/*
 * Covers the rating prompt: when the map asks for it, where the chosen stars lead, and what a
 * refusal records. The constructor swaps the UrlOpener launcher for one that only records, and
 * Dispose puts the old one back before the base class cleans up. The refusal test replaces the
 * clock and restores it in the same way.
 */
using Velmora.Ads;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Progress;

namespace Velmora.Tests.Ads;

public sealed class RatingTests : PrefsFixture
{
    private readonly List<string> opened = new();
    private readonly Func<string, bool> previous = UrlOpener.Launcher;

    public RatingTests()
    {
        UrlOpener.Launcher = url =>
        {
            opened.Add(url);
            return true;
        };
    }

    public override void Dispose()
    {
        UrlOpener.Launcher = previous;
        base.Dispose();
    }

    [Theory]
    [InlineData(10, 4000, true)]
    [InlineData(10, 60, false)]
    [InlineData(6, 4000, true)]
    [InlineData(7, 4000, false)]
    [InlineData(11, 4000, false)]
    [InlineData(15, 1801, true)]
    public void TheRatePromptComesAtItsLevelsAndNotSoonAfterADecline(int unlocked, double secondsSinceDecline, bool asks)
    {
        // The clock stands at 100,000: a decline 60 seconds ago is too recent, one 1801 seconds
        // ago is not. Levels 7 and 11 get no prompt even 4000 seconds after a decline.
        Assert.Equal(asks, MapController.ShouldAskForRating(false, unlocked, 100_000, 100_000 - secondsSinceDecline));
        // A game already rated gets no prompt, even at a level that would ask.
        Assert.False(MapController.ShouldAskForRating(true, unlocked, 100_000, 0));
    }

    [Theory]
    [InlineData(3, "mailto:")]
    [InlineData(4, "https:")]
    [InlineData(5, "https:")]
    public void FewStarsOpenTheMailEnoughStarsTheStorePageAndBothMarkTheGameRated(int stars, string opens)
    {
        AppRater.GoRating(stars);

        Assert.StartsWith(opens, Assert.Single(opened));
        Assert.True(CUtils.IsGameRated());
    }

    [Fact]
    public void TheMailLinkEscapesEachPartWithSpacesAsPercentTwenty()
    {
        var link = AppRater.MailLink(new AppRater.Config { Email = "help desk@velmora.example", Subject = "Velmora & me", Body = "a+b c" });
        Assert.Equal("mailto:help%20desk%40velmora.example?subject=Velmora%20%26%20me&body=a%2bb%20c", link);
        Assert.True(UrlOpener.IsAllowed(link));
    }

    [Theory]
    [InlineData("https://velmora.example/games/x", true)]
    [InlineData("mailto:support@velmora.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("http://velmora.example/", false)]
    [InlineData("https://", false)]
    [InlineData("https://velmora.example/\nrm -rf", false)]
    [InlineData("--help", false)]
    public void TheUrlOpenerTakesOnlyHttpsAndMail(string url, bool opens)
    {
        Assert.Equal(opens, UrlOpener.Open(url));
        // A refused address must not reach the launcher at all, so the count is checked along with
        // the return value.
        Assert.Equal(opens ? 1 : 0, opened.Count);
    }

    [Fact]
    public void DecliningThePromptRemembersWhen()
    {
        // 3:25:45 after the epoch is 3 × 3600 + 25 × 60 + 45 = 12,345 seconds.
        ProgressClock.Now = () => new DateTime(1970, 1, 1, 3, 25, 45);
        try
        {
            var dialog = new GameObject("Rate").AddComponent<RateDialog>();
            dialog.OnNoClick();
            Assert.Equal(12_345, Tarrow.Utils.GetAskRateTime());
            Assert.False(CUtils.IsGameRated());
        }
        finally
        {
            ProgressClock.Now = static () => DateTime.Now;
        }
    }
}
