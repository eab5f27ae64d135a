/*
 * Runs the game against a test server and drives replay sharing from both ends. Seed plays another
 * player, writing a name, a star count and replay data through a client of its own, while the game
 * under test offers its own run or watches a seeded one. Open, Shown and Click work the
 * leaderboard the way a user would. Results arrive some frames after a call, so each test steps
 * the game until the expected state shows and asserts only then. The data folder is redirected per
 * test instance, which lets a test check what was written.
 */
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Replay;
using Velmora.Tests.Backend;
using Velmora.Protocol;

namespace Velmora.Tests.Online;

/// <summary>
/// Best runs shared through a real server on loopback: the own one goes up, another player's
/// row shows "Watch", and the click downloads it and plays it to its recorded end. What other
/// players wrote under the replay keys is untrusted: too big, not Base64 or not a replay is
/// refused with the reason, and a hostile name never becomes a file.
/// </summary>
public sealed class ReplaySharingTests : OnlineFixture
{
    private const string StarBoard = "GlobalStarGotLeaderboard_MaxNum";

    // Recorded once, before any fixture of this class sets the game up: the recording resets the game's state.
    private static readonly ReplayData Level1 = Replay.ReplayRuns.Record(1, seed: 5).replay;

    // Makes the recording run before the first instance, not at the first use inside a test.
    static ReplaySharingTests()
    {
    }

    /// <summary>
    /// Only a path is made up here and no directory is created, which is why Dispose checks that it
    /// exists before deleting it.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "velmora-share-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this still holds the path from before
    /// the redirect and Dispose can put it back.
    /// </summary>
    private readonly string ownData = AppPaths.PersistentDataPath;

    public ReplaySharingTests() => AppPaths.PersistentDataPath = dataFolder;

