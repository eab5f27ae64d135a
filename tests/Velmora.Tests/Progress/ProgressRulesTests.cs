/*
 * Checks the rules for coins, stars, level unlocks, boosters and the player's saved data, all
 * reached through static classes over the current store. The class subscribes to three static
 * events and logs them as text in _events, so tests can check both their order and their absence.
 * Reopen replaces the store by one read from disk, which shows what was really saved. Reports
 * plays the backend: RecordWin reports to it, and it raises the unlock in return. Tests that
 * change ProgressClock.Now restore it in a finally block.
 */
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Utils = Tarrow.Utils;

namespace Velmora.Tests.Progress;

public sealed class ProgressRulesTests : PrefsFixture
{
    private readonly List<string> _events = [];

    /// <summary>
    /// The base constructor has already run, so these handlers are added after its reset of the
    /// game's statics.
    /// </summary>
    public ProgressRulesTests()
    {
        CurrencyController.onBalanceChanged += OnBalanceChanged;
        CurrencyController.onBallanceIncreased += OnBallanceIncreased;
        Utils.onBoosterNumberChanged += OnBoosterNumberChanged;
    }

    /// <summary>
    /// The events are static and outlive the test object, so a handler left behind would go on
    /// logging during later tests. The handlers are named methods because removal needs the same
    /// method that was added.
    /// </summary>
    public override void Dispose()
    {
        CurrencyController.onBalanceChanged -= OnBalanceChanged;
        CurrencyController.onBallanceIncreased -= OnBallanceIncreased;
        Utils.onBoosterNumberChanged -= OnBoosterNumberChanged;
        base.Dispose();
    }

    private void OnBalanceChanged() => _events.Add("changed");

    private void OnBallanceIncreased(int value) => _events.Add($"increased {value}");

    private void OnBoosterNumberChanged(int id) => _events.Add($"booster {id}");

    [Fact]
    public void AFreshInstallStartsFromTheDefaults()
    {
        Assert.Equal(10, CurrencyController.GetBalance());
        Assert.Equal(0, CurrencyController.GetStar());
        Assert.Equal(1, LevelController.GetUnlockLevel());
        Assert.Equal(1, LevelController.GetCurrentLevel());
        Assert.Equal("0", LevelController.GetStarString());
        Assert.Equal(0, LevelController.AllStar());
        Assert.All(Enumerable.Range(0, 5), id => Assert.Equal(2, Utils.GetBoosterNumber(id)));
        Assert.Equal(0, Utils.GetNumAttempts(1));
        Assert.Equal(0.0, Utils.GetAskRateTime());
        Assert.Equal(-1, ArchiveData.GetInstance().GetSelfHeadSpriteIndex());
        Assert.Equal("", ArchiveData.GetInstance().GetSelfName());
        Assert.Equal(0, ArchiveData.GetInstance().GetIsCostMoney());
        // Reading defaults must not write them: after all these reads the profile's folder is
        // still empty.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Store.FilePath)!));
    }

    [Fact]
    public void WinsAndAReplayBuildTheStarString()
    {
        var backend = new Reports();
        var (reported, calls) = (backend.reported, backend.calls);
        ServiceTable.Root.Set<ILevelReports>(backend);

        LevelCompletion.RecordWin(1, 3);
        Assert.Equal("3", LevelController.GetStarString());
        Assert.Equal(2, LevelController.GetUnlockLevel());

        LevelCompletion.RecordWin(2, 2);
        Assert.Equal("3_2", LevelController.GetStarString());

        LevelCompletion.RecordWin(1, 1);
        // The replay earned one star against a best of three, so neither the string nor the
        // level's own record goes down.
        Assert.Equal("3_2", LevelController.GetStarString());
        Assert.Equal(3, LevelController.GetNumStar(1, 0));
        // The star balance adds up each win, replays included: 3 + 2 + 1 = 6. The star string
        // keeps the best per level, 3 + 2 = 5, and that sum is what the leaderboard gets below.
        Assert.Equal(6, CurrencyController.GetStar());
        Assert.Equal(3, LevelController.GetUnlockLevel());

        // False marks a star total and true a level to unlock. The first two wins report both, (3,
        // then level 2) and (5, then level 3); the replay sends its total of 5 and no unlock,
        // because level 2 is already open.
        Assert.Equal(new[] { (3, false), (2, true), (5, false), (3, true), (5, false) }, reported);
        Assert.Equal(new[] { "event 1", "upload", "event 2", "upload", "event 1", "upload" }, calls);

        // All of it is on disk, not just in memory.
        Reopen();
        Assert.Equal("3_2", LevelController.GetStarString());
        Assert.Equal(3, LevelController.GetUnlockLevel());
        Assert.Equal(6, CurrencyController.GetStar());
    }

