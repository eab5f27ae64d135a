using Velmora.Fuzz;
using System.Net;
using System.Text;
using System.Text.Json;
using Velmora.Backend;
using Velmora.BackendClient;
using Velmora.Platform.Net;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

// The server tests share one PostgreSQL cluster and run one after another, beside the game's
// tests. The client's answers go to the queue of the thread that asked (its world's, or the
// process's outside a world), so no test runs another's callbacks.
[CollectionDefinition(Name)]
public sealed class BackendCollection
{
    public const string Name = "Backend";
}

/// <summary>A clock the tests move by hand (ticket expiry).</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>What came back from one client call.</summary>
internal sealed class Outcome<T>
{
    private int _callbacks;

    public T? Result { get; private set; }
    public PlayFabError? Error { get; private set; }
    public int Callbacks => Volatile.Read(ref _callbacks);
    /// <summary>Callbacks that ran before the call returned (must be none).</summary>
    public int RanInsideCall { get; set; }

    public void Succeed(T result)
    {
        Result = result;
        Interlocked.Increment(ref _callbacks);
    }

    public void Fail(PlayFabError error)
    {
        Error = error;
        Interlocked.Increment(ref _callbacks);
    }

    public T Ok()
    {
        Assert.True(Error is null, $"call failed: {Error}");
        return Result!;
    }
}

internal static class Pump
{
    /// <summary>Starts a call, then runs the game-thread queue until exactly one callback came.</summary>
    public static Outcome<T> Call<T>(Action<Action<T>, Action<PlayFabError>> start)
    {
        var outcome = new Outcome<T>();
        start(outcome.Succeed, outcome.Fail);
        outcome.RanInsideCall = outcome.Callbacks;
        Until(() => outcome.Callbacks > 0);
        // Give a stray second callback the chance to show up.
        MainThread.RunPending();
        Assert.Equal(0, outcome.RanInsideCall);
        Assert.Equal(1, outcome.Callbacks);
        return outcome;
    }

    /// <summary>
    /// Drains the game-thread queue like the frame loop does, until the condition holds. With
    /// nothing queued it waits for the next answer to be posted: every call posts one, an error
    /// at worst once its time-out has passed.
    /// </summary>
    public static void Until(Func<bool> done)
    {
        while (!done())
        {
            if (MainThread.RunPending() == 0) SpinWait.SpinUntil(() => MainThread.PendingCount > 0 || done());
        }
    }
}

