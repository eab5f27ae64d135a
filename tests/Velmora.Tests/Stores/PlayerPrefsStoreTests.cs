/*
 * Exercises PlayerPrefsStore through real files: typed values, deletions, batches, rejected keys,
 * failed saves, the file format and separate profiles. Most tests change one store, save it and
 * then open a second one on the same path, so that what they read came from disk and not from the
 * first store's memory. Save failures are provoked by putting a plain file where the store needs a
 * folder. The device id kept beside the preferences and the mapping from locale to language name
 * are covered at the end.
 */
using System.Globalization;
using System.Text.Json;
using Velmora.Platform.Stores;

namespace Velmora.Tests.Stores;

public sealed class PlayerPrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test and theory case, so each gets a
    /// folder of its own and leaves no file for the next.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string PrefsFile => PlayerPrefsStore.FilePathFor(_dir.Path);

    /// <summary>
    /// A second call reads the file afresh; values set on an earlier store but not saved are
    /// missing from it.
    /// </summary>
    private PlayerPrefsStore Open() => new(PrefsFile);

    [Fact]
    public void ValuesSurviveAReopenWithTheirKinds()
    {
        var store = Open();
        store.SetInt("int.max", int.MaxValue);
        store.SetInt("int.min", int.MinValue);
        store.SetFloat("f.third", 1f / 3f);
        store.SetFloat("f.nan", float.NaN);
        // Negative zero equals zero, so an equality check can't tell whether the sign survived.
        // The read below tests the sign, with a positive default so that a missing entry fails as
        // well.
        store.SetFloat("f.negzero", -0f);
        store.SetFloat("f.inf", float.NegativeInfinity);
        store.SetString("s.empty", "");
        store.SetString("s.text", "quote \" slash \\ newline \n emoji \U0001F600 中文");
        store.SetString("key with spaces/and:odd\tchars", "x");
        Assert.True(store.Save());

        var again = Open();
        Assert.Equal(int.MaxValue, again.GetInt("int.max"));
        Assert.Equal(int.MinValue, again.GetInt("int.min"));
        Assert.Equal(1f / 3f, again.GetFloat("f.third"));
        Assert.True(float.IsNaN(again.GetFloat("f.nan")));
        Assert.True(float.IsNegative(again.GetFloat("f.negzero", 1f)));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("f.inf"));
        // The default differs from the stored value, which tells a kept empty string from a lost
        // entry.
        Assert.Equal("", again.GetString("s.empty", "default"));
        Assert.Equal("quote \" slash \\ newline \n emoji \U0001F600 中文", again.GetString("s.text"));
        Assert.Equal("x", again.GetString("key with spaces/and:odd\tchars"));
        Assert.Equal(PrefKind.Int, again.KindOf("int.max"));
        Assert.Equal(PrefKind.Float, again.KindOf("f.nan"));
        Assert.Equal(PrefKind.String, again.KindOf("s.empty"));
    }

    [Fact]
    public void MissingKeysAndOtherKindsGiveTheDefault()
    {
        // Reading never converts between kinds: the string "5" asked for as an int gives the
        // default 7, and the int 5 asked for as a float gives 2.5.
        var store = Open();
        store.SetString("s", "5");
        store.SetInt("i", 5);

        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(7, store.GetInt("s", 7));
        Assert.Equal(2.5f, store.GetFloat("i", 2.5f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Null(store.KindOf("missing"));
        Assert.False(store.HasKey("missing"));
        Assert.True(store.HasKey("i"));
    }

    [Fact]
    public void SettingAnotherKindReplacesTheEntry()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.SetString("k", "one");
        Assert.Equal(PrefKind.String, store.KindOf("k"));
        // The old int 1 is gone, not hidden behind the string, so the read falls back to 0.
        Assert.Equal(0, store.GetInt("k"));
    }

    [Fact]
    public void DeletionsPersist()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();

        store.DeleteKey("a");
        // Deleting a key that was never set is allowed and must not disturb the save that follows.
        store.DeleteKey("never-there");
        store.Save();
        Assert.Equal(new[] { false, true }, new[] { Open().HasKey("a"), Open().HasKey("b") });

        store.DeleteAll();
        store.Save();
        var again = Open();
        Assert.False(again.HasKey("b"));
        Assert.False(again.HasKey("c"));
    }

    /// <summary>An entry that differs from the one before in a single field (kind, float bits, presence) is still written.</summary>
    [Theory]
    [InlineData("none", "int 0")]
    [InlineData("int 0", "none")]
    [InlineData("float 0", "int 0")]
    [InlineData("float 1", "float 2")]
    [InlineData("float 0", "float -0")]
    public void AChangeToAnAlmostEqualEntryIsSaved(string first, string then)
    {
        // Both saves must report true, even when the first entry is "none" and there was nothing
        // to set. The pair "float 0" and "float -0" catches a change check that uses ==, which
        // would call them equal and skip the write.
        var store = Open();
        Put(store, first);
        Assert.True(store.Save());
        Put(store, then);
        Assert.True(store.Save());

        var again = Open();
        // Rebuilds the entry in the notation of the test data; the invariant culture prints
        // negative zero as "-0", so the sign shows in the comparison.
        var kept = again.KindOf("k") switch
        {
            null => "none",
            PrefKind.Int => "int " + again.GetInt("k"),
            _ => "float " + again.GetFloat("k").ToString(CultureInfo.InvariantCulture),
        };
        Assert.Equal(then, kept);

        static void Put(PlayerPrefsStore store, string entry)
        {
            // For "none" this is the word itself, which is never parsed because that case is
            // handled first.
            var value = entry.Split(' ').Last();
            if (entry == "none") store.DeleteKey("k");
            else if (entry.StartsWith("int", StringComparison.Ordinal)) store.SetInt("k", int.Parse(value, CultureInfo.InvariantCulture));
            else store.SetFloat("k", float.Parse(value, CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void ABatchIsOneSaveAtItsOutermostEndAndWhatWaitsOnItRunsOnceAfterIt()
    {
        var store = Open();
        var ran = 0;
        using (var outer = store.Batch())
        {
            using (store.Batch())
            {
                store.SetInt("coins", 5);
                // Inside a batch a save reports true although nothing is on disk yet, as the
                // missing file below shows. Code that needs the write to have happened must use
                // WhenSaved or the result of the outer Commit.
                Assert.True(store.Save());
                store.WhenSaved(() => ran++);
            }
            Assert.False(File.Exists(PrefsFile));
            Assert.Equal(0, ran);
            // Ending the inner batch wrote nothing; this commit does. The count is checked after
            // the outer batch is disposed too, so a disposal that ran the callback a second time
            // would be caught.
            Assert.True(outer.Commit());
        }
        Assert.Equal(5, Open().GetInt("coins"));
        Assert.Equal(1, ran);

        // The next batch runs only what waits on it.
        using (store.Batch())
        {
            // This batch ends by disposal without a Commit. Its save must not run the first
            // batch's callback again, so the count stays at 1.
            store.SetInt("coins", 6);
            store.Save();
        }
        Assert.Equal(1, ran);
        // Nothing left to write is not a failure.
        Assert.True(store.Save());
    }

    [Fact]
    public void WhatWaitsOnABatchWhoseSaveFailsNeverRuns()
    {
        // A path that goes through a plain file can't be created, which makes the save fail
        // without relying on permissions.
        var blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var store = new PlayerPrefsStore(Path.Combine(blocker, "prefs.json"));
        var ran = 0;
        using (var batch = store.Batch())
        {
            store.SetInt("coins", 5);
            store.WhenSaved(() => ran++);
            Assert.False(batch.Commit());
        }
        // Checked after disposal, so neither the failed commit nor the end of the batch may run
        // the callback.
        Assert.Equal(0, ran);
    }

    [Theory]
    [InlineData("empty key")]
    [InlineData("reserved key")]
    [InlineData("unencodable key")]
    public void RejectedKeysChangeNothing(string why)
    {
        // The last case holds half of a surrogate pair, which has no valid UTF-8 form.
        var key = why switch
        {
            "empty key" => "",
            "reserved key" => PlayerPrefsStore.ReservedPrefix + "device_id",
            _ => "lone\uD800surrogate",
        };
        var store = Open();
        store.SetInt("kept", 1);
        Assert.Throws<PlayerPrefsException>(() => store.SetInt(key, 5));
        Assert.Throws<PlayerPrefsException>(() => store.SetString(key, "v"));
        Assert.Throws<PlayerPrefsException>(() => store.DeleteKey(key));
        // Writing and deleting throw for these keys, but asking about them answers false.
        Assert.False(store.HasKey(key), why);
        Assert.Equal(1, store.GetInt("kept"));
    }

    [Fact]
    public void AnUnencodableValueIsRejectedAndLaterSavesStillWork()
    {
        var store = Open();
        // The value must be refused when it is set. If it were stored first, it would still be
        // among the entries at the next save, which is what the good value and the save below rule
        // out.
        Assert.Throws<PlayerPrefsException>(() => store.SetString("k", "bad\uDC00"));
        store.SetString("k", "good");
        Assert.True(store.Save());
        Assert.Equal("good", Open().GetString("k"));
    }

    [Fact]
    public void TheFileIsVersionedJsonWithATypeTagPerEntryAndNoTempIsLeft()
    {
        // The folder listing is compared in full, so a temporary file left behind by the save
        // would fail the test.
        var store = Open();
        store.SetInt("i", 3);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "v");
        store.Save();

        // The file and its backup, the same content in both.
        Assert.Equal(new[] { PrefsFile, PrefsFile + PlayerPrefsStore.BackupSuffix }, Directory.GetFiles(_dir.Path).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(PrefsFile), File.ReadAllBytes(PrefsFile + PlayerPrefsStore.BackupSuffix));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        var root = doc.RootElement;
        Assert.Equal("velmora-prefs", root.GetProperty("format").GetString());
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var entries = root.GetProperty("entries");
        Assert.Equal("int", entries.GetProperty("i").GetProperty("t").GetString());
        Assert.Equal(3, entries.GetProperty("i").GetProperty("v").GetInt32());
        Assert.Equal("float", entries.GetProperty("f").GetProperty("t").GetString());
        // Floats are stored as text and ints as JSON numbers. JSON has no number for NaN or
        // infinity, which the store must also bring back.
        Assert.Equal("0.1", entries.GetProperty("f").GetProperty("v").GetString());
        Assert.Equal("string", entries.GetProperty("s").GetProperty("t").GetString());
    }

    [Fact]
    public void ProfilesAreSeparateFilesAndNamesCannotLeaveTheFolder()
    {
        var main = PlayerPrefsStore.OpenProfile(_dir.Path);
        var second = PlayerPrefsStore.OpenProfile(_dir.Path, "second_player");
        main.SetInt("coins", 1);
        second.SetInt("coins", 2);
        main.Save();
        second.Save();

        Assert.Equal(1, PlayerPrefsStore.OpenProfile(_dir.Path).GetInt("coins"));
        Assert.Equal(2, PlayerPrefsStore.OpenProfile(_dir.Path, "second_player").GetInt("coins"));
        // The name becomes part of a file name, so separators and dots are refused, as are an
        // empty name and one of 41 characters. An underscore is accepted, as in "second_player"
        // above.
        foreach (var bad in new[] { "", "../escape", "a/b", "a\\b", "..", "dot.name", new string('x', 41) })
        {
            Assert.Throws<ArgumentException>(() => PlayerPrefsStore.FilePathFor(_dir.Path, bad));
        }
    }

    [Fact]
    public void AFailedSaveReportsFalseKeepsValuesAndTheOldFile()
    {
        var blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var store = new PlayerPrefsStore(Path.Combine(blocker, "prefs.json"));
        store.SetInt("coins", 5);

        Assert.False(store.Save());
        // A failed save leaves the value in memory, so the caller can still read it.
        Assert.Equal(5, store.GetInt("coins"));
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void DeviceIdIsRandomStableAndSurvivesDeleteAll()
    {
        var store = Open();
        var id = DeviceId.Get(store);
        Assert.Matches("^[0-9a-f]{32}$", id);

        store.DeleteAll();
        store.Save();
        // The id must outlive both the deletion and a reopen, since DeleteAll clears the player's
        // own entries but not this one.
        Assert.Equal(id, DeviceId.Get(Open()));

        using var other = new TempFolder();
        // Another data folder gets another id, so the id can't be a fixed property of the machine.
        Assert.NotEqual(id, DeviceId.Get(PlayerPrefsStore.OpenProfile(other.Path)));
    }

    /// <summary>
    /// Both "_" and "-" separate the parts, and anything from "." or "@" on is ignored. For Chinese
    /// the region or script picks the variant: "zh_TW" and "zh-Hant-HK" give the traditional one,
    /// while a bare "zh" stays plain Chinese. The "C" locale and an empty one name no language.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("pt_BR.UTF-8", "Portuguese")]
    [InlineData("ja_JP", "Japanese")]
    [InlineData("ko-KR", "Korean")]
    [InlineData("fr", "French")]
    [InlineData("zh", "Chinese")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("C", "Unknown")]
    [InlineData("", "Unknown")]
    public void SystemLanguageNamesFromLocales(string locale, string expected) =>
        Assert.Equal(expected, SystemLanguage.FromLocale(locale));
}
