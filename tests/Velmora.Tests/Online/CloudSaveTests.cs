/*
 * Runs the game's login against a test server and checks how the local profile and the cloud
 * record are merged. A test sets up the local profile, may seed a record through a second client
 * on the same device account, then calls LogInAndMerge and compares both sides. The version
 * numbers decide which side is taken, and a pending mark protects progress that has not been
 * uploaded. An upload finishes some time after the merge, so tests that expect one also wait for
 * the cloud's version. Records that are broken or out of range must stop the merge and stay in the
 * cloud as they were.
 */
using System.Text.Json;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Tests.Backend;
using Velmora.Protocol;

namespace Velmora.Tests.Online;

/// <summary>The cloud record against the real server: what a login uploads, applies and keeps.</summary>
public sealed class CloudSaveTests : OnlineFixture, IClassFixture<BackendFixture>
{
    private const string Key = PlayFabManager.CS_PLAYER_DATA_KEY;
    /// <summary>
    /// Holds quotes, backslashes and a control character, each of which breaks a JSON string unless
    /// it is escaped.
    /// </summary>
    private const string Awkward = "He said \"hi\" \\ C:\\temp\\ \u0001 done";
    /// <summary>
    /// xUnit builds the class fixture once for the whole class, so what the server stores outlives
    /// a single test. A test that expects no record needs a device account that has not saved yet.
    /// </summary>
    private readonly TestBackend _backend;

    public CloudSaveTests(BackendFixture fixture)
    {
        _backend = fixture.Backend;
    }

    /// <summary>This device's account, as another device (or the record's writer) sees it.</summary>
    private PlayFabClient Account() => _backend.LogIn(DeviceId.Get()).Client;

