/*
 * Drives a backend with many clients at once and records what each was told, so the stored state
 * can be compared with it later. Run sends all logins without waiting for answers; each login
 * starts that player's chain in Next, where every answer starts the following call until the count
 * is reached or a call fails. The chains share the counters, Problems and Errors without locks, so
 * their callbacks must not overlap. Answers, writes and lists are not reset, so use a new instance
 * for each run.
 */
using System.Diagnostics;
using Velmora.BackendClient;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>
/// Many clients at once, each logging in and then making a fixed mix of calls one after the
/// other (the next call starts in the previous one's callback, as game code would). Every
/// answer is checked on arrival; acknowledged writes are remembered so they can be looked
/// for afterwards.
/// </summary>
internal sealed class LoadRun
{
    private readonly string _baseAddress;
    /// <summary>
    /// Part of every custom id and of the statistic name, so runs with different ids on one
    /// database keep separate players and boards.
    /// </summary>
    private readonly string _runId;
    private readonly int _callsPerClient;
    /// <summary>
    /// Clients still working. Each must lower it once, on its last answer or its failure, or Run
    /// would wait forever or return early.
    /// </summary>
    private int _running;

    public LoadRun(string baseAddress, string runId, int clients, int callsPerClient)
    {
        _baseAddress = baseAddress;
        _runId = runId;
        _callsPerClient = callsPerClient;
        // Index equals the place in the list, and the neighbour lookup in Next relies on that.
        Players = Enumerable.Range(0, clients).Select(i => new LoadPlayer(i, $"{runId}-device-{i}")).ToList();
    }

    public List<LoadPlayer> Players { get; }

    public string Statistic => "Load_" + _runId;

    /// <summary>Answers that were not what the protocol promises (empty in a good run).</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Failed calls; each stops its client.</summary>
    public List<PlayFabError> Errors { get; } = new();

    /// <summary>
    /// Counts logins and successful calls but not failures: 20 clients with 10 calls each give 220
    /// in a clean run.
    /// </summary>
    public int Answers { get; private set; }
    public int AcknowledgedWrites { get; private set; }
    public TimeSpan Elapsed { get; private set; }
    public TimeSpan Slowest { get; private set; }
    public string SlowestCall { get; private set; } = "";

    /// <summary>Runs after every answer, on the game thread.</summary>
    public Action? AfterAnswer { get; set; }

