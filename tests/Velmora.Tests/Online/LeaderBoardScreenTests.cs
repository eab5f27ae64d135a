/*
 * Drives the leaderboard screen through frames and checks what its rows, notices and own-rank line
 * show. Each online test starts its own server, because the checks count rows exactly and another
 * test's players would spoil them. The path is the same throughout: start the manager, wait for
 * the login flag, put values on the star board, open the screen, then step until the loading tip
 * goes. The offline test points the manager at an address meant to refuse it, and checks that the
 * screen stays in its loading state.
 */
using Velmora.BackendClient;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Tests.Backend;
using Velmora.Protocol;

namespace Velmora.Tests.Online;

/// <summary>The leaderboard screen over a real server with seeded players.</summary>
public sealed class LeaderBoardScreenTests : OnlineFixture
{
    private const string StarBoard = "GlobalStarGotLeaderboard_MaxNum";

    /// <summary>
    /// Logs in as a separate player and reports the stars through that player's own client. A null
    /// name or head skips that call, so the server has nothing to return for it and the screen must
    /// fall back. The head is published as public data because another player's screen reads it.
    /// </summary>
    private static void Seed(TestBackend backend, string customId, string? name, int stars, int? head)
    {
        var (client, _) = backend.LogIn(customId);
        if (name is not null)
            Pump.Call<UpdateUserTitleDisplayNameResult>((ok, fail) =>
                client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ok, fail)).Ok();
        Pump.Call<UpdatePlayerStatisticsResult>((ok, fail) => client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = StarBoard, Value = stars }],
        }, ok, fail)).Ok();
        if (head is { } h)
            Pump.Call<UpdateUserDataResult>((ok, fail) => client.UpdateUserPublisherData(new UpdateUserDataRequest
            {
                Data = new Dictionary<string, string?> { [PlayFabManager.HEAD_SPRITE_INDEX_KEY] = h.ToString() },
                Permission = UserDataPermission.Public,
            }, ok, fail)).Ok();
    }

    /// <summary>
    /// Call this after the login flag is set. Activating the object is what opens the screen, and
    /// the row test repeats that step to open it a second time.
    /// </summary>
    private LeaderBoard Open()
    {
        var board = LeaderBoardTemplates.Build(UIFactory.CreateCanvas("DialogCanvas").gameObject);
        board.gameObject.SetActive(true);
        return board;
    }

    /// <summary>
    /// Top rows come before ordinary ones, so the list is in rank order. The filter on active
    /// objects matters because OrdinaryRows also holds rows that were made but are not in use.
    /// </summary>
    private static List<LeaderBoardItem> Shown(LeaderBoard board) =>
        board.topThree.Concat(board.OrdinaryRows).Where(r => r!.gameObject.activeSelf).Select(r => r!).ToList();

    /// <summary>n rows: n - 1 seeded players above the player, who has one star.</summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(10, 10)]
    public async Task ABoardShowsMedalledTopRowsOrdinaryRowsAndTheOwnRow(int n, int ordinaryMade)
    {
        await using var backend = await TestBackend.StartAsync();
        var (splash, manager) = Start(backend.BaseAddress);
        StepUntil(() => splash.PlayfabCallBack);
        // The player's single star must be on the server before the board opens, or the own row
        // would be missing. The "Complete" line marks that. Seeds then get 99, 98 and so on, so
        // with n = 10 the lowest seed has 91 and the player is tenth.
        manager.UpdatePlayerStatistics(1, StarBoard);
        StepUntil(() => Count("Complete") == 1);
        // The top player has no name and the second no head index.
        for (var i = 1; i < n; i++) Seed(backend, "seed" + i, i == 1 ? null : "Explorer " + i, 100 - i, i == 2 ? null : i);

        var board = Open();
        Assert.Equal(LeaderBoardType.StarGet, board.CurrentType);
        StepUntil(() => !board.DownLoadLeaderBoardTips!.activeSelf && Shown(board).Count == n);
        Assert.False(board.NullLeaderboardTips!.activeSelf);
        // The second tab's highlight (its second child) is on, the first tab's off.
        Assert.True(board.KillShotTab!.transform.GetChild(1).gameObject.GetComponent<Image>()!.enabled);
        Assert.False(board.HeadShotTab!.transform.GetChild(1).gameObject.GetComponent<Image>()!.enabled);

        var rows = Shown(board);
        // This counts rows made, not rows shown: two players fit in the top rows and need none,
        // while ten players lead to ten made although some stay inactive.
        Assert.Equal(ordinaryMade, board.OrdinaryRows.Count);
        Assert.Equal(Enumerable.Range(1, n), rows.Select(r => r.Row!._rank));
        Assert.All(rows.Take(3), r => Assert.True(r.medalImg!.enabled));
        Assert.Equal(SpriteNames.Medal(1), rows[0].medalImg!.sprite);
        // The index restarts at 0 after the three medalled rows, so the first ordinary row must
        // read "4" and, with ten players, the last "10".
        Assert.All(rows.Skip(3).Select((r, i) => (r, i)), x => Assert.Equal((x.i + 4).ToString(), x.r.rankTxt!.text));
        // No name shows the id.
        Assert.Equal(rows[0].Row!.playFabId, rows[0].nameTxt!.text);
        Assert.Equal((100 - 1).ToString(), rows[0].valueTxt!.text);

        // Heads arrive from each player's publisher data; none stays the placeholder.
        StepUntil(() => rows.Where(r => r.Row!.playFabId != manager.SelfPlayFabId && r.Row != rows.ElementAtOrDefault(1)?.Row)
            .All(r => r.headImg!.sprite != SpriteNames.HeadUnknown));
        // With n = 2 the second row is the player, not the seed without a head, so the placeholder
        // is expected only on larger boards.
        if (n > 2) Assert.Equal(SpriteNames.HeadUnknown, rows[1].headImg!.sprite);
        Assert.Equal(SpriteNames.Head(1), rows[0].headImg!.sprite);

        // The player's own row: last place, with the cached name.
        Assert.True(board.SelfRankItem!.activeSelf);
        Assert.Equal(n.ToString(), board.SelfRankText!.text);
        Assert.Equal(manager.GetSelfDisPlayName(), board.SelfNameText!.text);
        Assert.Equal("1", board.SelfValueText!.text);

        // Opened again, the rows made before serve: none is added.
        board.gameObject.SetActive(false);
        board.gameObject.SetActive(true);
        StepUntil(() => !board.DownLoadLeaderBoardTips!.activeSelf && Shown(board).Count == n);
        Assert.Equal(ordinaryMade, board.OrdinaryRows.Count);
    }

    [Fact]
    public async Task AnEmptyBoardShowsItsNotice()
    {
        // Nobody has reported a star on this new server, so the download succeeds with no rows and
        // the notice replaces the loading tip.
        await using var backend = await TestBackend.StartAsync();
        var (splash, _) = Start(backend.BaseAddress);
        StepUntil(() => splash.PlayfabCallBack);
        var board = Open();
        StepUntil(() => !board.DownLoadLeaderBoardTips!.activeSelf);
        Assert.True(board.NullLeaderboardTips!.activeSelf);
        Assert.Empty(Shown(board));
    }

    [Fact]
    public void OfflineTheSpinnerTurnsOnceEveryTwoSecondsAndNoRowShows()
    {
        // The flag is set after a failed login too, so this wait ends without a server.
        var (splash, _) = Start("http://127.0.0.1:9");
        StepUntil(() => splash.PlayfabCallBack);
        var board = Open();
        var spinner = board.DownLoadLeaderBoardTips!.transform.GetChild(0);
        // One turn takes two seconds, clockwise: 0.5 s gives -90 degrees, 1.5 s gives -270, which
        // reads as 90, and 2.5 s gives -450, which reads as -90 again.
        World.Run(0.5f, 1 / 60f);
        Assert.Equal(-90, Mathx.ZAngle(spinner.localRotation), 1);
        World.Run(1.0f, 1 / 60f);
        Assert.Equal(90, Mathx.ZAngle(spinner.localRotation), 1); // three quarters of a turn
        World.Run(1.0f, 1 / 60f);
        Assert.Equal(-90, Mathx.ZAngle(spinner.localRotation), 1); // and round again

        // Offline is not the same as empty: the loading tip stays up and the empty notice stays
        // off.
        Assert.True(board.DownLoadLeaderBoardTips.activeSelf);
        Assert.False(board.NullLeaderboardTips!.activeSelf);
        Assert.Empty(Shown(board));
        Assert.False(board.SelfRankItem!.activeSelf);
        // Opening the screen still tried to save the progress.
        Assert.Equal(1, Count(GamePlayData.CannotUploadLine));
    }
}
