using System.Globalization;
using System.Net;

namespace Velmora.Backend;

/// <summary>How one server instance runs: where it listens and where its data lives.</summary>
public sealed class BackendOptions
{
    public const string Usage =
        "usage: Velmora.Backend [--urls URL] [--https-port N --cert FILE [--key FILE]] [--db FILE | --postgres CONNECTION [--postgres-password-file FILE]] [--title-data FILE] [--title-settings FILE] [--content DIR]\n" +
        "                       [--public-url URL] [--ticket-hours N] [--max-body-bytes N] [--geo FILE] [--quiet]\n" +
        "                       [--calls-per-minute-per-player N] [--calls-per-minute-per-address N]\n" +
        "                       [--accounts-per-minute-per-address N] [--events-per-day N]\n" +
        "                       [--max-event-bytes N] [--max-data-bytes N] [--max-data-value KEY=N]   (0 turns a limit off)";

    /// <summary>Listen address(es), separated by ';'. Port 0 lets the system pick one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>A port to listen on with https, on the host of the first of <see cref="Urls"/> (needs <see cref="CertificatePath"/>).</summary>
    public int? HttpsPort { get; set; }

    /// <summary>The server's certificate: a PEM file (with <see cref="KeyPath"/>) or a PKCS#12 file (without it).</summary>
    public string? CertificatePath { get; set; }

    /// <summary>The PEM file of the certificate's private key.</summary>
    public string? KeyPath { get; set; }

    /// <summary>Every address to listen on: <see cref="Urls"/>, then the https port.</summary>
    public IReadOnlyList<Uri> ListenUrls()
    {
        var urls = new List<Uri>();
        foreach (var text in Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // "*" and "+" stand for every address; Uri takes neither as a host.
            var parsed = text.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
            if (!Uri.TryCreate(parsed, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new ArgumentException($"--urls: '{text}' is not an http or https address.");
            }
            urls.Add(uri);
        }
        if (urls.Count == 0) throw new ArgumentException("--urls names no address.");
        if (HttpsPort is { } port) urls.Add(new UriBuilder(urls[0]) { Scheme = Uri.UriSchemeHttps, Port = port }.Uri);
        return urls;
    }

    /// <summary>The SQLite database; created with its folder when missing.</summary>
    public string DatabasePath { get; set; } = Path.Combine("data", "backend.db");

    /// <summary>
    /// True for a store nobody else looks after (the game's own server): a damaged SQLite file
    /// is moved aside with a warning and a fresh one started, instead of the server not starting.
    /// </summary>
    public bool SetAsideDamagedDatabase { get; set; }

    /// <summary>
    /// A PostgreSQL connection string ("Host=…;Database=…;Username=…"): the shared store of
    /// several instances. Null: the SQLite file of <see cref="DatabasePath"/>.
    /// </summary>
    public string? PostgresConnection { get; set; } = Environment.GetEnvironmentVariable("VELMORA_BACKEND_POSTGRES") is { Length: > 0 } pg ? pg : null;

    /// <summary>A file whose first line is the PostgreSQL password: kept out of the connection string and the process list.</summary>
    public string? PostgresPasswordFile { get; set; }

    /// <summary>The connection string to open, with the password of <see cref="PostgresPasswordFile"/> in it.</summary>
    public string? PostgresConnectionWithPassword()
    {
        if (PostgresConnection is not { } connection || PostgresPasswordFile is not { } file) return PostgresConnection;
        var password = File.ReadLines(file).FirstOrDefault()?.TrimEnd('\r') ?? "";
        return WithPassword(connection, password);
    }

    // On its own, so a server on SQLite (the game's embedded one) never loads the PostgreSQL driver.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string WithPassword(string connection, string password) =>
        new Npgsql.NpgsqlConnectionStringBuilder(connection) { Password = password }.ConnectionString;

    /// <summary>JSON object of title-data keys; a missing file means no title data.</summary>
    public string TitleDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "backend", "title-data.json");

