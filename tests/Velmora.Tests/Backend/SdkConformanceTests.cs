using System.Diagnostics;
using System.Text.Json;
using Velmora.Fuzz;

namespace Velmora.Tests.Backend;

/// <summary>
/// The official Node.js client SDK from npm, installed into a temporary folder for this test
/// class and removed with it; never part of the repository. Why it is not there, when it is not.
/// </summary>
public sealed class NodeSdk : IDisposable
{
    private static readonly TimeSpan InstallGuard = TimeSpan.FromMinutes(5);

    public NodeSdk()
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmora-sdk-tests", Guid.NewGuid().ToString("N"));
        Node = Find("node");
        var npm = Find("npm");
        if (Node is null || npm is null)
        {
            Missing = $"{(Node is null ? "node" : "npm")} is not installed (Debian packages nodejs and npm)";
            return;
        }
        Directory.CreateDirectory(Folder);
        // npm's cache goes in the folder too, so nothing of the install outlives the test.
        var (code, output) = Run(npm, Folder, new() { ["npm_config_cache"] = Path.Combine(Folder, "npm-cache") },
            "install", "--no-audit", "--no-fund", "--no-save", "--loglevel=error", "--prefix", Folder, "playfab-sdk");
        if (code != 0 || !Directory.Exists(Path.Combine(Folder, "node_modules", "playfab-sdk")))
        {
            Missing = $"npm could not install playfab-sdk (exit {code}): {output.Trim()[..Math.Min(output.Trim().Length, 300)]}";
        }
    }

    public string Folder { get; }

    public string? Node { get; }

    /// <summary>Why the SDK cannot run here; null when it can.</summary>
    public string? Missing { get; }

    /// <summary>Runs a program to its end (or kills it after the guard); its exit code and all it printed.</summary>
    public static (int Code, string Output) Run(string program, string folder, Dictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(program, args)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(InstallGuard))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Our server as a drop-in for the client SDK: the SDK from npm, over https with a certificate
/// the test makes, drives every call the server serves, success and error paths, on SQLite and
/// on a throw-away PostgreSQL database (sdk-conformance.js says what each step checks).
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class SdkConformanceTests(NodeSdk sdk) : IClassFixture<NodeSdk>
{
    private const string Settings = """{ "Statistics": { "Best": "Max", "Latest": "Last" } }""";

    [SkippableTheory]
    [InlineData("SQLite")]
    [InlineData("PostgreSQL")]
    public async Task TheClientSdkFromNpmGetsWhatItExpectsOfEveryCall(string engine)
    {
        Skip.If(sdk.Missing is not null, sdk.Missing);
        var postgres = engine == "PostgreSQL";
        if (postgres) Skip.If(PostgresCluster.Instance.Missing is not null, PostgresCluster.Instance.Missing);
        using var certificate = new TestCertificate();
        await using var backend = await TestBackend.StartAsync(o =>
        {
            certificate.Https()(o);
            o.EventsPerDayPerPlayer = 2;
            // The documented name rules, and two statistics of the title's own.
            o.TitleSettingsPath = Path.Combine(Path.GetDirectoryName(o.DatabasePath)!, "title-settings.json");
            File.WriteAllText(o.TitleSettingsPath, Settings);
        }, postgres);
        var script = Path.Combine(sdk.Folder, "sdk-conformance.js");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Backend", "sdk-conformance.js"), script, overwrite: true);

        var (code, output) = NodeSdk.Run(sdk.Node!, sdk.Folder, new()
        {
            ["VELMORA_SERVER"] = Assert.Single(backend.Server.Addresses, a => a.StartsWith("https://", StringComparison.Ordinal)),
            ["NODE_EXTRA_CA_CERTS"] = certificate.CertificatePem,
            ["VELMORA_RUN"] = engine,
        }, script);

        Assert.True(code == 0, $"node exited {code}: {output}");
        var report = JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement.EnumerateArray()
            .Select(r => (Step: r.GetProperty("step").GetString()!, Ok: r.GetProperty("ok").GetBoolean(),
                Detail: r.TryGetProperty("detail", out var d) ? d.GetString() : null))
            .ToList();
        // A script that stopped early says so in a step of its own; one that ran through ends with its last check.
        Assert.Equal("a call that does not exist", report[^1].Step);
        Assert.Empty(report.Where(r => !r.Ok).Select(r => $"{r.Step}: {r.Detail}"));
    }
}