    public override void Dispose()
    {
        // The watch is left before the base fixture is torn down. The path is restored only after
        // that teardown, so anything written during it still lands in the temporary folder deleted
        // below.
        Replays.Watch?.Leave(goBack: false);
        base.Dispose();
        AppPaths.PersistentDataPath = ownData;
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Logs in a separate client, gives it a display name and a star count on the board, and
    /// returns its id for use with ReplaySharing.Watch. A null replay or level leaves that key out
    /// of the player's data.
    /// </summary>
    private static string Seed(TestBackend backend, string customId, string name, int stars, string? replay, string? level)
    {
        var (client, login) = backend.LogIn(customId);
        Pump.Call<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ok, fail)).Ok();
        Pump.Call<UpdatePlayerStatisticsResult>((ok, fail) => client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = StarBoard, Value = stars }],
        }, ok, fail)).Ok();
        var data = new Dictionary<string, string?>();
        if (replay is not null) data[ReplaySharing.REPLAY_KEY] = replay;
        if (level is not null) data[ReplaySharing.LEVEL_KEY] = level;
        // With both values null the call is skipped, giving a row with stars but nothing to watch.
        // Public permission is needed because the game reads these keys under a different login.
        if (data.Count > 0)
            Pump.Call<UpdateUserDataResult>((ok, fail) => client.UpdateUserPublisherData(new UpdateUserDataRequest
            {
                Data = data,
                Permission = UserDataPermission.Public,
            }, ok, fail)).Ok();
        return login.PlayFabId!;
    }

    private LeaderBoard Open()
    {
        var board = LeaderBoardTemplates.Build(UIFactory.CreateCanvas("DialogCanvas").gameObject);
        board.gameObject.SetActive(true);
        return board;
    }

    /// <summary>
    /// Lists the active rows, the top three before the ordinary ones. Inactive rows are dropped, so
    /// the count equals the number of players on display.
    /// </summary>
    private static List<LeaderBoardItem> Shown(LeaderBoard board) =>
        board.topThree.Concat(board.OrdinaryRows).Where(r => r!.gameObject.activeSelf).Select(r => r!).ToList();

    /// <summary>
    /// Points at the centre of the button, then presses and releases in two separate frames.
    /// Setting both states before a single step would leave only the released state to be seen.
    /// </summary>
    private void Click(GameObject button)
    {
        World.Input.PointerRaw = button.GetComponent<RectTransform>()!.GetScreenRect().center;
        World.Input.SetButton(0, true);
        World.Step(1 / 60f);
        World.Input.SetButton(0, false);
        World.Step(1 / 60f);
    }

    [Fact]
    public async Task TheOwnBestRunGoesUpAndAnotherPlayersRowWatchesItsRunToTheRecordedEnd()
    {
        await using var backend = await TestBackend.StartAsync();
        var (splash, manager) = Start(backend.BaseAddress);
        StepUntil(() => splash.PlayfabCallBack);
        // Puts the own player on the star board, which gives the own row that is counted further
        // down.
        manager.UpdatePlayerStatistics(1, StarBoard);
        ReplaySharing.Offer(Level1);
        // The upload completes some frames after Offer, and this line reports it. Reading the
        // server's keys without waiting could find them missing.
        StepUntil(() => Lines.Any(l => l.Text == "Best run of level 1 shared."));
        // What the server keeps is the file itself.
        var (reader, _) = backend.LogIn("reader");
        var own = Pump.Call<GetUserDataResult>((ok, fail) => reader.GetUserPublisherData(
            new GetUserDataRequest { PlayFabId = manager.SelfPlayFabId, Keys = [ReplaySharing.REPLAY_KEY, ReplaySharing.LEVEL_KEY] }, ok, fail)).Ok();
        Assert.Equal(ReplayFile.Write(Level1), Convert.FromBase64String(own.Data![ReplaySharing.REPLAY_KEY].Value!));
        Assert.Equal("1", own.Data[ReplaySharing.LEVEL_KEY].Value);

        Seed(backend, "explorer", "Explorer", 50, Convert.ToBase64String(ReplayFile.Write(Level1)), "1");
        Seed(backend, "nobody", "Nobody", 40, null, null);
        var board = Open();
        // The three rows are the own player, Explorer and Nobody. Only the first two have a shared
        // run, hence two watch buttons; waiting for both counts covers rows that appear before
        // their buttons do.
        StepUntil(() => !board.DownLoadLeaderBoardTips!.activeSelf && Shown(board).Count == 3
                        && Shown(board).Count(r => r.watchButton!.activeSelf) == 2);
        var rows = Shown(board);
        Assert.False(rows.Single(r => r.Row!.displayName == "Nobody").watchButton!.activeSelf);

        Click(rows.Single(r => r.Row!.displayName == "Explorer").watchButton!);
        // The pattern also fails while Watch is null, so this one wait spans the download as well
        // as the whole playback.
        StepUntil(() => Replays.Watch is { State: ReplayWatch.Phase.Ended });
        var watch = Replays.Watch!;
        Assert.True(watch.Matched, watch.Verdict);
        Assert.Equal("Explorer", watch.Data.playerName);
        watch.Press(ReplayWatch.Control.Back);
        Assert.Null(Replays.Watch);
    }

    /// <summary>
    /// Each pair holds the case name, which selects the value in HostileValue and becomes part of
    /// the player's name, and a fragment that the refusal message must contain.
    /// </summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        { "too big", "at most" },
        { "not Base64", "not Base64" },
        { "not a replay", "not a replay file" },
        { "a damaged replay", "truncated" },
    };

    /// <summary>
    /// Each value gets one stage further than the one before. The first has MAX_CHARS + 1
    /// characters, one over the limit; the second is short but cannot be decoded; the third decodes
    /// to JSON instead of a replay; the last is a real replay file without its final five bytes.
    /// </summary>
    private static string HostileValue(string what) => what switch
    {
        "too big" => "B" + new string('A', ReplaySharing.MAX_CHARS),
        "not Base64" => "!!! certainly not base64 !!!",
        "not a replay" => Convert.ToBase64String("{\"level\": 1, \"score\": 999999}"u8.ToArray()),
        _ => Convert.ToBase64String(ReplayFile.Write(Level1)[..^5]),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task AnUntrustedSharedRunIsRefusedWithItsReasonAndWritesNothing(string what, string reason)
    {
        var value = HostileValue(what);
        await using var backend = await TestBackend.StartAsync();
        var (splash, _) = Start(backend.BaseAddress);
        StepUntil(() => splash.PlayfabCallBack);
        var id = Seed(backend, "hostile", "../../" + what, 9, value, "1");

        string? refused = null;
        // The name carries path steps and a right-to-left override character, so a refusal is also
        // exercised with a name that is awkward to show or store.
        ReplaySharing.Watch(World, id, "../../" + what + "\u202e", e => refused = e);
        StepUntil(() => refused is not null);
        Assert.Contains(reason, refused);
        Assert.Null(Replays.Watch);
        // The library folder would exist if the refused run had been stored, so its absence covers
        // every file name the run might have received.
        Assert.False(Directory.Exists(Path.Combine(dataFolder, ReplayLibrary.FOLDER)), "a refused replay wrote into the data folder");
    }

    [Fact]
    public async Task AHostileNameIsShownClippedAndCleanAndNeverBecomesAFile()
    {
        await using var backend = await TestBackend.StartAsync();
        var (splash, _) = Start(backend.BaseAddress);
        StepUntil(() => splash.PlayfabCallBack);
        // Ends in a right-to-left override and a bell character. Both must be gone from the shown
        // name, while the dots and slashes stay because they are plain text there.
        const string name = "../../etc/passwd\u202e\u0007";
        // The server knows this player under a plain name; the hostile one is handed straight to
        // Watch, so the result depends on what Watch does with its argument.
        var id = Seed(backend, "named", "named", 9, Convert.ToBase64String(ReplayFile.Write(Level1)), "1");

        ReplaySharing.Watch(World, id, name);
        StepUntil(() => Replays.Watch is not null);
        Assert.Equal("../../etc/passwd", Replays.Watch!.Name);
        World.Step(1 / 60f);
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "passwd*"));
        Assert.False(Directory.Exists(Path.Combine(dataFolder, ReplayLibrary.FOLDER)));
    }
}
