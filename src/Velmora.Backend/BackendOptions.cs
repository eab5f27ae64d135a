using System.Globalization;
using System.Net;

namespace Velmora.Backend;

/// <summary>How one server instance runs: where it listens and where its data lives.</summary>
public sealed class BackendOptions
{
    public const string Usage =
        "usage: Velmora.Backend [--urls URL] [--db FILE] [--title-data FILE] [--content DIR]\n" +
        "                       [--public-url URL] [--ticket-hours N] [--max-body-bytes N] [--geo FILE] [--quiet]";

    /// <summary>Listen address(es), separated by ';'. Port 0 lets the system pick one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>The SQLite database; created with its folder when missing.</summary>
    public string DatabasePath { get; set; } = Path.Combine("data", "backend.db");

    /// <summary>JSON object of title-data keys; a missing file means no title data.</summary>
    public string TitleDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "backend", "title-data.json");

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

    /// <summary>No console log at all (tests start many servers).</summary>
    public bool Quiet { get; set; }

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
                case "--db":
                    options.DatabasePath = value;
                    break;
                case "--title-data":
                    options.TitleDataPath = value;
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
                default:
                    throw new ArgumentException($"unknown option {name}");
            }
        }
        return options;
    }

    private static int Positive(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{name}: '{value}' is not a positive whole number.");
}