    /// <summary>The title's rules (statistic aggregation, display names) as JSON; a missing file means the API's documented rules.</summary>
    public string TitleSettingsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "backend", "title-settings.json");

    /// <summary>Folder whose files are handed out by content download URLs.</summary>
    public string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "backend", "files");

    /// <summary>
    /// Address clients reach this server at, used in content URLs. Without it the URL names the
    /// local address the request came in on (never the request's Host header, which the
    /// caller controls).
    /// </summary>
    public string? PublicUrl { get; set; }

    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);

    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Calls one player (whatever tickets they hold) may make in a minute (0: no limit).</summary>
    public int CallsPerMinutePerPlayer { get; set; } = 1200;

    /// <summary>Calls one client address may make in a minute (0: no limit).</summary>
    public int CallsPerMinutePerAddress { get; set; } = 6000;

    /// <summary>New accounts one client address may create in a minute (0: no limit).</summary>
    public int AccountsPerMinutePerAddress { get; set; } = 20;

    /// <summary>Title events one player may write in a day (0: no limit).</summary>
    public int EventsPerDayPerPlayer { get; set; } = 5000;

    /// <summary>Largest body of one title event, in bytes of JSON (0: only the request limit).</summary>
    public int MaxEventBytes { get; set; } = 8 * 1024;

    /// <summary>Publisher data one player may keep, keys and values together, in characters (0: no limit).</summary>
    public int MaxDataBytesPerPlayer { get; set; } = 256 * 1024;

    /// <summary>
    /// The longest value, in characters, one publisher-data key may hold (the cloud save record
    /// is well under its limit; a longer one is not the game's). Keys not named have only the
    /// per-player limit.
    /// </summary>
    public Dictionary<string, int> MaxDataValueChars { get; } = new(StringComparer.Ordinal) { ["CSPlayerData"] = 16 * 1024 };

    /// <summary>Every limit off: for load tests that play thousands of players from one address.</summary>
    public BackendOptions WithoutLimits()
    {
        CallsPerMinutePerPlayer = 0;
        CallsPerMinutePerAddress = 0;
        AccountsPerMinutePerAddress = 0;
        EventsPerDayPerPlayer = 0;
        MaxDataBytesPerPlayer = 0;
        MaxDataValueChars.Clear();
        return this;
    }

    /// <summary>
    /// True for the server's own process: Ctrl+C and SIGTERM stop it. A program that embeds the
    /// server leaves it false and stops it by disposing it.
    /// </summary>
    public bool StopsOnSignals { get; set; }

    /// <summary>
    /// Socket queues the web server spreads connections over; null keeps its default (one per
    /// core, at most 16), which a server for many players wants. One serves a single player.
    /// </summary>
    public int? IOQueueCount { get; set; }

    /// <summary>No console log at all (tests start many servers).</summary>
    public bool Quiet { get; set; }

    /// <summary>With <see cref="Quiet"/>: warnings and errors (true for an error) go here instead of nowhere.</summary>
    public Action<bool, string>? LogSink { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Country code for a client address, recorded at login. The server has no address
    /// database of its own, so without this players have no location.
    /// </summary>
    public Func<IPAddress?, string?>? CountryOf { get; set; }

    /// <summary>An address-to-country table (<see cref="GeoTable"/>); used when <see cref="CountryOf"/> is not set.</summary>
    public string? GeoPath { get; set; }

    public static BackendOptions Parse(IReadOnlyList<string> args)
    {
        var options = new BackendOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name == "--quiet")
            {
                options.Quiet = true;
                continue;
            }
            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"{name} needs a value.");
            }
            var value = args[++i];
            switch (name)
            {
                case "--urls":
                    options.Urls = value;
                    break;
                case "--https-port":
                    options.HttpsPort = NotNegative(name, value);
                    break;
                case "--cert":
                    options.CertificatePath = value;
                    break;
                case "--key":
                    options.KeyPath = value;
                    break;
                case "--db":
                    options.DatabasePath = value;
                    options.PostgresConnection = null;
                    break;
                case "--postgres":
                    options.PostgresConnection = value;
                    break;
                case "--title-data":
                    options.TitleDataPath = value;
                    break;
                case "--postgres-password-file":
                    options.PostgresPasswordFile = value;
                    break;
                case "--title-settings":
                    options.TitleSettingsPath = value;
                    break;
                case "--content":
                    options.ContentPath = value;
                    break;
                case "--public-url":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        throw new ArgumentException($"--public-url: '{value}' is not an http or https address.");
                    }
                    options.PublicUrl = value;
                    break;
                case "--ticket-hours":
                    options.TicketLifetime = TimeSpan.FromHours(Positive(name, value));
                    break;
                case "--geo":
                    options.GeoPath = value;
                    break;
                case "--max-body-bytes":
                    options.MaxBodyBytes = Positive(name, value);
                    break;
                case "--calls-per-minute-per-player":
                    options.CallsPerMinutePerPlayer = NotNegative(name, value);
                    break;
                case "--calls-per-minute-per-address":
                    options.CallsPerMinutePerAddress = NotNegative(name, value);
                    break;
                case "--accounts-per-minute-per-address":
                    options.AccountsPerMinutePerAddress = NotNegative(name, value);
                    break;
                case "--events-per-day":
                    options.EventsPerDayPerPlayer = NotNegative(name, value);
                    break;
                case "--max-event-bytes":
                    options.MaxEventBytes = NotNegative(name, value);
                    break;
                case "--max-data-bytes":
                    options.MaxDataBytesPerPlayer = NotNegative(name, value);
                    break;
                case "--max-data-value" when value.Split('=') is [{ Length: > 0 } key, var chars]:
                    if (NotNegative(name, chars) is var limit and > 0) options.MaxDataValueChars[key] = limit;
                    else options.MaxDataValueChars.Remove(key);
                    break;
                default:
                    throw new ArgumentException($"unknown option {name}");
            }
        }
        return options;
    }

    private static int NotNegative(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"{name}: '{value}' is not a whole number of 0 or more.");

    private static int Positive(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{name}: '{value}' is not a positive whole number.");
}