    [Fact]
    public void OfflineAWinStillUnlocksTheNextLevel()
    {
        // No backend is set here, so nobody calls back to raise the unlock; RecordWin has to open
        // level 2 by itself. A win with no stars leaves balance and star string as they were.
        LevelCompletion.RecordWin(1, 0);
        Assert.Equal(2, LevelController.GetUnlockLevel());
        Assert.Equal(0, CurrencyController.GetStar());
        Assert.Equal("0", LevelController.GetStarString());
    }

    /// <summary>A credit from anywhere (an install reward of 2147483647, a prize) saturates instead of wrapping the balance negative.</summary>
    [Theory]
    [InlineData(120, int.MaxValue, CurrencyController.MAX_BALANCE)]
    [InlineData(CurrencyController.MAX_BALANCE, 1, CurrencyController.MAX_BALANCE)]
    [InlineData(int.MaxValue, int.MaxValue, CurrencyController.MAX_BALANCE)]
    [InlineData(5, -10, 0)]
    [InlineData(5, 10, 15)]
    public void CreditsSaturateWithinTheBalanceLimits(int before, int credit, int after)
    {
        // One set of cases runs over three counters, coins, stars and a booster, as they share the
        // same limits. Added as plain ints, 120 + 2147483647 would wrap to a negative number; the
        // sum must stop at MAX_BALANCE instead, and 5 - 10 must stop at 0.
        CurrencyController.SetBalance(before);
        CurrencyController.SetStar(before);
        Tarrow.Utils.SetBoosterNumber(2, before);

        CurrencyController.CreditBalance(credit);
        CurrencyController.CreditStar(credit);
        Tarrow.Utils.ChangeBoosterNumber(2, credit);

        Assert.Equal((after, after, after), (CurrencyController.GetBalance(), CurrencyController.GetStar(), Tarrow.Utils.GetBoosterNumber(2)));
    }

    /// <summary>The saves a win makes, counted by the file's save counter: one, holding the stars, the unlock and the pending mark together.</summary>
    [Fact]
    public void AWinIsOneSaveThatCarriesTheCloudSavesMark()
    {
        // Saving first gives the file a counter to start from and flushes earlier changes, so the
        // difference measured below belongs to the win alone.
        Store.Save();
        var file = Store.FilePath;
        var generation = Generation();
        LevelCompletion.RecordWin(1, 3);

        Assert.Equal(generation + 1, Generation());
        Reopen();
        // Read after Reopen, these four values come from that single save: level 2 unlocked, three
        // stars, the star string and the mark for a pending cloud save. Split over two saves, a
        // crash between them could keep some and lose the rest.
        Assert.Equal((2, 3, "3", 1), (LevelController.GetUnlockLevel(), CurrencyController.GetStar(), LevelController.GetStarString(),
            ArchiveData.GetInstance().GetCloudSavePending()));

        // A second store reads the file itself, so the number is that of the last save on disk and
        // not a value held in memory by the current store.
        int Generation() => new Velmora.Platform.Stores.PlayerPrefsStore(file).GetInt(Velmora.Platform.Stores.PlayerPrefsStore.GenerationKey);
    }

