using Velmora.Ads;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;
using Velmora.Tests.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Ads;

[Collection(Velmora.Tests.Stores.GlobalPrefsCollection.Name)]
public sealed class PromotionFileTests
{
    [Theory]
    [InlineData("../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("C:\\Windows\\evil.png")]
    [InlineData("icon\u0000.png")]
    public void AHostileTextureNameStaysInsideTheCacheFolder(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-cache-test");
        var path = PromotionFiles.PathIn(folder, name);

        Assert.NotNull(path);
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(path));
        Assert.DoesNotContain("..", Path.GetFileName(path));
    }

    [Fact]
    public void AVeryLongNameIsBoundedAndTwoNamesNeverShareAFile()
    {
        var a = PromotionFiles.SafeName(new string('a', 10_000) + ".png");
        var b = PromotionFiles.SafeName(new string('a', 9_999) + "b.png");

        Assert.InRange(a.Length, 1, PromotionFiles.MaxNameLength);
        Assert.EndsWith(".png", a);
        Assert.NotEqual(a, b);
        Assert.Equal("promo_sky.png", PromotionFiles.SafeName("promo_sky.png"));
        Assert.NotEqual(PromotionFiles.SafeName("a/b.png"), PromotionFiles.SafeName("a_b.png"));
    }

    [Theory]
    [InlineData(new[] { 4, 2, 1 }, 1, 0)]
    [InlineData(new[] { 4, 2, 1 }, 4, 0)]
    [InlineData(new[] { 4, 2, 1 }, 5, 1)]
    [InlineData(new[] { 4, 2, 1 }, 7, 2)]
    [InlineData(new[] { 0, 0 }, 1, 0)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 5 }, 13, 0)]
    public void TheWeightedPickLooksAtTheFirstEightAndFallsBackToTheFirst(int[] weights, int drawn, int picked)
    {
        Assert.Equal(picked, AdHighlyRecommented.Pick(weights, _ => drawn));
    }

    [Fact]
    public void PicturesAreSizeCheckedBeforeUse()
    {
        byte[] Png(uint w, uint h)
        {
            var bytes = new byte[64];
            new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), w);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), h);
            return bytes;
        }

        Assert.Null(RuntimePictures.Check(Png(192, 192)));
        Assert.NotNull(RuntimePictures.Check(Png(100_000, 100_000)));
        Assert.NotNull(RuntimePictures.Check("<html>not a picture</html>"u8.ToArray()));
    }
}

[Collection(GlobalPrefsCollection.Name)]
public sealed class FeaturedPopupTests : SceneFixture
{
    private AdHighlyRecommented OpenMapWithFeaturedGames(int showInterval, int startRecommended)
    {
        LoadingScene.StartupObject();
        Boot(SceneLoader.MAP);
        Step(2);
        // The first visit's lucky draw is up, and the popup would wait for it to close.
        if (DialogController.instance!.current is Velmora.LuckyDraw.LuckDrawPlane draw) draw.CloseLuckPlane();
        Step(2);
        var manager = PromotionGameManager.instance!;
        manager.OnHighlyTitleData($$"""{"ShowInterval":"{{showInterval}}","IsStartRecommented":{{startRecommended}},"AdContent":[{"GameName":"Ruby Rails","GameTextureName":"promo_ruby_rails.png","GamePackageId":"com.velmora.rubyrails","DisplayWeight":3}]}""");
        Run(0.3f);
        return DialogController.instance!.highAdPlane!.GetComponent<AdHighlyRecommented>()!;
    }

    [Fact]
    public void WithIntervalOneThePopupShowsOnEverySecondReturn()
    {
        var popup = OpenMapWithFeaturedGames(showInterval: 1, startRecommended: 0);
        var once = LoadingOnces.Instance!;
        once.alreadyPlayTimes = 0;
        var shows = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            popup.Hide();
            popup.CheckIsShowAdHighlyRecommented(false);
            shows.Add(popup.IsShowing);
        }
        Assert.Equal([false, true, false, true], shows);
    }

    [Fact]
    public void ItsCloseButtonHidesIt()
    {
        var popup = OpenMapWithFeaturedGames(showInterval: 1, startRecommended: 0);
        popup.CheckIsShowAdHighlyRecommented(true);
        Step();
        Assert.True(popup.IsShowing);
        Click(popup.Button_Close!);
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void AnUnreachablePictureLeavesTheEntryWithoutAPictureAndLogs()
    {
        var log = new LogCapture();
        try
        {
            Boot(SceneLoader.MAP);
            Step(2);
            var manager = PromotionGameManager.instance!;
            // Not built in, not cached, and no backend to fetch it from.
            manager.DealPromotionMessages(PromotionType.Common,
                """{"AdContent":[{"GameName":"Far Away","GameTextureName":"far_away.png","GamePackageId":"com.velmora.faraway"}]}""");
            Step();
            var entry = Assert.Single(manager.commonList);
            Assert.Null(entry.commonGameIconTexture);
            // A picture that has not arrived is no error; only a download that fails is.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text.StartsWith("Image Not Load: far_away.png"));
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            log.Dispose();
        }
    }

    [Fact]
    public void AnIconListOfOnlyThisGameKeepsTheRotatingIconHidden()
    {
        Boot(SceneLoader.MAP);
        Step(2);
        var manager = PromotionGameManager.instance!;
        manager.DealPromotionMessages(PromotionType.Common,
            $$"""{"AdContent":[{"GameName":"Velmora","GameTextureName":"promo_ruby_rails.png","GamePackageId":"{{StoreLinks.OwnPackageId}}"}]}""");
        Assert.Null(manager.GetIconAdsMessageItem());
    }
}
