/*
 * Holds the fuzz targets, each of which wraps one reader of outside input behind IFuzzTarget. A
 * target provides valid seeds, and Run feeds one mutated input through the same code the game or
 * server uses. A refusal is returned as a Verdict, while any exception that escapes, including
 * those thrown by a target's own checks, counts as a crash. Several targets replace process-wide
 * state such as Prefs.Current or the data path when constructed and restore or reset it in
 * Dispose, so they are to be used one after another. Targets lists the factories.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velmora.Backend;
using Velmora.Chain;
using Velmora.Platform.Stores;
using Velmora.Play;
using Velmora.Progress;

namespace Velmora.Fuzz;

/// <summary>What one input did: accepted, or refused with a message a person reads.</summary>
public readonly record struct Verdict(bool Accepted, string? Message)
{
    public static Verdict Ok => new(true, null);

    public static Verdict Refused(string message) => new(false, message);
}

/// <summary>A parser under fuzzing: valid inputs to start from, and one run of one input.</summary>
public interface IFuzzTarget : IDisposable
{
    /// <summary>
    /// Shown in the report and matched against the --only option.
    /// </summary>
    string Name { get; }

    IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Runs one input. An exception that escapes is a crash.</summary>
    Verdict Run(byte[] input);
}

/// <summary>A folder of shipped content whose one file the fuzzer replaces for each input.</summary>
public abstract class ContentTarget : IFuzzTarget
{
    /// <summary>
    /// Copies the levels and paths into a temporary folder with a unique name, so mutated files
    /// never touch the shipped content and the rest of the content stays valid around the one that
    /// is replaced.
    /// </summary>
    protected ContentTarget(string shippedContent)
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmora-fuzz", Guid.NewGuid().ToString("N"));
        foreach (var sub in new[] { "levels", "paths" })
        {
            Directory.CreateDirectory(Path.Combine(Folder, sub));
            foreach (var file in Directory.GetFiles(Path.Combine(shippedContent, sub)))
                File.Copy(file, Path.Combine(Folder, sub, Path.GetFileName(file)));
        }
    }

    protected string Folder { get; }

    public abstract string Name { get; }

    public abstract IReadOnlyList<byte[]> Seeds { get; }

    public abstract Verdict Run(byte[] input);

    /// <summary>What the game does with a level once loaded: sample every path it names.</summary>
    protected static Verdict Use(LevelLoadResult result)
    {
        // A failed load must carry an error text, which becomes the refusal.
        if (!result.Ok) return Verdict.Refused(result.Error!);
        var nodes = new List<PathNodes>();
        result.Level!.pathsTemplate!.GetComponents(nodes);
        // The samples are thrown away. The point is that a file which loads must also survive
        // being used, so an exception here is a crash of that input.
        foreach (var n in nodes) _ = Paths.Sample(n.nodes);
        return Verdict.Ok;
    }

    public void Dispose()
    {
        try
        {
            // A folder that cannot be deleted, for instance because a file is still open, is left
            // behind and does not fail the run.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

public sealed class LevelFileTarget(string shippedContent) : ContentTarget(shippedContent)
{
    public override string Name => "level files";

    public override IReadOnlyList<byte[]> Seeds =>
        Directory.GetFiles(Path.Combine(Folder, "levels")).Select(File.ReadAllBytes).ToList();

    public override Verdict Run(byte[] input)
    {
        // Each input overwrites the same file, which is then loaded by its level name through the
        // normal loader.
        File.WriteAllBytes(Path.Combine(Folder, "levels", "Level_F.json"), input);
        return Use(LevelFiles.Load(Folder, "Level_F"));
    }
}

public sealed class PathFileTarget(string shippedContent) : ContentTarget(shippedContent)
{
    public override string Name => "path files";

    /// <summary>
    /// The folder is read again on each access, so the target's own mutated file fz.json has to be
    /// kept out of the valid seeds.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds =>
        Directory.GetFiles(Path.Combine(Folder, "paths")).Where(f => !f.EndsWith("fz.json", StringComparison.Ordinal))
            .Select(File.ReadAllBytes).ToList();

    public override Verdict Run(byte[] input)
    {
        // A fixed, valid level whose only task is to name the path file "fz". Loading it forces
        // the loader to read the mutated file written next.
        File.WriteAllText(Path.Combine(Folder, "levels", "Level_P.json"), """{ "paths": "fz", "attacks": [ { "ballFrom": 3, "ballTo": 4 } ] }""");
        File.WriteAllBytes(Path.Combine(Folder, "paths", "fz.json"), input);
        return Use(LevelFiles.Load(Folder, "Level_P"));
    }
}

public sealed class WaveStringTarget : IFuzzTarget
{
    /// <summary>
    /// One list handed to every parse, which saves an allocation per input. The verdict depends on
    /// the parser's return value and not on the list.
    /// </summary>
    private readonly List<WaveToken> _tokens = new();

    public string Name => "wave strings";

    public IReadOnlyList<byte[]> Seeds { get; } =
        new[] { "1 1 2 2 3 3 n n 4 4 5 5 h", "2 2 i1 3 3 p1 n n", "i2p1 b h m c 1", "5" }.Select(Encoding.UTF8.GetBytes).ToList();

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters, so any input reaches the
    /// parser as a string.
    /// </summary>
    public Verdict Run(byte[] input) =>
        WaveString.TryParse(Encoding.UTF8.GetString(input), _tokens, out var error) ? Verdict.Ok : Verdict.Refused(error);

    public void Dispose()
    {
    }
}

/// <summary>The preference file as the game opens it, then every value read the way the game reads it.</summary>
public sealed class PreferenceFileTarget : IFuzzTarget
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-fuzz", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The store that was current before this target, put back in Dispose.
    /// </summary>
    private readonly Velmora.Platform.Stores.PlayerPrefsStore _previous;

    /// <summary>
    /// Makes the seed by writing a small profile with the game's own classes, one value for each
    /// type that Run reads back, and taking the bytes of the saved file.
    /// </summary>
    public PreferenceFileTarget()
    {
        Directory.CreateDirectory(_folder);
        _previous = Prefs.Current;
        var store = new PlayerPrefsStore(File);
        // Has to come before the CPlayerPrefs calls, which take no store as an argument.
        Prefs.Current = store;
        CPlayerPrefs.SetInt("coins", 25);
        CPlayerPrefs.SetString("Star_got", "3_2_1");
        CPlayerPrefs.SetFloat("volume", 0.5f);
        CPlayerPrefs.SetLong("stamp", 1_700_000_000);
        CPlayerPrefs.SetDouble("ratio", 0.25);
        CPlayerPrefs.SetBool("music", true);
        // Set directly on the store, so the seed also holds an entry that did not go through
        // CPlayerPrefs.
        store.SetInt("plain", 7);
        _ = DeviceId.Get(store);
        // The seed is read from disk in the next step, so everything has to be saved by now.
        store.Save();
        Seeds = [System.IO.File.ReadAllBytes(File)];
    }

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file calls spell out the namespace.
    /// </summary>
    private string File => Path.Combine(_folder, "prefs.json");

    public string Name => "preference file";

    public IReadOnlyList<byte[]> Seeds { get; }

    public Verdict Run(byte[] input)
    {
        // Also removes the files set aside for earlier inputs. If one stayed, the check at the end
        // would report the next input as refused too.
        foreach (var leftover in Directory.GetFiles(_folder)) System.IO.File.Delete(leftover);
        System.IO.File.WriteAllBytes(File, input);
        var store = new PlayerPrefsStore(File);
        Prefs.Current = store;
        // The values do not matter here; the reads only have to finish without an exception.
        _ = (CPlayerPrefs.GetInt("coins"), CPlayerPrefs.GetString("Star_got"), CPlayerPrefs.GetFloat("volume"),
            CPlayerPrefs.GetLong("stamp"), CPlayerPrefs.GetDouble("ratio"), CPlayerPrefs.GetBool("music", false));
        // A damaged file is recognised by the copy that appears under a "broken" name, and that
        // counts as a refusal, not a crash.
        return Directory.GetFiles(_folder, "prefs.json.broken-*").Length > 0 ? Verdict.Refused("set aside") : Verdict.Ok;
    }

    public void Dispose()
    {
        Prefs.Current = _previous;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Request bodies for every call, sent to a real server on loopback (on SQLite, or on the PostgreSQL database named).</summary>
public sealed class ServerBodyTarget : IFuzzTarget
{
    /// <summary>
    /// The login has to stay first, because the constructor uses entry 0 to get its ticket. The
    /// names also serve as the list of calls a mutated input may address.
    /// </summary>
    private static readonly (string Call, string Body)[] Calls =
    [
        ("LoginWithCustomID", """{"CustomId":"fuzz-device-1","CreateAccount":true}"""),
        ("GetPlayerProfile", """{"ProfileConstraints":{"ShowDisplayName":true,"ShowLocations":true}}"""),
        ("UpdateUserTitleDisplayName", """{"DisplayName":"Fuzzy"}"""),
        ("GetUserPublisherData", """{"Keys":["CSPlayerData"]}"""),
        ("UpdateUserPublisherData", """{"Data":{"CSPlayerData":"{\"v\":1}"},"Permission":"Public"}"""),
        ("UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Stars","Value":12}]}"""),
        ("GetLeaderboard", """{"StatisticName":"Stars","StartPosition":0,"MaxResultsCount":10,"ProfileConstraints":{"ShowAvatarUrl":true}}"""),
        ("GetLeaderboardAroundPlayer", """{"StatisticName":"Stars","MaxResultsCount":1}"""),
        ("GetTitleData", """{"Keys":["CommonPromotionMessages","HighlyPromotionMessages"]}"""),
        ("GetContentDownloadUrl", """{"Key":"icon.png","HttpMethod":"GET","ThruCDN":true}"""),
        ("WriteTitleEvent", """{"EventName":"Event_Fuzz","Body":{"level":3}}"""),
        ("GetAccountInfo", "{}"),
        ("UpdateUserData", """{"Data":{"Progress":"{\"v\":1}"},"Permission":"public"}"""),
        ("GetUserData", """{"Keys":["Progress"],"IfChangedFromDataVersion":0}"""),
        ("GetUserReadOnlyData", "{}"),
        ("GetPlayerStatistics", """{"StatisticNames":["Stars"]}"""),
        ("WritePlayerEvent", """{"EventName":"level_won","Body":{"level":3},"Timestamp":"2030-01-01T12:00:00Z"}"""),
        ("GetPlayerCombinedInfo", """{"InfoRequestParameters":{"GetUserAccountInfo":true,"GetUserData":true,"GetPlayerStatistics":true,"GetPlayerProfile":true,"GetTitleData":true}}"""),
    ];

    private readonly BackendServer _server;
    private readonly HttpClient _http = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-fuzz", Guid.NewGuid().ToString("N"));
    private readonly string _ticket;
    /// <summary>
    /// Position of the next call for inputs that name none; it keeps growing and is reduced to the
    /// table's length on use.
    /// </summary>
    private int _next;

    /// <summary>
    /// Starts the server, logs in once and keeps the ticket for all inputs, so that mutated bodies
    /// get past the session check to the call itself. A null connection string selects the SQLite
    /// file in the temporary folder.
    /// </summary>
    public ServerBodyTarget(string? postgres = null)
    {
        Directory.CreateDirectory(_folder);
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(_folder, "fuzz.db"),
            PostgresConnection = postgres,
            Quiet = true,
        }.WithoutLimits();
        Name = postgres is null ? "server request bodies" : "server bodies, PostgreSQL";
        // A constructor cannot await, so it blocks until the server runs. Port 0 lets the system
        // choose, and Send takes the real address from the server.
        _server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
        var (_, login) = Send("LoginWithCustomID", Encoding.UTF8.GetBytes(Calls[0].Body), null);
        using var doc = JsonDocument.Parse(login);
        _ticket = doc.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
        // Call name, line break, body. The mutations can therefore hit the name as well as the
        // JSON, and Run takes the two apart again.
        Seeds = Calls.Select(c => Encoding.UTF8.GetBytes(c.Call + "\n" + c.Body)).ToList();
    }

    public string Name { get; }

    public IReadOnlyList<byte[]> Seeds { get; }

    public Verdict Run(byte[] input)
    {
        // The seed names its call on the first line; a mutant whose first line broke goes to a call in turn.
        var text = input.AsSpan();
        // Three cases: above 0 the first line is a possible call name, at 0 the name is empty, and
        // at -1 the whole input is the body.
        var newline = text.IndexOf((byte)'\n');
        var call = newline > 0 ? Encoding.UTF8.GetString(text[..newline]) : "";
        // An unknown name goes to the calls in turn, so such inputs are spread over the table.
        // "GetXccountInfo" followed by a line break and "{}" sends "{}" to whichever call is next.
        if (!Calls.Any(c => c.Call == call)) call = Calls[_next++ % Calls.Length].Call;
        var body = newline >= 0 ? text[(newline + 1)..].ToArray() : input;
        var (status, answer) = Send(call, body, _ticket);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            // Cloned so that it can still be read after the document is disposed.
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            // An answer that is not JSON breaks the protocol whatever the input was, so it is
            // raised as a crash, with at most 200 characters of the answer.
            throw new InvalidOperationException($"{call}: HTTP {status} answer is not JSON: {answer[..Math.Min(answer.Length, 200)]}");
        }
        // A bad request may be refused, but a status of 500 or more means the input made the
        // server itself fail.
        if (status >= 500) throw new InvalidOperationException($"{call}: HTTP {status} for client input: {answer}");
        // Any other status must carry "error" and "errorMessage". If one is missing GetProperty
        // throws, so a refusal without a reason is a crash too.
        return status == 200 ? Verdict.Ok : Verdict.Refused($"{call}: {root.GetProperty("error").GetString()}: {root.GetProperty("errorMessage").GetString()}");
    }

    private (int Status, string Text) Send(string call, byte[] body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.Address.GetLeftPart(UriPartial.Authority) + "/Client/" + call)
        {
            Content = new ByteArrayContent(body),
        };
        // ByteArrayContent sets no content type of its own. The body is sent as raw bytes so that
        // invalid UTF-8 reaches the server unchanged.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = _http.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return ((int)response.StatusCode, reader.ReadToEnd());
    }

    public void Dispose()
    {
        _http.Dispose();
        // The server has to be stopped before the folder is deleted, since its database file may
        // be open in there.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The promotion lists as the title data brings them: settings, entries, picture names.</summary>
public sealed class PromotionJsonTarget : IFuzzTarget
{
    private readonly Velmora.Platform.World _world;
    private readonly Velmora.Ads.PromotionGameManager _manager;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-fuzz", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _previousData = AppPaths.PersistentDataPath;

    /// <summary>
    /// The data path and the game's static state are set first, then the world, and only then the
    /// object with the manager, so that the manager starts in the temporary folder and a fresh
    /// world.
    /// </summary>
    public PromotionJsonTarget(string shippedContent)
    {
        Directory.CreateDirectory(_folder);
        AppPaths.PersistentDataPath = _folder;
        Velmora.GameStatics.Reset();
        _world = Velmora.Platform.World.CreateCurrent();
        _manager = new Velmora.Platform.GameObject("Promotion").AddComponent<Velmora.Ads.PromotionGameManager>();
        Seeds =
        [
            File.ReadAllBytes(Path.Combine(shippedContent, "backend", "title-data.json")),
            File.ReadAllBytes(Path.Combine(shippedContent, "promotion", "CommmonPromotionLocalJson.json")),
            File.ReadAllBytes(Path.Combine(shippedContent, "promotion", "HighlyPromotionLocalJson.json")),
        ];
    }

    public string Name => "promotion lists";

    public IReadOnlyList<byte[]> Seeds { get; }

    public Verdict Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        // Every input goes through all three readers, whichever seed it came from, so each reader
        // also meets JSON of the wrong shape.
        _ = Velmora.Ads.PromotionGameManager.ReadFeaturedSettings(text);
        _manager.DealPromotionMessages(Velmora.Ads.PromotionType.Common, text);
        _manager.DealPromotionMessages(Velmora.Ads.PromotionType.Highly, text);
        // The picture names come from the input and are turned into file paths, so each one is
        // checked in the loop below.
        var names = _manager.commonList.Select(c => c.textureName).Concat(_manager.highlyList.Select(h => h.textureName));
        foreach (var name in names)
        {
            var path = Velmora.Ads.PromotionFiles.PathIn(_folder, name);
            // No path at all, or one that does not begin with the cache folder, is raised as a
            // crash even though nothing has been read or written.
            if (path is null || !path.StartsWith(_folder, StringComparison.Ordinal))
                throw new InvalidOperationException($"the picture name {name} leads outside the cache");
        }
        return _manager.commonList.Count + _manager.highlyList.Count > 0 ? Verdict.Ok : Verdict.Refused("no entries");
    }

    public void Dispose()
    {
        // Takes down what the constructor set up: the scene first, then the current world and the
        // static state, and last the data path.
        _world.UnloadScene();
        Velmora.Platform.World.Current = null;
        Velmora.GameStatics.Reset();
        AppPaths.PersistentDataPath = _previousData;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The cloud record as another device (or a hostile one) left it: it may never lower the
/// player's progress, never bring a value outside the game's own limits, never stall the
/// game, and the profile must still save, win a level and open again afterwards.
/// </summary>
public sealed class CloudRecordTarget : IFuzzTarget, IFuzzFigures
{
    /// <summary>A merge that takes longer than this is a frozen frame a player sees.</summary>
    public static readonly TimeSpan FreezeLimit = TimeSpan.FromMilliseconds(100);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-fuzz", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captured before the constructor body installs its own store, and put back in Dispose.
    /// </summary>
    private readonly PlayerPrefsStore _previous = Prefs.Current;
    private TimeSpan _slowest;

    /// <summary>
    /// Sets up a profile with level 7 unlocked, stars for six levels and 120 coins, because
    /// BuildRecord makes the seed records from the current profile.
    /// </summary>
    public CloudRecordTarget()
    {
        Directory.CreateDirectory(_folder);
        Velmora.GameStatics.Reset();
        Prefs.Current = new PlayerPrefsStore(Path.Combine(_folder, "prefs.json"));
        LevelController.SetUnlockLevel(7);
        LevelController.SetStarString("3_2_1_3_2_1");
        CurrencyController.SetBalance(120);
        // Plants a value by taking over the field's name and renaming the old entry. With -5 for
        // StarBuyCost, a record holding "StarBuyCost":4 becomes "StarBuyCost":-5,"xStarBuyCost":4,
        // which is still well-formed JSON.
        string Hostile(string field, string value) => Velmora.Progress.GamePlayData.BuildRecord(3).Replace(
            $"\"{field}\":", $"\"{field}\":{value},\"x{field}\":", StringComparison.Ordinal);
        Seeds =
        [
            Encoding.UTF8.GetBytes(Velmora.Progress.GamePlayData.BuildRecord(3)),
            // What an outside probe sent: each froze, emptied or wrapped a profile once.
            Encoding.UTF8.GetBytes(Hostile("StarGotNum", "\"" + string.Join('_', Enumerable.Repeat("3", 32_000)) + "\"")),
            Encoding.UTF8.GetBytes(Hostile("LevelLockNum", "\"3000000\"")),
            Encoding.UTF8.GetBytes(Hostile("LevelLockNum", "\"2147483647\"")),
            Encoding.UTF8.GetBytes(Hostile("PlayerMoney", "-2147483648")),
            Encoding.UTF8.GetBytes(Hostile("StarBuyCost", "-5")),
        ];
    }

    public string Name => "cloud save records";

    public IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>
    /// Slow merges are only counted and shown in the figures; they do not make an input a crash.
    /// </summary>
    public int Freezes { get; private set; }

    public string Figures => $"merges over {FreezeLimit.TotalMilliseconds:0} ms: {Freezes}, slowest {_slowest.TotalMilliseconds:0.0} ms";

    public Verdict Run(byte[] input)
    {
        var path = Path.Combine(_folder, "prefs.json");
        Prefs.Current = new PlayerPrefsStore(path);
        // The store may hold what the previous input saved, so the level and stars are set back to
        // the values the checks below compare with.
        LevelController.SetUnlockLevel(7);
        LevelController.SetStarString("3_2_1_3_2_1");
        Velmora.Progress.ArchiveData.GetInstance().SetSavedDataVersion(2);
        Velmora.Progress.ArchiveData.GetInstance().SetCloudSavePending(0);
        // Wraps the input as the server's answer would carry it, under the key the game looks for.
        var record = new Velmora.Protocol.GetUserDataResult
        {
            Data = new() { [Velmora.BackendClient.PlayFabManager.CS_PLAYER_DATA_KEY] = new() { Value = Encoding.UTF8.GetString(input) } },
        };
        string? stopped = null;
        var sink = Velmora.Platform.Log.Sink;
        // The merge reports giving up only through the log, so the sink is swapped to catch that
        // line. The prefix has to stay the same as the logged text.
        Velmora.Platform.Log.Sink = (level, text) =>
        {
            if (text.StartsWith("DealPlayFabSavedData stopped", StringComparison.Ordinal)) stopped = text;
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // The win that follows is clamped to the levels that exist, because the unlocked level
            // may be one past the last when everything has been won.
            Velmora.Progress.GamePlayData.DealPlayFabSavedData(record);
            // The next win works on whatever the merge left.
            LevelCompletion.RecordWin(Math.Clamp(LevelController.GetUnlockLevel(), 1, LevelController.LevelsThatExist()), 2);
        }
        finally
        {
            // Restored even when the merge throws, or later log lines would still go to this
            // input's handler.
            Velmora.Platform.Log.Sink = sink;
        }
        // Covers the merge and the win together.
        var took = clock.Elapsed;
        if (took > _slowest) _slowest = took;
        if (took > FreezeLimit) Freezes++;
        var levels = LevelController.LevelsThatExist();
        var unlocked = LevelController.GetUnlockLevel();
        // Progress must not fall below the 7 set above. The upper end is one past the last level:
        // with 100 levels, 101 is still valid.
        if (unlocked < 7 || unlocked > levels + 1)
            throw new InvalidOperationException($"the unlocked level became {LevelController.GetUnlockLevel()}");
        var starText = LevelController.GetStarString();
        // Counts the pieces between underscores, so "3_2_1" is three. The text cannot grow beyond
        // one piece more than there are levels.
        if (starText.Split('_').Length > levels + 1) throw new InvalidOperationException($"the star string grew to {starText.Length} characters");
        var stars = Velmora.Progress.GamePlayData.StarPieces(starText);
        // The same six values as in the star string set above; the two have to be changed
        // together.
        int[] before = [3, 2, 1, 3, 2, 1];
        for (var k = 0; k < before.Length; k++)
        {
            // Index k stands for level k + 1. A list that became too short counts as lowered
            // stars, and higher values are allowed.
            if (k >= stars.Count || stars[k] < before[k]) throw new InvalidOperationException($"a record lowered the stars of level {k + 1}");
        }
        if (stars.Any(n => n is < 0 or > 3)) throw new InvalidOperationException("a star count outside 0 to 3 came in");
        // Both balances have to lie between 0 and MAX_BALANCE, which catches negative amounts as
        // well as wrapped ones.
        foreach (var (what, value) in new[] { ("coins", CurrencyController.GetBalance()), ("stars", CurrencyController.GetStar()) })
        {
            if (value is < 0 or > CurrencyController.MAX_BALANCE) throw new InvalidOperationException($"the {what} balance became {value}");
        }
        // The profile is still one: it opens again whole, with what the merge and the win left.
        var unlock = LevelController.GetUnlockLevel();
        if (!Prefs.Save()) throw new InvalidOperationException("the profile no longer saves");
        // Opens a second store on the same file, so the comparison reads what was written to disk
        // and not what is still in memory.
        Prefs.Current = new PlayerPrefsStore(path);
        if (LevelController.GetUnlockLevel() != unlock) throw new InvalidOperationException("the profile did not open again as saved");
        // Decided last, so a record the merge gave up on must pass all the checks above as well.
        return stopped is null ? Verdict.Ok : Verdict.Refused(stopped);
    }

    public void Dispose()
    {
        Prefs.Current = _previous;
        Velmora.GameStatics.Reset();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A target with figures of its own beyond crashes and hangs.</summary>
public interface IFuzzFigures
{
    string Figures { get; }
}

/// <summary>
/// Replay files as they come from a disk or the server. Half the inputs are damaged files (whose
/// check stops most of them), the other half damaged bodies packed whole, so the field parser and
/// the frame decoder meet the mutants too. An accepted replay is walked step by step as a watch would.
/// </summary>
public sealed class ReplayFileTarget : IFuzzTarget
{
    /// <summary>
    /// Its parity decides how Run treats an input.
    /// </summary>
    private int runs;

    public ReplayFileTarget()
    {
        var data = Sample();
        var file = Velmora.Replay.ReplayFile.Write(data);
        // One seed of each form: the complete file and its unpacked body.
        Seeds = [file, Body(data)];
    }

    public string Name => "replay files";

    public IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>A small replay with every kind of step: moves, presses, keys, wheel, typing, pauses, long quiet runs.</summary>
    public static Velmora.Replay.ReplayData Sample()
    {
        var w = new Velmora.Replay.ReplayWriter();
        // Passed by reference to every Append, so the writer can carry its count from one step to
        // the next. It has to be one variable for the whole recording.
        var skipped = 0;
        var last = default(Velmora.Platform.FrameInput);
        var steps = 0;
        for (var i = 0; i < 600; i++)
        {
            // Starts as a copy of the previous step, so whatever the lines below leave alone
            // counts as unchanged.
            var now = last;
            now.ButtonsBefore = last.Buttons;
            now.Keys = i % 97 == 0 ? 1 << (int)Velmora.Platform.Key.Escape : 0;
            now.Wheel = i % 131 == 0 ? 1.5f : 0;
            now.Typed = i == 300 ? "ab" : null;
            // Pointer moves stop at step 400, which leaves long stretches without any change near
            // the end. Step 3 gives the position (643, 357).
            if (i % 3 == 0 && i < 400) now.Pointer = new System.Numerics.Vector2(640 + i % 40, 360 - i % 25);
            // Pressed at step 10 of every 50 and released at step 20, so each press lasts ten
            // steps.
            if (i % 50 == 10) now.Buttons = 1;
            if (i % 50 == 20) now.Buttons = 0;
            Velmora.Replay.ReplayFrames.Append(w, ref skipped, last, now, i == 450 ? 1 : i == 460 ? 0 : -1);
            last = now;
            steps++;
        }
        // The step count has to equal the number of Append calls, here 600, because the cursor in
        // Run is created from the frames and this count.
        return new Velmora.Replay.ReplayData
        {
            buildId = "fuzz", level = 3, seed = 42, builtInFrame = true, startTime = 12.5, startRealTime = 13, startFrame = 750,
            playerName = "Fuzz", playedAt = 1_800_000_000,
            profile =
            [
                new(PrefKeys.BoosterNumber(1), PrefKind.Int, 3, 0, null),
                new(PrefKeys.AIM_GUIDE_ENABLED, PrefKind.String, 0, 0, "c2VhbGVkIHZhbHVlIG9mIGEgcHJlZmVyZW5jZQ=="),
                new("volume", PrefKind.Float, 0, 0.5f, null),
            ],
            stepCount = steps, frames = w.ToArray(),
            outcome = new Velmora.Replay.ReplayOutcome { won = true, score = 12345, stars = 2, shots = 12, steps = steps, stateHash = 99 },
        };
    }

    // The body of a file, unpacked: what the fuzzer mutates in its second half.
    private static byte[] Body(Velmora.Replay.ReplayData data)
    {
        var file = Velmora.Replay.ReplayFile.Write(data);
        // The Brotli stream starts at byte 28 of the file, so this offset must change together
        // with the layout that ReplayFile.Write produces.
        using var input = new MemoryStream(file, 28, file.Length - 28);
        using var brotli = new System.IO.Compression.BrotliStream(input, System.IO.Compression.CompressionMode.Decompress);
        using var output = new MemoryStream();
        brotli.CopyTo(output);
        return output.ToArray();
    }

    public Verdict Run(byte[] input)
    {
        // Even runs are read as a file. Odd runs are packed first, unless the input already starts
        // with the file mark VMRP. The counter comes first in the condition, so it advances on
        // every run.
        var asFile = runs++ % 2 == 0 || input.AsSpan().StartsWith("VMRP"u8);
        var data = Velmora.Replay.ReplayFile.Read(asFile ? input : Velmora.Replay.ReplayFile.Pack(input), out var error);
        // A refusal has to come with a message; a null result without one is raised as a crash.
        if (data is null) return Verdict.Refused(error ?? throw new InvalidOperationException("refused without a message"));
        var cursor = new Velmora.Replay.ReplayFrames.Cursor(data.frames, data.stepCount);
        // Decodes each step and drops it. Damaged frames that got past the reader show up here as
        // an exception or as a loop that does not end.
        while (cursor.Next(out _, out _))
        {
        }
        return Verdict.Ok;
    }

    public void Dispose()
    {
    }
}

/// <summary>
/// Gives out factories and not finished targets, because building one already starts servers or
/// swaps global state; this has to wait until its turn. The PostgreSQL variant asks the shared
/// cluster for a new database each time its factory runs.
/// </summary>
public static class Targets
{
    /// <summary>Every parser of outside input, each made fresh for a run.</summary>
    public static IEnumerable<Func<IFuzzTarget>> All(string shippedContent) =>
    [
        () => new LevelFileTarget(shippedContent),
        () => new PathFileTarget(shippedContent),
        () => new WaveStringTarget(),
        () => new PreferenceFileTarget(),
        () => new ServerBodyTarget(),
        () => new PromotionJsonTarget(shippedContent),
        () => new CloudRecordTarget(),
        () => new ReplayFileTarget(),
    ];

    /// <summary>The targets that run against the server again on PostgreSQL; null with the reason when it is not installed.</summary>
    public static (IEnumerable<Func<IFuzzTarget>>? Targets, string? Missing) OnPostgres() =>
        PostgresCluster.Instance.Missing is { } missing
            ? (null, missing)
            : ([() => new ServerBodyTarget(PostgresCluster.Instance.NewDatabase())], null);
}