    /// <summary>
    /// Position in the string is the level, counted from 1. With "3" and level 10, levels 2 to 9
    /// are filled with 0 before the 2 is appended. A level above the unlocked one (7 with 5
    /// unlocked) or below 1 changes nothing, and a result replaces an entry only when it is better.
    /// An entry that is no number stays even if its own level gets a result, as level 2 of "3_x_1"
    /// does.
    /// </summary>
    public static TheoryData<int, string, int, int, string> Merges => new()
    {
        // unlocked, star string before, level, stars, star string after
        { 10, "3", 10, 2, "3_0_0_0_0_0_0_0_0_2" },
        { 5, "1_1", 7, 3, "1_1" },
        { 2, "3_2", 2, 3, "3_3" },
        { 2, "3_2", 2, 2, "3_2" },
        { 3, "3_2", 1, 1, "3_2" },
        { 0, "0", 2, 3, "0" },
        { 3, "1_1", 0, 3, "1_1" },
        // Entries that are not numbers are kept as they are, never rewritten as a number.
        { 4, "3_x_1", 1, 3, "3_x_1" },
        { 4, "3_x_1", 4, 2, "3_x_1_2" },
        { 4, "3_x_1", 2, 3, "3_x_1" },
        { 3, "3__1", 2, 1, "3__1" },
        { 4, "1_ 2_3", 4, 1, "1_ 2_3_1" },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void MergingOneResultIntoTheStarString(int unlocked, string before, int level, int stars, string after)
    {
        // The unlocked level is set first because the merge checks the level against it.
        LevelController.SetUnlockLevel(unlocked);
        LevelController.SetStarString(before);

        // Unlike the one-argument overload above, which stores the text as given, this one merges
        // a single level's result into it.
        LevelController.SetStarString(level, stars);

        Assert.Equal(after, LevelController.GetStarString());
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("", 0)]
    [InlineData("3_2_0_1", 6)]
    [InlineData("3_x_1", 4)]
    [InlineData("3__1", 4)]
    [InlineData("3_1.5_1", 4)]
    [InlineData("3_99999999999_1", 4)]
    public void AllStarAddsTheEntriesCountingNonNumbersAsZero(string starString, int expected)
    {
        // Stored as given, so the sum meets the odd entries unchanged. "3_1.5_1" gives 3 + 0 + 1 =
        // 4, and 99999999999 counts as zero too, being too large for an int.
        LevelController.SetStarString(starString);
        Assert.Equal(expected, LevelController.AllStar());
    }

    [Fact]
    public void BestStarsNeverGoDown()
    {
        LevelController.SetNumStar(4, 2);
        LevelController.SetNumStar(4, 1);
        Assert.Equal(2, LevelController.GetNumStar(4, 0));
        LevelController.SetNumStar(4, 3);
        Assert.Equal(3, LevelController.GetNumStar(4, 0));
        // Level 5 has no record, so the default passed in comes back.
        Assert.Equal(1, LevelController.GetNumStar(5, 1));
    }

    [Fact]
    public void DebitingMoreThanTheBalanceChangesNothing()
    {
        // A debit is all or nothing: 11 from a balance of 10 is refused, leaves the 10 and raises
        // no event.
        Assert.False(CurrencyController.DebitBalance(11));
        Assert.Equal(10, CurrencyController.GetBalance());
        Assert.Empty(_events);

        // Spending the exact balance is allowed. It raises "changed" once and no "increased",
        // which belongs to credits.
        Assert.True(CurrencyController.DebitBalance(10));
        Assert.Equal(0, CurrencyController.GetBalance());
        Assert.Equal(new[] { "changed" }, _events);
        Assert.False(CurrencyController.DebitBalance(1));
        Assert.Single(_events);
    }

    [Fact]
    public void CreditingRaisesChangedThenIncreasedAndIsOnDiskAtOnce()
    {
        CurrencyController.CreditBalance(15);

        // The order matters to listeners: the general change comes first, then the amount added,
        // which is 15 and not the new balance of 25.
        Assert.Equal(new[] { "changed", "increased 15" }, _events);
        // No Save was called here, so finding 25 after the reopen shows that the credit saved
        // itself.
        Reopen();
        Assert.Equal(25, CurrencyController.GetBalance());
    }

    [Fact]
    public void StarBalanceCannotGoBelowZeroAndIsOnDiskAtOnce()
    {
        CurrencyController.CreditStar(4);
        // From 0 the balance runs 4, refused, 0, refused, 2. A debit larger than what is there
        // returns false and never drives it negative.
        Assert.False(CurrencyController.DebitStar(5));
        Assert.True(CurrencyController.DebitStar(4));
        Assert.False(CurrencyController.DebitStar(1));
        CurrencyController.CreditStar(2);
        // Star changes are silent: neither of the two coin events may fire for them.
        Assert.Empty(_events);

        Reopen();
        Assert.Equal(2, CurrencyController.GetStar());
    }

    [Fact]
    public void SpendingABoosterOnAFreshInstall()
    {
        // The key was never written, so the change has to start from the default of 2 and not from
        // 0. The event names booster 3, and booster 2 keeps its own count.
        Utils.ChangeBoosterNumber(3, -1);

        Assert.Equal(1, Utils.GetBoosterNumber(3));
        Assert.Equal(2, Utils.GetBoosterNumber(2));
        Assert.Equal(new[] { "booster 3" }, _events);
        Reopen();
        Assert.Equal(1, Utils.GetBoosterNumber(3));
    }

    [Fact]
    public void ValuesAreReadFromTheStoreEachTime()
    {
        Assert.Equal(10, CurrencyController.GetBalance());
        // These writes go round the controllers, straight to the keys. A controller that cached
        // its value would still answer 10 here, and go on using old data after the store is
        // swapped below.
        CPlayerPrefs.SetInt("coins", 40);
        CPlayerPrefs.SetString("Star_got", "1_2");
        Assert.Equal(40, CurrencyController.GetBalance());
        Assert.Equal(3, LevelController.AllStar());

        Prefs.Current = new PlayerPrefsStore(Path.Combine(Path.GetDirectoryName(Store.FilePath)!, "other.json"));
        Assert.Equal(10, CurrencyController.GetBalance());
    }

    [Fact]
    public void AttemptsAndTheRatingReminderTime()
    {
        Utils.IncreaseNumAttempts(7);
        Utils.IncreaseNumAttempts(7);
        Assert.Equal(2, Utils.GetNumAttempts(7));
        Assert.Equal(0, Utils.GetNumAttempts(8));

        var previous = ProgressClock.Now;
        try
        {
            // One day and thirty seconds after the start of 1970: 86400 + 30 = 86430.
            ProgressClock.Now = () => new DateTime(1970, 1, 2, 0, 0, 30);
            Utils.SetAskRateTime();
            Assert.Equal(86430.0, Utils.GetAskRateTime());
            Assert.Equal("86430", Store.GetString("ask_rate_time"));
        }
        finally
        {
            // The clock is static, so it is put back even if an assert throws; later tests would
            // otherwise run on this frozen time.
            ProgressClock.Now = previous;
        }
    }

    /// <summary>Each value lands under its catalogue key, encrypted or plain as catalogued.</summary>
    [Fact]
    public void EveryWriterUsesItsCatalogueKeyAndStore()
    {
        var archive = ArchiveData.GetInstance();
        // Each write is paired with its key spelled out as a literal. Renaming a key in the game
        // would make existing saves unreadable under the new name, and fails here first.
        var encrypted = new (Action Write, string Key)[]
        {
            (() => CurrencyController.SetBalance(1), "coins"),
            (() => CurrencyController.SetStar(1), "stars"),
            (() => LevelController.SetUnlockLevel(2), "unlocked_level"),
            (() => LevelController.SetCurrentLevel(2), "current_level"),
            (() => LevelController.SetStarString("1"), "Star_got"),
            (() => LevelController.SetNumStar(12, 1), "num_star_level_12"),
            (() => Utils.SetBoosterNumber(4, 1), "booster_4_number"),
            (() => Utils.IncreaseNumAttempts(12), "num_attempt_level_12"),
        };
        foreach (var (write, key) in encrypted)
        {
            write();
            // The kind alone is not enough, since a plain string has the same one; decrypt
            // returning a value shows that the entry was really encrypted under this key.
            Assert.True(Store.KindOf(key) == PrefKind.String && CPlayerPrefs.decrypt(key) is not null, key);
        }

        var plainInts = new (Action Write, string Key, int Value)[]
        {
            (() => archive.SetIsCostMoney(1), "IsCostMoney", 1),
            (() => archive.SetSavedDataVersion(6), "SavedDataVersion", 6),
            (() => archive.SetIsNeedDownLoadLeaderboard(1), "IsNeedDownLoadLeaderboard", 1),
            (() => archive.SetSelfHeadSpriteIndex(4), "SelfHeadIndex", 4),
        };
        foreach (var (write, key, value) in plainInts)
        {
            write();
            // Read through the raw store, these entries must be Ints with the value itself, which
            // encrypted ones never are.
            Assert.Equal((PrefKind?)PrefKind.Int, Store.KindOf(key));
            Assert.Equal(value, Store.GetInt(key));
        }

        archive.SetSelfName("Ana");
        archive.SetSelfCountryCode("PT");
        Assert.Equal(("Ana", "PT"), (Store.GetString("SelfName"), Store.GetString("SelfCountryCode")));
        // The raw reads above show that name and country lie in the store as plain text; these
        // show that the getters use the same keys.
        Assert.Equal(("Ana", "PT"), (archive.GetSelfName(), archive.GetSelfCountryCode()));
        Assert.Equal(4, archive.GetSelfHeadSpriteIndex());
        Assert.Same(archive, ArchiveData.GetInstance());
    }

    [Fact]
    public void TheFreeDrawStampIsSecondsSinceTheEpoch()
    {
        var previous = ProgressClock.Now;
        try
        {
            var utc = new DateTime(2024, 3, 1, 6, 0, 0, DateTimeKind.Utc);
            var archive = ArchiveData.GetInstance();
            ProgressClock.Now = () => utc.ToLocalTime();
            archive.SetLuckDrawServerCoinConvertDate();
            var first = archive.GetLuckDrawServerCoinConvertDate();
            // The clock hands out local time, as the game's own does, and moves on by one second
            // less than an hour. Taking the difference of two stamps cancels the zone's offset, so
            // 3599 must come out exactly.
            ProgressClock.Now = () => utc.AddSeconds(3599).ToLocalTime();
            archive.SetLuckDrawServerCoinConvertDate();

            Assert.Equal(3599, archive.GetLuckDrawServerCoinConvertDate() - first);
            // Whole seconds from 1970; the local zone may shift it by its change of offset since then.
            Assert.InRange(first, (int)(utc - DateTime.UnixEpoch).TotalSeconds - 2 * 86400, (int)(utc - DateTime.UnixEpoch).TotalSeconds + 2 * 86400);
        }
        finally
        {
            ProgressClock.Now = previous;
        }
    }

    /// <summary>A backend that records what a win reports, and opens the next level as the real one does.</summary>
    private sealed class Reports : ILevelReports
    {
        /// <summary>
        /// The number's meaning depends on the flag beside it: a star total when false, a level to
        /// unlock when true.
        /// </summary>
        public readonly List<(int, bool)> reported = new();
        public readonly List<string> calls = new();

        public void ReportLeaderboard(int num, bool isLevelLock)
        {
            reported.Add((num, isLevelLock));
            // Raising the unlock inside the report means that the next level is open before
            // RecordWin returns. Star totals must not get here, or a total of 5 would be taken for
            // level 5.
            if (isLevelLock) LevelCompletion.RaiseUnlockLevel(num);
        }

        public void SendLevelCompleteEvent(int level) => calls.Add($"event {level}");

        public void UploadCloudSave() => calls.Add("upload");
    }
}
