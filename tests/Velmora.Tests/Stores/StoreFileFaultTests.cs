using System.Text;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Tests.Stores;

/// <summary>What a player finds after a damaged preference file or a save cut short.</summary>
[Collection(GlobalPrefsCollection.Name)]
public sealed class StoreFileFaultTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string PrefsFile => PlayerPrefsStore.FilePathFor(_dir.Path);

    private byte[] ValidFile()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("coins", 25);
        store.SetString("Star_got", "3_2");
        store.SetFloat("volume", 0.5f);
        store.Save();
        return File.ReadAllBytes(PrefsFile);
    }

    public static TheoryData<string> Damages => new()
    {
        "truncated",
        "random bytes",
        "empty",
        "json of another shape",
        "newer version",
        "unknown type tag",
        "int held as text",
        "int out of range",
        "float not a number",
        "key named twice",
        "trailing garbage",
    };

    private byte[] Damaged(string damage)
    {
        var valid = ValidFile();
        string Json(string entries, int version = 1) =>
            $"{{\"format\":\"velmora-prefs\",\"version\":{version},\"entries\":{{{entries}}}}}";
        return damage switch
        {
            "truncated" => valid[..(valid.Length / 2)],
            "random bytes" => RandomBytes(),
            "empty" => [],
            "json of another shape" => Encoding.UTF8.GetBytes("{\"coins\":25}"),
            "newer version" => Encoding.UTF8.GetBytes(Json("\"coins\":{\"t\":\"int\",\"v\":25}", version: 2)),
            "unknown type tag" => Encoding.UTF8.GetBytes(Json("\"coins\":{\"t\":\"long\",\"v\":25}")),
            "int held as text" => Encoding.UTF8.GetBytes(Json("\"coins\":{\"t\":\"int\",\"v\":\"25\"}")),
            "int out of range" => Encoding.UTF8.GetBytes(Json("\"coins\":{\"t\":\"int\",\"v\":4294967296}")),
            "float not a number" => Encoding.UTF8.GetBytes(Json("\"volume\":{\"t\":\"float\",\"v\":\"loud\"}")),
            "key named twice" => Encoding.UTF8.GetBytes(Json("\"coins\":{\"t\":\"int\",\"v\":1},\"coins\":{\"t\":\"int\",\"v\":2}")),
            "trailing garbage" => [.. valid, .. "}x"u8.ToArray()],
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
    }

    private static byte[] RandomBytes()
    {
        var bytes = new byte[700];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void AnUnreadableFileIsSetAsideAndTheStoreStartsFromDefaults(string damage)
    {
        var bytes = Damaged(damage);
        File.WriteAllBytes(PrefsFile, bytes);

        var store = new PlayerPrefsStore(PrefsFile);

        Assert.False(store.HasKey("coins"));
        Assert.Equal(10, store.GetInt("coins", 10));
        Assert.False(File.Exists(PrefsFile));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.broken-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(PrefsFile) && l.Text.Contains(aside));

        // The game carries on: the next save writes a good file and leaves the broken one alone.
        store.SetInt("coins", 11);
        Assert.True(store.Save());
        Assert.Equal(11, new PlayerPrefsStore(PrefsFile).GetInt("coins"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void TwoBrokenFilesInARowAreBothKept()
    {
        File.WriteAllBytes(PrefsFile, RandomBytes());
        _ = new PlayerPrefsStore(PrefsFile);
        File.WriteAllText(PrefsFile, "{");
        _ = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(2, Directory.GetFiles(_dir.Path, "prefs.json.broken-*").Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKillBetweenWriteAndRenameLeavesTheOldValues(bool tempComplete)
    {
        ValidFile();
        // What a save cut off before its rename leaves behind: the old file and a temp file,
        // whole or partly written.
        var newer = new PlayerPrefsStore(_dir.File("elsewhere.json"));
        newer.SetInt("coins", 999);
        newer.Save();
        var newBytes = File.ReadAllBytes(_dir.File("elsewhere.json"));
        File.Delete(_dir.File("elsewhere.json"));
        File.WriteAllBytes(PrefsFile + ".tmp", tempComplete ? newBytes : newBytes[..10]);

        var store = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(25, store.GetInt("coins"));
        Assert.Equal("3_2", store.GetString("Star_got"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.broken-*"));
    }

    [Fact]
    public void AKillDuringTheVeryFirstSaveStartsFromDefaults()
    {
        File.WriteAllBytes(PrefsFile + ".tmp", "{\"format\":\"velm"u8.ToArray());

        var store = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(10, store.GetInt("coins", 10));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }
}