/// <summary>A real server on a system-chosen loopback port, with its own files.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private static readonly HttpClient Http = new();

    private TestBackend(BackendServer server, string folder, ManualClock clock, string? postgresConnection)
    {
        PostgresConnection = postgresConnection;
        Server = server;
        Folder = folder;
        Clock = clock;
    }

    public BackendServer Server { get; }

    /// <summary>The PostgreSQL database this server runs on; null on SQLite.</summary>
    public string? PostgresConnection { get; }
    public string Folder { get; }
    public ManualClock Clock { get; }
    public string ContentFolder => Path.Combine(Folder, "files");
    public string DatabasePath => Path.Combine(Folder, "backend.db");
    public string BaseAddress => Server.Address.GetLeftPart(UriPartial.Authority);

    public static async Task<TestBackend> StartAsync(Action<BackendOptions>? configure = null, bool postgres = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "files"));
        File.WriteAllText(Path.Combine(folder, "title-data.json"), """
            {
              "CommonPromotionMessages": { "AdContent": [] },
              "HighlyPromotionMessages": "{\"ShowInterval\":2,\"AdContent\":[]}",
              "Other": "x"
            }
            """);
        File.WriteAllBytes(Path.Combine(folder, "files", "icon one.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        var clock = new ManualClock();
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(folder, "backend.db"),
            PostgresConnection = postgres ? PostgresCluster.Instance.NewDatabase() : null,
            TitleDataPath = Path.Combine(folder, "title-data.json"),
            ContentPath = Path.Combine(folder, "files"),
            Quiet = true,
            Clock = clock,
            CountryOf = address => address is not null && IPAddress.IsLoopback(address) ? "de" : null,
        };
        // Tests play many players from one address; the tests of the limits set their own.
        options.WithoutLimits();
        configure?.Invoke(options);
        return new TestBackend(await BackendServer.StartAsync(options), folder, clock, options.PostgresConnection);
    }

    public PlayFabClient NewClient(TimeSpan? timeout = null) =>
        new(new PlayFabClientSettings { BaseAddress = BaseAddress, RequestTimeout = timeout ?? TimeSpan.FromSeconds(20) });

    /// <summary>A client logged in as the player with this custom id (created when new).</summary>
    public (PlayFabClient Client, LoginResult Login) LogIn(string customId)
    {
        var client = NewClient();
        var login = Pump.Call<LoginResult>((ok, fail) =>
            client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = customId, CreateAccount = true }, ok, fail)).Ok();
        return (client, login);
    }

    /// <summary>A call sent by hand, for bodies and tickets the real client never sends.</summary>
    public Task<(HttpStatusCode Status, JsonElement Body, string Text)> RawAsync(string path, string body, string? ticket = null, string method = "POST") =>
        RawAsync(path, Encoding.UTF8.GetBytes(body), ticket, method);

    public async Task<(HttpStatusCode Status, JsonElement Body, string Text)> RawAsync(string path, byte[] body, string? ticket = null, string method = "POST")
    {
        var (status, _, text) = await SendRawAsync(path, body, ticket, method);
        using var document = JsonDocument.Parse(text);
        return (status, document.RootElement.Clone(), text);
    }

    /// <summary>The whole answer, headers too; the body need not be JSON.</summary>
    public async Task<(HttpStatusCode Status, System.Net.Http.Headers.HttpResponseHeaders Headers, string Text)> SendRawAsync(
        string path, byte[] body, string? ticket = null, string method = "POST")
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), BaseAddress + path);
        if (method == "POST")
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }
        if (ticket is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, response.Headers, text);
    }

    /// <summary>Everything the store holds, as text: the SQLite files as they are on disk, or every row of the PostgreSQL tables.</summary>
    public string StoredText()
    {
        if (PostgresConnection is { } postgres)
        {
            using var connection = new Npgsql.NpgsqlConnection(postgres);
            connection.Open();
            var rows = new StringBuilder();
            foreach (var table in new[] { "players", "tickets", "publisher_data", "user_data", "statistics", "events", "call_slots" })
            {
                using var command = new Npgsql.NpgsqlCommand($"SELECT t::text FROM {table} t", connection);
                using var reader = command.ExecuteReader();
                while (reader.Read()) rows.AppendLine(reader.GetString(0));
            }
            return rows.ToString();
        }
        // Reading the files while the server runs: the WAL holds the fresh writes.
        Assert.True(File.Exists(DatabasePath + "-wal"));
        var bytes = new List<byte>();
        foreach (var file in Directory.GetFiles(Folder, "backend.db*"))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            bytes.AddRange(copy.ToArray());
        }
        return Encoding.Latin1.GetString(bytes.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }
}

/// <summary>Which store a backend test runs on; the tests of both engines are the same code.</summary>
public abstract class StoreKind
{
    internal abstract bool Postgres { get; }

    /// <summary>Skips the calling test, with the reason, when its engine is not on this machine.</summary>
    public static void Require<TStore>() where TStore : StoreKind, new()
    {
        if (new TStore().Postgres) Skip.If(PostgresCluster.Instance.Missing is not null, PostgresCluster.Instance.Missing);
    }

    internal static Task<TestBackend> StartAsync<TStore>(Action<BackendOptions>? configure = null) where TStore : StoreKind, new() =>
        TestBackend.StartAsync(configure, new TStore().Postgres);
}

public sealed class OnSqlite : StoreKind
{
    internal override bool Postgres => false;
}

public sealed class OnPostgres : StoreKind
{
    internal override bool Postgres => true;
}

/// <summary>One server per test class, on the engine the class names.</summary>
public class StoreFixture<TStore> : IAsyncLifetime where TStore : StoreKind, new()
{
    internal TestBackend Backend { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        if (new TStore().Postgres && PostgresCluster.Instance.Missing is not null) return;
        Backend = await StoreKind.StartAsync<TStore>();
    }

    public async Task DisposeAsync()
    {
        if (Backend is not null) await Backend.DisposeAsync();
    }
}

/// <summary>The SQLite server most client-side tests talk to.</summary>
public sealed class BackendFixture : StoreFixture<OnSqlite>
{
}

internal static class ErrorShape
{
    /// <summary>The protocol's failure answer, with nothing of the server's insides in it.</summary>
    public static void Check((HttpStatusCode Status, JsonElement Body, string Text) answer, HttpStatusCode status, string error)
    {
        Assert.Equal(status, answer.Status);
        Assert.Equal((int)status, answer.Body.GetProperty("code").GetInt32());
        Assert.Equal(status.ToString(), answer.Body.GetProperty("status").GetString());
        Assert.Equal(error, answer.Body.GetProperty("error").GetString());
        Assert.True(answer.Body.GetProperty("errorCode").GetInt32() >= 1000);
        Assert.False(string.IsNullOrWhiteSpace(answer.Body.GetProperty("errorMessage").GetString()));
        Assert.DoesNotContain(" at ", answer.Body.GetProperty("errorMessage").GetString()!);
        Assert.DoesNotContain("Exception", answer.Text);
    }
}