    public void Run()
    {
        var watch = Stopwatch.StartNew();
        // Set before the first login goes out, because callbacks lower it.
        _running = Players.Count;
        foreach (var player in Players)
        {
            player.Client = new PlayFabClient(new PlayFabClientSettings { BaseAddress = _baseAddress, RequestTimeout = TimeSpan.FromSeconds(30) });
            var started = Stopwatch.GetTimestamp();
            player.Client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = player.CustomId, CreateAccount = true }, login =>
            {
                Timed("LoginWithCustomID", started);
                player.Id = login.PlayFabId!;
                Next(player, 0);
            }, Stop);
        }
        Pump.Until(() => _running == 0);
        Elapsed = watch.Elapsed;
    }

    /// <summary>
    /// Without a call to Next the chain ends here and nothing is retried. A failed write is not
    /// recorded in Data or Stat, since its outcome on the server is unknown.
    /// </summary>
    private void Stop(PlayFabError error)
    {
        Errors.Add(error);
        _running--;
    }

    /// <summary>
    /// Makes call n and lets its callback make call n + 1. With seven calls per client, n runs from
    /// 0 to 6 through cases 0, 1, 2, 3, 4, 0, 1, and Next with 7 ends the chain.
    /// </summary>
    private void Next(LoadPlayer player, int n)
    {
        if (n == _callsPerClient)
        {
            _running--;
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var client = player.Client!;
        // The order matters: case 1 has set the player's statistic by the time case 4 first looks
        // for it on the board.
        switch (n % 5)
        {
            case 0:
                // Every write gets a new key whose number also appears in the value: player 3 at n
                // = 5 writes K005 = c3-5. CheckData depends on this pairing.
                var key = $"K{n:000}";
                var value = $"c{player.Index}-{n}";
                client.UpdateUserPublisherData(new UpdateUserDataRequest
                {
                    Data = new Dictionary<string, string?> { [key] = value },
                    Permission = UserDataPermission.Public,
                }, _ =>
                {
                    Timed("UpdateUserPublisherData", started);
                    player.Data[key] = value;
                    AcknowledgedWrites++;
                    Next(player, n + 1);
                }, Stop);
                break;
            case 1:
                // Rises with each write, so player 3 sends 1003 and then 6003, and the last value
                // is also the highest.
                var stat = n * 1000 + player.Index;
                client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
                {
                    Statistics = new List<StatisticUpdate> { new() { StatisticName = Statistic, Value = stat } },
                }, _ =>
                {
                    Timed("UpdatePlayerStatistics", started);
                    player.Stat = stat;
                    AcknowledgedWrites++;
                    Next(player, n + 1);
                }, Stop);
                break;
            case 2:
                client.GetLeaderboard(new GetLeaderboardRequest
                {
                    StatisticName = Statistic,
                    MaxResultsCount = 100,
                    ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowLocations = true, ShowAvatarUrl = true },
                }, board =>
                {
                    Timed("GetLeaderboard", started);
                    CheckBoard(board.Leaderboard!);
                    Next(player, n + 1);
                }, Stop);
                break;
            case 3:
                // Whose data is asked for is decided once: the neighbour may finish logging in
                // while the call is out, and the answer is still the data that was asked for.
                var neighbour = Players[(player.Index + 1) % Players.Count];
                var whose = neighbour.Id is null ? player : neighbour;
                client.GetUserPublisherData(new GetUserDataRequest { PlayFabId = whose.Id }, data =>
                {
                    Timed("GetUserPublisherData", started);
                    CheckData(whose, data);
                    Next(player, n + 1);
                }, Stop);
                break;
            default:
                client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
                {
                    PlayFabId = player.Id,
                    StatisticName = Statistic,
                    MaxResultsCount = 1,
                }, around =>
                {
                    Timed("GetLeaderboardAroundPlayer", started);
                    // The player's own last write must be what the board says.
                    var entry = around.Leaderboard!.SingleOrDefault();
                    if (entry is null || entry.PlayFabId != player.Id || entry.StatValue != player.Stat)
                    {
                        Problems.Add($"own rank of {player.Id}: {entry?.PlayFabId} {entry?.StatValue}, expected {player.Stat}");
                    }
                    Next(player, n + 1);
                }, Stop);
                break;
        }
    }

    private void Timed(string call, long started)
    {
        Answers++;
        // Measured up to the callback, so time spent waiting for delivery counts too.
        var took = Stopwatch.GetElapsedTime(started);
        if (took > Slowest)
        {
            Slowest = took;
            SlowestCall = call;
        }
        // Runs before the callback has recorded its write, so a hook sees Data, Stat and
        // AcknowledgedWrites as they were before this answer.
        AfterAnswer?.Invoke();
    }

    /// <summary>
    /// Other clients keep writing while a board is read, so exact values cannot be predicted; only
    /// its inner consistency is checked. Equal neighbouring values pass.
    /// </summary>
    private void CheckBoard(List<PlayerLeaderboardEntry> board)
    {
        for (var i = 0; i < board.Count; i++)
        {
            if (board[i].Position != i || string.IsNullOrEmpty(board[i].PlayFabId) || (i > 0 && board[i].StatValue > board[i - 1].StatValue))
            {
                Problems.Add($"board entry {i}: {board[i].PlayFabId} at {board[i].Position} with {board[i].StatValue}");
            }
        }
        // A player listed under both an old and a new value could still be in falling order with
        // correct positions, so the loop above would miss it.
        if (board.Select(e => e.PlayFabId).Distinct().Count() != board.Count)
        {
            Problems.Add("a player shows up twice on the board");
        }
    }

    /// <summary>
    /// Checks the form of the records that came back, not whether any are missing. The expected
    /// value is rebuilt from the key: K005 of player 3 must hold c3-5 and be public.
    /// </summary>
    private void CheckData(LoadPlayer owner, GetUserDataResult data)
    {
        foreach (var (key, record) in data.Data!)
        {
            if (!key.StartsWith('K') || record.Value != $"c{owner.Index}-{int.Parse(key[1..], System.Globalization.CultureInfo.InvariantCulture)}" || record.Permission != "Public")
            {
                Problems.Add($"data of {owner.Id}: {key} = {record.Value} ({record.Permission})");
            }
        }
    }
}

/// <summary>
/// One simulated client together with what the backend has confirmed to it; Data and Stat change
/// only in success callbacks.
/// </summary>
internal sealed class LoadPlayer
{
    public LoadPlayer(int index, string customId)
    {
        Index = index;
        CustomId = customId;
    }

    public int Index { get; }
    public string CustomId { get; }
    public PlayFabClient? Client { get; set; }
    /// <summary>
    /// Null until the login is answered, which Next uses to tell whether a neighbour can be asked
    /// about yet.
    /// </summary>
    public string? Id { get; set; }
    /// <summary>Acknowledged publisher-data writes, key to value.</summary>
    public Dictionary<string, string> Data { get; } = new();
    /// <summary>The last acknowledged statistic value, or null.</summary>
    public int? Stat { get; set; }
}
