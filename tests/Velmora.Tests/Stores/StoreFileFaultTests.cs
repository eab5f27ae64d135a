/*
 * Exercises PlayerPrefsStore against real files in a temporary folder: damaged, cut short,
 * oversized or replaced preference files, and saves that cannot finish. A test usually writes a
 * good file through one store, alters the bytes on disk, then opens a second store on the same
 * path and checks its values, the files left in the folder and the captured log. The store's
 * backup is written by the same saves, so a test either deletes it, makes it differ from the main
 * file, or relies on it to answer. The last tests cover the device id, which is kept in a file of
 * its own beside the preferences, and the temp file of an interrupted save.
 */
using System.Text;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Tests.Stores;

/// <summary>What a player finds after a damaged preference file or a save cut short.</summary>
public sealed class StoreFileFaultTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, theory rows included, so no row
    /// sees files or log lines left by another.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The previous log sink comes back before the folder is deleted, so the capture covers the
    /// test body only.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The name comes from the store itself, yet the searches for "prefs.json.broken-*" spell it
    /// out: a change of the file name must be made there too.
    /// </summary>
    private string PrefsFile => PlayerPrefsStore.FilePathFor(_dir.Path);

    /// <summary>
    /// Saves one entry of each kind and returns the bytes. It also leaves both the file and its
    /// backup on disk, so a caller that wants the damaged file judged alone must delete the backup
    /// first.
    /// </summary>
    private byte[] ValidFile()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("coins", 25);
        store.SetString("Star_got", "3_2");
        store.SetFloat("volume", 0.5f);
        store.Save();
        return File.ReadAllBytes(PrefsFile);
    }

    // Damage that leaves no entry whole: the store starts from defaults.
    public static TheoryData<string> Damages => new()
    {
        "random bytes",
        "empty",
        "json of another shape",
        "newer version",
        "unknown type tag",
        "int held as text",
        "int out of range",
        "float not a number",
    };

    /// <summary>
    /// Returns the damaged bytes without writing them. The good file is still in place afterwards
    /// and the caller overwrites it.
    /// </summary>
    private byte[] Damaged(string damage)
    {
        var valid = ValidFile();
        // Nothing to fall back on: what the damaged file alone gives.
        File.Delete(PrefsFile + PlayerPrefsStore.BackupSuffix);
        // Doubled braces are literal ones, so Json("X") gives
        // {"format":"velmora-prefs","version":1,"entries":{X}}. The envelope is right by default,
        // which leaves the entry, or the version passed in, as the thing under test.
        string Json(string entries, int version = 1) =>
            $"{{\"format\":\"velmora-prefs\",\"version\":{version},\"entries\":{{{entries}}}}}";
        // 4294967296 is 2^32: a valid JSON number, but past the int limit of 2147483647. Cut down
        // to 32 bits it would read as 0, so the store has to reject the entry rather than convert
        // it.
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

    /// <summary>
    /// The fixed seed gives the same 700 bytes on each call, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes()
    {
        var bytes = new byte[700];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void AFileWithNothingWholeIsSetAsideAndTheStoreStartsFromDefaults(string damage)
    {
        // Kept for the comparisons below: the file set aside must hold exactly these bytes, both
        // now and after the next save.
        var bytes = Damaged(damage);
        File.WriteAllBytes(PrefsFile, bytes);

        var store = new PlayerPrefsStore(PrefsFile);

        Assert.False(store.HasKey("coins"));
        Assert.Equal(10, store.GetInt("coins", 10));
        // Together with the single match below, this shows the broken file was moved, not copied.
        Assert.False(File.Exists(PrefsFile));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.broken-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The warning has to name both paths, so that whoever reads the log can find the file that
        // was set aside.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(PrefsFile) && l.Text.Contains(aside));

        // The game carries on: the next save writes a good file and leaves the broken one alone.
        store.SetInt("coins", 11);
        Assert.True(store.Save());
        Assert.Equal(11, new PlayerPrefsStore(PrefsFile).GetInt("coins"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    // Damage around some entries: every entry that still reads whole comes back.
    [Theory]
    [InlineData("trailing garbage", new[] { "coins", "Star_got", "volume" })]
    [InlineData("key named twice", new[] { "coins" })]
    [InlineData("cut after the second entry", new[] { "coins", "Star_got" })]
    [InlineData("a flipped byte in the first entry", new[] { "coins", "volume" })]
    [InlineData("a value changed, its checksum not", new[] { "coins", "Star_got", "volume" })]
    public void WholeEntriesOfADamagedFileAreKept(string damage, string[] kept)
    {
        var valid = ValidFile();
        File.Delete(PrefsFile + PlayerPrefsStore.BackupSuffix);
        var text = Encoding.UTF8.GetString(valid);
        // Positions found in the text serve as byte offsets, which holds because these keys and
        // values are ASCII. The cut keeps four characters of "volume" with its opening quote, so
        // the file ends inside a key. The flip hits the first entry's type tag, and the kept list
        // shows that this entry is Star_got, although coins was set first: entries do not stand in
        // the order they were set.
        var bytes = damage switch
        {
            "trailing garbage" => [.. valid, .. "}x"u8.ToArray()],
            "key named twice" => Encoding.UTF8.GetBytes(
                "{\"format\":\"velmora-prefs\",\"version\":1,\"entries\":{\"coins\":{\"t\":\"int\",\"v\":1},\"coins\":{\"t\":\"int\",\"v\":25}}}"),
            "cut after the second entry" => valid[..(text.IndexOf("\"volume\"", StringComparison.Ordinal) + 4)],
            "a flipped byte in the first entry" => Flip(valid, text.IndexOf("\"t\"", StringComparison.Ordinal) + 1),
            // With no backup, an entry that fails its checksum is still better than none.
            "a value changed, its checksum not" => Encoding.UTF8.GetBytes(text.Replace("\"v\": \"0.5\"", "\"v\": \"0.75\"", StringComparison.Ordinal)),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        File.WriteAllBytes(PrefsFile, bytes);

        var store = new PlayerPrefsStore(PrefsFile);

        // Keys expected to be lost are checked as well, so an entry wrongly brought back fails the
        // test just as a missing one does.
        string[] all = ["coins", "Star_got", "volume"];
        foreach (var key in all)
        {
            Assert.Equal(kept.Contains(key), store.HasKey(key));
        }
        // For the key named twice this also settles which value counts: the file holds 1 and then
        // 25, and the later one must win.
        if (kept.Contains("coins"))
        {
            Assert.Equal(25, store.GetInt("coins"));
        }
        // Getting entries back does not make the file good: it is set aside even when all three
        // survive.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.broken-*"));
        Assert.True(store.Save());
        // No key was set since the store was opened, so this passes only if the recovered entries
        // themselves reach the disk.
        Assert.Equal(kept.Length, kept.Count(new PlayerPrefsStore(PrefsFile).HasKey));
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays whole. The mask toggles one bit: the letter t,
    /// 0x74, becomes 0x34, the digit 4, which turns "t" into "4" and leaves the JSON well formed
    /// but the entry without its type tag.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x40;
        return copy;
    }

    [Theory]
    [InlineData("byte-order mark")]
    [InlineData("trailing NULs")]
    [InlineData("trailing blanks")]
    public void HarmlessBytesAroundAGoodFileAreNotDamage(string extra)
    {
        var valid = ValidFile();
        File.WriteAllBytes(PrefsFile, extra switch
        {
            "byte-order mark" => [0xEF, 0xBB, 0xBF, .. valid],
            "trailing NULs" => [.. valid, 0, 0, 0, 0],
            _ => [.. valid, .. " \r\n\t\n"u8.ToArray()],
        });

        var store = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(25, store.GetInt("coins"));
        // The backup from ValidFile is still there and holds 25 too, so the value alone proves
        // little. That nothing was set aside shows the file itself was accepted.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.broken-*"));
    }

    /// <summary>The backup is written with the same content just before the file: damage to the file after a good save loses nothing of it.</summary>
    [Theory]
    [InlineData("random bytes")]
    [InlineData("cut in half")]
    [InlineData("cut at the last entry")]
    [InlineData("byte-order mark and a cut")]
    [InlineData("a bit flipped in a value")]
    [InlineData("a bit flipped in a key")]
    public void DamageAfterAGoodSaveGivesBackEveryValueOfThatSave(string damage)
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("coins", 25);
        store.SetString("Star_got", "3_2");
        store.Save();
        // Differs from the first save's 25, so a backup that lagged one save behind would be
        // noticed.
        store.SetInt("coins", 40);
        store.SetInt("numof_enter_scene_Map", 2);
        store.SetFloat("volume", 0.25f);
        store.Save();
        var good = File.ReadAllBytes(PrefsFile);
        var text = Encoding.UTF8.GetString(good);
        // The cuts and random bytes break the JSON, while the two replacements leave it well
        // formed, so only the checksums can give them away. A replacement that matched nothing
        // would leave a good file, and the log check at the end would fail.
        File.WriteAllBytes(PrefsFile, damage switch
        {
            "random bytes" => RandomBytes(),
            "cut in half" => good[..(good.Length / 2)],
            "cut at the last entry" => good[..text.LastIndexOf("\"v\"", StringComparison.Ordinal)],
            "byte-order mark and a cut" => [0xEF, 0xBB, 0xBF, .. good[..(good.Length * 3 / 4)]],
            "a bit flipped in a value" => Encoding.UTF8.GetBytes(text.Replace("\"v\": 40", "\"v\": 41", StringComparison.Ordinal)),
            _ => Encoding.UTF8.GetBytes(text.Replace("\"numof_enter_scene_Map\"", "\"numof_enter_scene_Mao\"", StringComparison.Ordinal)),
        });

        var reopened = new PlayerPrefsStore(PrefsFile);

        Assert.Equal((40, 2, "3_2", 0.25f), (reopened.GetInt("coins"), reopened.GetInt("numof_enter_scene_Map"), reopened.GetString("Star_got"),
            reopened.GetFloat("volume")));
        // The altered key must not slip in beside the values taken from the backup.
        Assert.False(reopened.HasKey("numof_enter_scene_Mao"));
        Assert.Contains(_log.Lines, l => l.Text.Contains("the backup", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cut file has lost "volume", so 0.5 can only come from the backup, even though that is
    /// damaged too.
    /// </summary>
    [Fact]
    public void WhenTheFileAndItsBackupAreBothDamagedTheWholeEntriesOfEitherComeBack()
    {
        var valid = ValidFile();
        var text = Encoding.UTF8.GetString(valid);
        // The file cut before its last entry, the backup with garbage behind it.
        File.WriteAllBytes(PrefsFile, valid[..text.IndexOf("\"volume\"", StringComparison.Ordinal)]);
        File.WriteAllBytes(PrefsFile + PlayerPrefsStore.BackupSuffix, [.. valid, .. "}x"u8.ToArray()]);

        var store = new PlayerPrefsStore(PrefsFile);

        Assert.Equal((25, "3_2", 0.5f), (store.GetInt("coins"), store.GetString("Star_got"), store.GetFloat("volume")));
    }

    [Fact]
    public void AFlipThatLeavesValidJsonIsCaughtByTheChecksumAndTheBackupAnswers()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("coins", 25);
        store.Save();
        store.SetInt("level", 3);
        store.Save();
        // 25 becomes 85: still a whole, valid file, but not what was saved.
        var text = File.ReadAllText(PrefsFile);
        // Only one digit changes and the text still parses, so a store that checked the syntax
        // alone would return 85.
        File.WriteAllText(PrefsFile, text.Replace("\"v\": 25", "\"v\": 85", StringComparison.Ordinal));

        var reopened = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(25, reopened.GetInt("coins"));
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.broken-*"));
    }

    [Fact]
    public void WhenTheBackupsOwnWriteFailedTheDamagedFilesWholeEntriesWin()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("coins", 25);
        store.Save();
        // Reading it here also requires that the very first save already writes a backup.
        var older = File.ReadAllBytes(PrefsFile + PlayerPrefsStore.BackupSuffix);
        store.SetInt("coins", 40);
        store.SetInt("level", 7);
        store.Save();
        // As if the second save could not write the backup: it is one save behind.
        File.WriteAllBytes(PrefsFile + PlayerPrefsStore.BackupSuffix, older);
        var valid = File.ReadAllBytes(PrefsFile);
        // The entries are untouched and only the tail is bad. The store must therefore prefer 40
        // and 7 from the damaged file to the intact but older backup, which has 25 and no level at
        // all.
        File.WriteAllBytes(PrefsFile, [.. valid, .. "garbage"u8.ToArray()]);

        var reopened = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(40, reopened.GetInt("coins"));
        Assert.Equal(7, reopened.GetInt("level"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    [InlineData("too large")]
    public void ASpecialFileInPlaceOfThePreferencesIsNeverRead(string kind)
    {
        // Opening a fifo that has no writer blocks, and /dev/zero has no end, so a store that
        // tried to read either would hang instead of failing an assertion. The last case is
        // 4194305 bytes, one more than 4 MiB.
        switch (kind)
        {
            case "fifo":
                System.Diagnostics.Process.Start("mkfifo", PrefsFile)!.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(PrefsFile, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(PrefsFile);
                break;
            default:
                File.WriteAllBytes(PrefsFile, new byte[(4 << 20) + 1]);
                break;
        }

        var store = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(10, store.GetInt("coins", 10));
        Assert.Contains(_log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains(PrefsFile, StringComparison.Ordinal));
    }

    [Fact]
    public void AFileMissingAWholeEntryIsDamageAndTheBackupBringsItBack()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("coins", 25);
        store.SetInt("level", 7);
        store.Save();
        // Valid JSON, every remaining entry whole, but one entry the checksums list is gone.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllBytes(PrefsFile))!;
        // Remove returns false when the key is absent, so this guards against a test that damages
        // nothing.
        Assert.True(json["entries"]!.AsObject().Remove("level"));
        File.WriteAllText(PrefsFile, json.ToJsonString());

        var reopened = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(7, reopened.GetInt("level"));
        Assert.Equal(25, reopened.GetInt("coins"));
        Assert.Contains(_log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("unusable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData((4 << 20) - 64, 7)]   // just under 4 MiB: read
    [InlineData((4 << 20) + 1, 5)]    // just over: refused, the backup's older save is taken
    public void APreferenceFileIsReadUpToFourMebibytes(int size, int coins)
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("coins", 5);
        store.Save();
        var older = File.ReadAllBytes(PrefsFile);
        store.SetInt("coins", 7);
        store.Save();
        // A whole, valid file, padded with the whitespace JSON allows after it.
        var valid = File.ReadAllBytes(PrefsFile);
        // The padding brings the file to exactly the requested size: 4194240 bytes in the first
        // row, 4194305 in the second.
        File.WriteAllBytes(PrefsFile, [.. valid, .. Enumerable.Repeat((byte)' ', size - valid.Length)]);
        // With the older save as backup, the value tells which file answered: 7 is the preference
        // file, 5 the backup.
        File.WriteAllBytes(PrefsFile + PlayerPrefsStore.BackupSuffix, older);

        Assert.Equal(coins, new PlayerPrefsStore(PrefsFile).GetInt("coins"));
    }

    /// <summary>
    /// The folder holds the name a save uses for its temp file, so the save has to succeed by some
    /// other way than writing there.
    /// </summary>
    [Fact]
    public void AFolderWhereTheTempFileGoesDoesNotStopSaves()
    {
        Directory.CreateDirectory(PrefsFile + ".tmp");
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("coins", 3);

        Assert.True(store.Save());
        Assert.Equal(3, new PlayerPrefsStore(PrefsFile).GetInt("coins"));
    }

    [Fact]
    public void FailingSavesAreReportedOnceUntilASaveSucceeds()
    {
        var folders = new List<string>();
        void OnFailing(string folder) => folders.Add(folder);
        // The event is static and would keep this handler beyond the test, hence the removal in
        // the finally block.
        PlayerPrefsStore.SaveFailing += OnFailing;
        try
        {
            // A plain file stands where the store needs a folder, so nothing can be created
            // beneath it and the save fails.
            var blocked = _dir.File("blocked");
            File.WriteAllText(blocked, "a file where the data folder should be");
            var store = new PlayerPrefsStore(Path.Combine(blocked, "prefs.json"));
            store.SetInt("coins", 1);
            Assert.False(store.Save());
            store.SetInt("coins", 2);
            Assert.False(store.Save());

            Assert.Equal([blocked], folders);

            // Once a save has succeeded, the next failure is news again.
            File.Delete(blocked);
            // The save creates the missing folder itself, and its success is what arms the report
            // again.
            Assert.True(store.Save());
            Directory.Delete(blocked, recursive: true);
            File.WriteAllText(blocked, "in the way again");
            store.SetInt("coins", 3);
            Assert.False(store.Save());
            Assert.Equal([blocked, blocked], folders);
        }
        finally
        {
            PlayerPrefsStore.SaveFailing -= OnFailing;
        }
    }

    [Fact]
    public void TheDeviceIdOutlivesADamagedProfile()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        // The first call settles the id that the later stores must return.
        var id = DeviceId.Get(store);
        store.SetInt("coins", 25);
        store.Save();
        File.WriteAllBytes(PrefsFile, RandomBytes());
        File.Delete(PrefsFile + ".bak");

        Assert.Equal(id, DeviceId.Get(new PlayerPrefsStore(PrefsFile)));

        // Its own file damaged too: the backup of the id file still holds it.
        File.WriteAllText(DeviceId.FileFor(store), "garbage");
        // Get puts the id back into the preference file, so that file has to be damaged again
        // before the next check.
        File.WriteAllBytes(PrefsFile, RandomBytes());
        Assert.Equal(id, DeviceId.Get(new PlayerPrefsStore(PrefsFile)));
    }

    [Fact]
    public void AnOlderProfileKeepsItsDeviceId()
    {
        // Older builds kept the id only inside the preference file.
        var store = new PlayerPrefsStore(PrefsFile);
        // A run of one letter is easy to search for, which the plain-text checks at the end depend
        // on.
        var old = new string('a', 32);
        store.SetReservedString(DeviceId.Key, old);
        store.Save();

        Assert.Equal(old, DeviceId.Get(new PlayerPrefsStore(PrefsFile)));
        // Moved to its own file, and sealed in both places from then on.
        File.Delete(PrefsFile);
        Assert.Equal(old, DeviceId.Get(new PlayerPrefsStore(PrefsFile)));
        Assert.DoesNotContain(old, File.ReadAllText(DeviceId.FileFor(store)));
        // The file was deleted above, so reading it also requires that Get has written it again.
        Assert.DoesNotContain(old, File.ReadAllText(PrefsFile));
    }

    /// <summary>
    /// Opening the store is enough to set a file aside. The two happen moments apart, so their
    /// names must differ even then, or the second would replace the first.
    /// </summary>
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
        // A value unlike the saved 25 shows at once if the temp file was taken up.
        newer.SetInt("coins", 999);
        newer.Save();
        var newBytes = File.ReadAllBytes(_dir.File("elsewhere.json"));
        File.Delete(_dir.File("elsewhere.json"));
        File.WriteAllBytes(PrefsFile + ".tmp", tempComplete ? newBytes : newBytes[..10]);

        // Even a complete temp file is not adopted: a save counts only once its rename is done.
        // Opening the store deletes the leftover and does not treat it as a broken file.
        var store = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(25, store.GetInt("coins"));
        Assert.Equal("3_2", store.GetString("Star_got"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.broken-*"));
    }

    [Fact]
    public void AKillDuringTheVeryFirstSaveStartsFromDefaults()
    {
        // There is no preference file and no backup here, only the start of a temp file, so
        // defaults are all that is left.
        File.WriteAllBytes(PrefsFile + ".tmp", "{\"format\":\"velm"u8.ToArray());

        var store = new PlayerPrefsStore(PrefsFile);

        Assert.Equal(10, store.GetInt("coins", 10));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }
}
