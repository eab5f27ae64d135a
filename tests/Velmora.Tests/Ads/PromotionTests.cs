/*
 * Covers what the game does with promotion content that comes from outside: file names, weights,
 * pictures and the popup on the map. PromotionFileTests calls static helpers without a scene; Png
 * and Chunk build its test pictures in memory, with a header and a data size that can be set apart
 * from each other. FeaturedPopupTests boots the map, hands JSON to PromotionGameManager and looks
 * at the popup, the entry list or the rotating icon. The popup tests go through
 * OpenMapWithFeaturedGames, because an open lucky draw would hold the popup back.
 */
using Velmora.Ads;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Ads;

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
        // The parent of the result must be the folder itself, which rules out a path above it and
        // also one in a subfolder.
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(path));
        Assert.DoesNotContain("..", Path.GetFileName(path));
    }

    [Fact]
    public void AVeryLongNameIsBoundedAndTwoNamesNeverShareAFile()
    {
        // Both names are 10,004 characters long and agree in the first 9,999, so merely cutting
        // them to length would give one file for two pictures; the bounded name has to carry
        // something that tells them apart.
        var a = PromotionFiles.SafeName(new string('a', 10_000) + ".png");
        var b = PromotionFiles.SafeName(new string('a', 9_999) + "b.png");

        Assert.InRange(a.Length, 1, PromotionFiles.MaxNameLength);
        Assert.EndsWith(".png", a);
        Assert.NotEqual(a, b);
        Assert.Equal("promo_sky.png", PromotionFiles.SafeName("promo_sky.png"));
        // Turning the slash into an underscore and no more would make these two the same.
        Assert.NotEqual(PromotionFiles.SafeName("a/b.png"), PromotionFiles.SafeName("a_b.png"));
    }

    /// <summary>
    /// Draws count from 1: weights 4, 2, 1 give 1 to 4 to index 0, 5 and 6 to index 1, and 7 to
    /// index 2. In the last row the first eight weights add up to 8, so a draw of 13 lands on none
    /// of them and gives index 0, not the ninth entry.
    /// </summary>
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

    /// <summary>A PNG as an encoder writes it: header, the rows (each led by its filter byte) deflated, end; CRCs included.</summary>
    internal static byte[] Png(uint width, uint height, long? inflatedBytes = null, byte colour = 6)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per sample; with the default colour type 6 (RGBA) that is four bytes a pixel.
        // The three bytes left at zero mean the standard compression and filter methods and no
        // interlacing.
        header[8] = 8;
        header[9] = colour;
        Chunk(file, "IHDR", header);
        using (var rows = new MemoryStream())
        {
            // Closed before rows is copied into the IDAT chunk, since the stream writes its last
            // block and checksum only on closing.
            using (var deflate = new System.IO.Compression.ZLibStream(rows, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                var zeros = new byte[64 * 1024];
                // By default each row is a filter byte and four bytes a pixel: 192×192 takes 192 ×
                // 769 = 147,648 bytes, written as two full blocks and one of 16,576. Reusing one
                // block of zeros, which deflate to a tiny fraction, keeps even the 1000 MiB case
                // small in memory.
                for (var left = inflatedBytes ?? height * (1 + width * 4L); left > 0; left -= zeros.Length)
                    deflate.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
            }
            Chunk(file, "IDAT", rows.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        // PNG counts only the data in the length but runs the CRC over type and data, so IEND has
        // length 0 and still a CRC of its four letters.
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        file.Write(length);
        byte[] body = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        file.Write(body);
        var crc = 0xFFFFFFFFu;
        foreach (var b in body)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        var sum = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(sum, ~crc);
        file.Write(sum);
    }

    // Cases by name: the bytes are made in the test, so discovery never holds (or serialises) them.
    private static byte[] Picture(string what) => what switch
    {
        "a 192×192 picture" => Png(192, 192),
        "the largest side allowed" => Png(RuntimePictures.MaxSide, 4),
        "a header of 100000×100000" => Png(100_000, 100_000, inflatedBytes: 10),
        "a small file that inflates to 64 MiB" => Png(256, 256, inflatedBytes: 64L << 20),
        "a 1024×1024 header over 1000 MiB of rows" => Png(1024, 1024, inflatedBytes: 1000L << 20),
        "no image data" => Png(16, 16)[..33],
        "a colour type PNG does not define" => Png(16, 16, colour: 5),
        _ => "<html>not a picture</html>"u8.ToArray(),
    };

    /// <summary>The decoded size is bounded before decoding and the inflated stream measured as it is read.</summary>
    [Theory]
    [InlineData("a 192×192 picture", true)]
    [InlineData("the largest side allowed", true)]
    [InlineData("a header of 100000×100000", false)]
    [InlineData("a small file that inflates to 64 MiB", false)]
    [InlineData("a 1024×1024 header over 1000 MiB of rows", false)]
    [InlineData("no image data", false)]
    [InlineData("a colour type PNG does not define", false)]
    [InlineData("not a PNG", false)]
    public void PicturesAreBoundedBeforeTheyAreDecoded(string what, bool usable)
    {
        // In the case without image data, the 33 bytes kept are the 8 of the signature and the 25
        // of the IHDR chunk (4 length, 4 type, 13 data, 4 CRC), so the header is whole and IDAT is
        // missing.
        var problem = RuntimePictures.Check(Picture(what));

        // Reads as usable == (problem is null), because "is" binds tighter than ==; Check returns
        // null for a picture it accepts.
        Assert.True(usable == problem is null, $"{what}: {problem ?? "accepted"}");
    }

    [Fact]
    public void ACachedPictureThatFailsIsRemovedSoTheCacheNeverOffersItAgain()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("bomb.png"), Png(256, 256, inflatedBytes: 64L << 20));
        File.WriteAllBytes(folder.File("good.png"), Png(8, 8));

        // True means that a cached file was found, even one that turns out unusable: bomb comes
        // back null and its file is deleted, which is why the last call returns false.
        Assert.True(PromotionPictures.TryCached(folder.Path, "common", "bomb.png", out var bomb));
        Assert.True(PromotionPictures.TryCached(folder.Path, "common", "good.png", out var good));

        Assert.Null(bomb);
        Assert.False(File.Exists(folder.File("bomb.png")));
        Assert.NotNull(good);
        Assert.False(PromotionPictures.TryCached(folder.Path, "common", "bomb.png", out _));
    }
}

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
            // Hidden first, so that IsShowing tells what this one check did. Counting from 0, the
            // first return passes, the second shows, and so on in turn: one free return between
            // two shows.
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
        // The picture is a built-in one, so a missing picture does not explain the null; the entry
        // is left out for carrying this game's own package id.
        Assert.Null(manager.GetIconAdsMessageItem());
    }
}