    /// <summary>
    /// Has to come before LogInAndMerge, which downloads whatever the account holds at that moment.
    /// The record is stored as given, so broken JSON can be seeded too.
    /// </summary>
    private void SeedCloud(string record) =>
        Pump.Call<UpdateUserDataResult>((ok, fail) => Account().UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?> { [Key] = record },
            Permission = UserDataPermission.Public,
        }, ok, fail)).Ok();

    private string? CloudRecord()
    {
        var data = Pump.Call<GetUserDataResult>((ok, fail) => Account().GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok();
        return data.Data!.TryGetValue(Key, out var record) ? record.Value : null;
    }

    /// <summary>
    /// No record gives -1, which no awaited version equals, so the wait goes on until an upload
    /// arrives. A malformed record throws here, so this is only for tests with readable ones.
    /// </summary>
    private static int VersionOf(string? record) =>
        record is null ? -1 : JsonDocument.Parse(record).RootElement.GetProperty(GamePlayData.savedDataVersion).GetInt32();

    /// <summary>
    /// Waits for one of the three log lines that show the downloaded record was dealt with: none
    /// found, versions compared, or merge stopped. An upload that follows may still be on its way.
    /// </summary>
    private void LogInAndMerge(string address)
    {
        Start(address);
        StepUntil(() => Lines.Any(l => l.Text == GamePlayData.NoRecordLine
            || l.Text.StartsWith("DealPlayFabSavedData localVersion ", StringComparison.Ordinal)
            || l.Text.StartsWith("DealPlayFabSavedData stopped", StringComparison.Ordinal)));
    }

    private void WaitForCloudVersion(int version) => StepUntil(() => VersionOf(CloudRecord()) == version);

    /// <summary>
    /// Written by hand because the order of the fields matters: a merge applies them in turn and
    /// stops at a bad one. The level and star fields are JSON strings and the others are numbers.
    /// Only the booster is escaped; the other values go in as they are.
    /// </summary>
    private static string Record(int version, string booster = "", int money = 0, string unlock = "1", string stars = "0", int head = 1,
        int noAds = 0, int need = 0, int starCost = 0) =>
        "{" + $"\"SavedDataVersion\":{version}, \"Booster\":\"{JsonEncodedText.Encode(booster)}\",\"PlayerMoney\":{money}, \"LevelLockNum\":\"{unlock}\", " +
        $"\"StarGotNum\":\"{stars}\",\"headIndex\":{head},\"IsNoAds\":{noAds},\"IsNeedDownLoadLeaderboard\":{need},\"StarBuyCost\":{starCost}" + "}";

    [Fact]
    public void TheFirstLoginUploadsTheLocalProgressAsVersionOne()
    {
        var archive = ArchiveData.GetInstance();
        archive.SetWeapon(Awkward);
        CurrencyController.SetBalance(42);
        LevelController.SetUnlockLevel(3);
        LevelController.SetStarString("3_2");

        LogInAndMerge(_backend.BaseAddress);
        Assert.Equal(1, Count(GamePlayData.NoRecordLine));
        // A profile that has not been saved starts at version 0, and the upload raises it to 1
        // before sending. The local number can therefore be ahead of the cloud for a while, hence
        // the wait below.
        Assert.Equal(1, archive.GetSavedDataVersion());
        WaitForCloudVersion(1);

        var record = CloudRecord()!;
        // The layout other devices read, and valid JSON whatever the free text holds.
        Assert.StartsWith("{\"SavedDataVersion\":1, \"Booster\":\"", record);
        var fields = JsonDocument.Parse(record).RootElement;
        Assert.Equal(Awkward, fields.GetProperty(GamePlayData.booster).GetString());
        Assert.Equal(42, fields.GetProperty(GamePlayData.money).GetInt32());
        Assert.Equal("3", fields.GetProperty(GamePlayData.levelLock).GetString());
        Assert.Equal("3_2", fields.GetProperty(GamePlayData.starGotNum).GetString());
    }

    [Fact]
    public void AnEqualVersionAppliesTheCloudRecordIncludingItsFreeTextAndStarPieces()
    {
        ArchiveData.GetInstance().SetSavedDataVersion(2);
        // Deliberately unlike the record's 99, so the balance shows which side was applied.
        CurrencyController.SetBalance(5);
        // What this device holds went up already: nothing local is newer than the record.
        ArchiveData.GetInstance().SetCloudSavePending(0);
        var record = Record(2, booster: Awkward, money: 99, unlock: "4", stars: "3_2__1", head: 7, noAds: 1, need: 1, starCost: 11);
        SeedCloud(record);

        LogInAndMerge(_backend.BaseAddress);

        var archive = ArchiveData.GetInstance();
        Assert.Equal(Awkward, archive.GetWeapon());
        Assert.Equal(99, CurrencyController.GetBalance());
        Assert.Equal(4, LevelController.GetUnlockLevel());
        Assert.Equal(11, CurrencyController.GetStar());
        // Empty pieces do not count: levels 1 to 3 get 3, 2 and 1.
        Assert.Equal("3_2__1", LevelController.GetStarString());
        Assert.Equal([3, 2, 1], new[] { 1, 2, 3 }.Select(l => LevelController.GetNumStar(l, 0)));
        // The string splits into four pieces, but the empty one takes no level, so level 4 has no
        // stars.
        Assert.Equal(0, LevelController.GetNumStar(4, 0));
        Assert.Equal(7, archive.GetSelfHeadSpriteIndex());
        Assert.Equal(1, archive.GetIsCostMoney());
        Assert.Equal(1, archive.GetIsNeedDownLoadLeaderboard());
        Assert.Equal(2, archive.GetSavedDataVersion());
        // Applying a record of equal version must not send anything back, so the cloud text stays
        // the same to the letter.
        Assert.Equal(record, CloudRecord());
    }

    /// <summary>Levels won in a run with no backend are kept whichever side the version rule picks, and reach the cloud.</summary>
    [Theory]
    [InlineData(3, 10, 4)] // same version: the marked local progress wins
    [InlineData(5, 77, 6)] // another device saved since: its coins win, the levels won here stay
    public void ProgressMadeOfflineSurvivesTheNextLogin(int cloudVersion, int coinsAfter, int versionAfter)
    {
        // With the cloud also at 3, the marked local side wins and keeps its 10 coins. With the
        // cloud at 5, its 77 coins are taken but the local levels stay. Both then upload one
        // version above the cloud's, 4 and 6.
        var archive = ArchiveData.GetInstance();
        archive.SetSavedDataVersion(3);
        CurrencyController.SetBalance(10);
        LevelController.SetUnlockLevel(2);
        LevelController.SetStarString("3");
        LevelController.SetNumStar(1, 3);
        // Worse than the local stars for both levels: 1 against 3, and 0 against the 3 about to be
        // won. The expected 3 and 3 mean that the better result is kept for each level.
        SeedCloud(Record(cloudVersion, money: 77, unlock: "2", stars: "1_0"));

        // A run with nothing listening: the win is stored and marked, the version stays.
        Start("http://127.0.0.1:9");
        // The error line shows that the login has failed, so the win below is recorded in a run
        // already known to have no backend.
        StepUntil(() => Lines.Any(l => l.Level == LogLevel.Error));
        // Winning level 2 with 3 stars also unlocks level 3, which is the unlock level expected on
        // both sides at the end.
        LevelCompletion.RecordWin(2, 3);
        Assert.Equal(1, Count(GamePlayData.CannotUploadLine));
        Assert.Equal(3, archive.GetSavedDataVersion());
        // Ends the offline run. The manager is held in a static instance, so it is removed at
        // once, before the next start sets up its own login.
        GameObject.DestroyImmediate(PlayFabManager.instance!.gameObject);

        LogInAndMerge(_backend.BaseAddress);
        WaitForCloudVersion(versionAfter);

        Assert.Equal(coinsAfter, CurrencyController.GetBalance());
        Assert.Equal(3, LevelController.GetUnlockLevel());
        Assert.Equal([3, 3], GamePlayData.StarPieces(LevelController.GetStarString()));
        Assert.Equal(3, LevelController.GetNumStar(2, 0));
        Assert.Equal(versionAfter, archive.GetSavedDataVersion());
        var cloud = JsonDocument.Parse(CloudRecord()!).RootElement;
        Assert.Equal("3", cloud.GetProperty(GamePlayData.levelLock).GetString());
        Assert.Equal([3, 3], GamePlayData.StarPieces(cloud.GetProperty(GamePlayData.starGotNum).GetString()!));
        // The mark is cleared once the progress is in the cloud; left set, it would let this
        // device's coins win again over a record of the same version.
        Assert.Equal(0, archive.GetCloudSavePending());
    }

    /// <summary>A bad record stops at the failing field: what came before stays applied, nothing after it, no upload.</summary>
    [Theory]
    [InlineData("{\"SavedDataVersion\":5, \"Booster\":\"x", "", 10)]
    [InlineData("[5]", "", 10)]
    [InlineData("{\"SavedDataVersion\":5, \"Booster\":\"kept\",\"PlayerMoney\":50, \"StarGotNum\":\"3_3\",\"StarBuyCost\":9}", "kept", 50)]
    [InlineData("{\"SavedDataVersion\":5, \"Booster\":\"kept\",\"PlayerMoney\":\"lots\", \"LevelLockNum\":\"4\"}", "kept", 10)]
    [InlineData("{\"SavedDataVersion\":5, \"Booster\":\"a\\ud800b\",\"PlayerMoney\":50}", "", 10)]
    public void ABrokenRecordChangesNothingAfterTheFailingField(string record, string weaponAfter, int coinsAfter)
    {
        // These values differ from what the records carry, so any field applied by mistake shows.
        // In the third record the booster and the 50 coins go in, then LevelLockNum is missing, so
        // the stars and the 9 after it are not applied. In the fourth, "lots" is no number and the
        // coins stay at 10.
        CurrencyController.SetBalance(10);
        CurrencyController.SetStar(2);
        SeedCloud(record);

        LogInAndMerge(_backend.BaseAddress);

        Assert.Single(Lines, l => l.Text.StartsWith("DealPlayFabSavedData stopped", StringComparison.Ordinal));
        var archive = ArchiveData.GetInstance();
        Assert.Equal(weaponAfter, archive.GetWeapon());
        Assert.Equal(coinsAfter, CurrencyController.GetBalance());
        Assert.Equal(1, LevelController.GetUnlockLevel());
        Assert.Equal(2, CurrencyController.GetStar());
        Assert.Equal("0", LevelController.GetStarString());
        // An upload would have raised the version first.
        Assert.Equal(0, archive.GetSavedDataVersion());
        // The bad record is neither repaired nor overwritten by this device.
        Assert.Equal(record, CloudRecord());
    }

    /// <summary>
    /// The values are raw JSON, so those for text fields bring their own quotes. They cover lists
    /// that are too long, numbers below and above the allowed range, and a booster one character
    /// over its limit.
    /// </summary>
    public static TheoryData<string, string> HostileRecords => new()
    {
        // field, what a hostile (or broken) writer put there
        { "StarGotNum", "\"" + string.Join('_', Enumerable.Repeat("3", 20_000)) + "\"" },
        { "StarGotNum", "\"" + string.Join('_', Enumerable.Repeat("3", 2_000)) + "\"" },
        { "StarGotNum", "\"3_2_7\"" },
        { "StarGotNum", "\"3_-1\"" },
        { "LevelLockNum", "\"3000000\"" },
        { "LevelLockNum", "\"2147483647\"" },
        { "LevelLockNum", "\"-3\"" },
        { "PlayerMoney", "-2147483648" },
        { "PlayerMoney", "1000000000" },
        { "StarBuyCost", "-5" },
        { "SavedDataVersion", "-1" },
        { "headIndex", "2000000000" },
        { "IsNoAds", "7" },
        { "Booster", "\"" + new string('w', GamePlayData.MaxBoosterLength + 1) + "\"" },
    };

    /// <summary>A field outside what this game can write stops the merge before it is applied: nothing of it reaches the profile, nothing goes up.</summary>
    [Theory]
    [MemberData(nameof(HostileRecords))]
    public void AFieldOutsideTheGamesLimitsIsNeverApplied(string field, string value)
    {
        // The local values match the record's good fields (120 coins, level 3, "3_2", 4), so
        // fields applied before the stop change nothing. Any difference afterwards must come from
        // the hostile one.
        var archive = ArchiveData.GetInstance();
        archive.SetSavedDataVersion(2);
        CurrencyController.SetBalance(120);
        CurrencyController.SetStar(4);
        LevelController.SetUnlockLevel(3);
        LevelController.SetStarString("3_2");
        archive.SetCloudSavePending(0);
        // Puts the bad value in front and renames the good one, so the old value need not be
        // known: "PlayerMoney":120 becomes "PlayerMoney":-2147483648,"wasPlayerMoney":120. Version
        // 5 is above the local 2, so the merge does try to apply the record.
        var record = Record(5, money: 120, unlock: "3", stars: "3_2", starCost: 4)
            .Replace($"\"{field}\":", $"\"{field}\":{value},\"was{field}\":", StringComparison.Ordinal);
        SeedCloud(record);

        LogInAndMerge(_backend.BaseAddress);

        // Named by its field, or refused whole when it makes the record longer than any this game writes.
        Assert.Single(Lines, l => l.Text.StartsWith("DealPlayFabSavedData stopped", StringComparison.Ordinal)
            && (l.Text.Contains(field, StringComparison.Ordinal) || l.Text.Contains("the record is", StringComparison.Ordinal)));
        // The version must still be 2: taking over the record's 5 would mark a merge that stopped
        // halfway as complete.
        Assert.Equal((120, 4, 3, "3_2", 2), (CurrencyController.GetBalance(), CurrencyController.GetStar(), LevelController.GetUnlockLevel(),
            LevelController.GetStarString(), archive.GetSavedDataVersion()));
        // A range and not an exact value, because whether the record's good head index was applied
        // depends on which field stopped the merge.
        Assert.InRange(archive.GetSelfHeadSpriteIndex(), -1, PlayFabManager.headSpriteCount);
        Assert.InRange(archive.GetIsCostMoney(), 0, 1);
        Assert.True(archive.GetWeapon().Length <= GamePlayData.MaxBoosterLength);
        Assert.Equal(record, CloudRecord());
    }
}
