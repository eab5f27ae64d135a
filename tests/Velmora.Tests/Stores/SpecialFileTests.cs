using System.Diagnostics;
using Velmora.Ads;
using Velmora.Platform;
using Velmora.Platform.Purchasing;
using Velmora.Platform.Stores;
using Velmora.Scenes.Audio;

namespace Velmora.Tests.Stores;

/// <summary>
/// Whatever sits in the data folder in place of a file the game reads (a FIFO, a link to a
/// device or to a file elsewhere) is refused by the one checked reader: the game starts, reads
/// nothing of it and never writes through a link.
/// </summary>
public sealed class SpecialFileTests : IDisposable
{
    // A reader that blocks on a FIFO never returns; the guard only turns that into a failure.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);
    private const string Version = "v1";

    private readonly TempFolder _dir = new();
    private readonly TempFolder _elsewhere = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _elsewhere.Dispose();
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "store ledger", "installed games", "promotion list", "promotion picture", "art cache", "sound cache" })
        foreach (var kind in new[] { "fifo", "link to /dev/zero", "link to a file elsewhere" })
            data.Add(file, kind);
        return data;
    }

    private string PathOf(string file) => file switch
    {
        "store ledger" => _dir.File(TestStore.LedgerFileName),
        "installed games" => _dir.File(InstalledAppsFile.FileName),
        "promotion list" => Path.Combine(_dir.Path, "Cache", "JsonData", PromotionGameManager.CommonCacheFile),
        "promotion picture" => Path.Combine(_dir.Path, "Cache", "Texture", "common", "icon.png"),
        "art cache" => new BuildCache(Path.Combine(_dir.Path, "art-cache"), ".png", Version).FileOf("marble"),
        _ => new BuildCache(Path.Combine(_dir.Path, "sound-cache"), ".pcm", Version).FileOf("shot"),
    };

    /// <summary>What the game reads there, through its own reader; true when it read something.</summary>
    private bool Read(string file) => file switch
    {
        "store ledger" => LedgerBooks() > 0,
        "installed games" => new InstalledAppsFile(_dir.Path).Read().Count > 0,
        "promotion list" => PromotionGameManager.ReadText(PathOf(file)).Length > 0,
        "promotion picture" => PromotionPictures.TryCached(Path.GetDirectoryName(PathOf(file))!, "common", "icon.png", out var sprite) && sprite is not null,
        "art cache" => new BuildCache(Path.Combine(_dir.Path, "art-cache"), ".png", Version).TryRead("marble", r => r.ReadString()) is not null,
        _ => new ClipCache(Path.Combine(_dir.Path, "sound-cache"), Version).TryGet("shot", 1 << 20) is not null,
    };

    // An unreadable ledger is said so and kept for someone to look at: purchases stay off.
    private int LedgerBooks()
    {
        try
        {
            return new TestStore(_dir.Path).BooksOnDisk().Count;
        }
        catch (InvalidDataException)
        {
            return 0;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ASpecialFileInTheDataFolderIsNeitherWaitedOnNorRead(string file, string kind)
    {
        var path = PathOf(file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo":
                Process.Start("mkfifo", path)!.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // A real, readable file of the right name, somewhere else: still not ours to read.
                File.Copy(OwnCopy(file), _elsewhere.File("planted"));
                File.CreateSymbolicLink(path, _elsewhere.File("planted"));
                break;
        }

        var reading = Task.Run(() => Read(file));
        var done = await Task.WhenAny(reading, Task.Delay(HangGuard)) == reading;
        if (!done && kind == "fifo") Unblock(path);

        Assert.True(done, $"reading {file} waited on the {kind}");
        Assert.False(await reading, $"{file} was read through a {kind}");
    }

    /// <summary>A good file of the kind, made where the game makes it, then moved away.</summary>
    private string OwnCopy(string file)
    {
        var path = PathOf(file);
        switch (file)
        {
            case "store ledger":
                File.WriteAllText(path, """{"format":"velmora-test-store","version":1,"transactions":[{"id":"t1","product":"coins_1","state":"complete"}]}""");
                break;
            case "installed games":
            case "promotion list":
                File.WriteAllText(path, "com.example.game\n");
                break;
            case "promotion picture":
                File.WriteAllBytes(path, TinyPng());
                break;
            case "art cache":
                new BuildCache(Path.GetDirectoryName(path)!, ".png", Version).Write("marble", w => w.Write("painted"));
                break;
            default:
                new ClipCache(Path.GetDirectoryName(path)!, Version).Store("shot", [0.5f, -0.5f]);
                break;
        }
        Assert.True(Read(file), $"the good {file} reads");
        var kept = _elsewhere.File("good");
        File.Move(path, kept);
        return kept;
    }

    private static byte[] TinyPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private static void Unblock(string fifo)
    {
        using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write);
    }

    [Fact]
    public void ALinkPlantedAtTheSavesTemporaryNameIsRemovedNotWrittenThrough()
    {
        var file = PlayerPrefsStore.FilePathFor(_dir.Path);
        var store = new PlayerPrefsStore(file);
        store.SetInt("coins", 25);
        var victim = _elsewhere.File("victim.txt");
        File.WriteAllText(victim, "untouched");
        foreach (var temp in new[] { file + AtomicFile.TempSuffix, file + PlayerPrefsStore.BackupSuffix + AtomicFile.TempSuffix })
            File.CreateSymbolicLink(temp, victim);

        Assert.True(store.Save());

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal(25, new PlayerPrefsStore(file).GetInt("coins"));
    }
}
