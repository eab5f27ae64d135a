/*
 * Runs the test backend with https on a loopback port and checks that a client is refused until it
 * trusts the server's certificate authority. A helper writes a new self-signed certificate into a
 * temp folder and hands out an options callback that points the server at its PEM files or its
 * PKCS#12 file. One test class drives the client directly, the other runs the whole game and reads
 * its cloud save back. Added trust lasts for the process, so the step from refused to accepted
 * works only because each case brings a new certificate.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Velmora.Backend;
using Velmora.BackendClient;
using Velmora.Platform.Net;
using Velmora.Progress;
using Velmora.Tests.Online;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>A self-signed certificate for 127.0.0.1 and localhost, its own authority, as PEM files and a PKCS#12 file.</summary>
internal sealed class TestCertificate : IDisposable
{
    /// <summary>
    /// Protects the PKCS#12 export alone; the PEM key is written without encryption.
    /// </summary>
    public const string Password = "test-password";

    public TestCertificate()
    {
        // The GUID gives each instance its own folder, so runs cannot overwrite each other's files
        // and Dispose can delete the folder whole.
        Folder = Path.Combine(Path.GetTempPath(), "velmora-tls-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Velmora test server", key, HashAlgorithmName.SHA256);
        // The common name above is no address, so without these entries the host name check would
        // fail even with the authority trusted.
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // Marks the certificate as an authority, so the same file can be the server's own and the
        // root a client is given. The 0 is ignored, because the flag before it says there is no
        // path length limit.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Starting a day back keeps a small clock difference from making the certificate not yet
        // valid.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        File.WriteAllText(CertificatePem, certificate.ExportCertificatePem());
        File.WriteAllText(KeyPem, key.ExportPkcs8PrivateKeyPem());
        // CreateSelfSigned attaches the private key, so this one file carries both halves and the
        // options need no key path for it.
        File.WriteAllBytes(Pkcs12, certificate.Export(X509ContentType.Pfx, Password));
    }

    public string Folder { get; }
    public string CertificatePem => Path.Combine(Folder, "cert.pem");
    public string KeyPem => Path.Combine(Folder, "key.pem");
    public string Pkcs12 => Path.Combine(Folder, "server.p12");

    /// <summary>Options for a server that also listens with https on a port the system picks.</summary>
    public Action<BackendOptions> Https(bool pkcs12 = false) => o =>
    {
        o.HttpsPort = 0;
        o.CertificatePath = pkcs12 ? Pkcs12 : CertificatePem;
        o.KeyPath = pkcs12 ? null : KeyPem;
    };

    public void Dispose()
    {
        // Clean-up must not fail a test that has passed: a file still in use, or a folder already
        // gone, raises an IOException and is ignored. Other exceptions, such as denied access,
        // still get through.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The server speaking https itself, and the game's client trusting a self-signed one it was told of.</summary>
[Collection(BackendCollection.Name)]
public sealed class TlsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory case, so every case starts with a certificate
    /// nothing trusts yet.
    /// </summary>
    private readonly TestCertificate _certificate = new();

    public void Dispose()
    {
        // Trust stays for the process, as in the game; the next test's certificate is a new one.
        Environment.SetEnvironmentVariable(ServerCertificate.PasswordVariable, null);
        _certificate.Dispose();
    }

    /// <summary>
    /// Port 0 becomes a real port only once the server runs, so the address is read from the
    /// server; none or two https addresses fail the assertion.
    /// </summary>
    private static string HttpsAddress(TestBackend backend) => Assert.Single(backend.Server.Addresses, a => a.StartsWith("https://", StringComparison.Ordinal));

    [SkippableTheory]
    [InlineData("PEM files")]
    [InlineData("a PKCS#12 file")]
    [InlineData("the tools script's files")]
    public async Task TheServerSpeaksHttpsAndTheGamesClientTrustsTheAuthorityItWasGiven(string certificate)
    {
        // The case names double as switches. One that matches neither comparison runs with the
        // plain PEM files.
        var pkcs12 = certificate == "a PKCS#12 file";
        if (pkcs12) Environment.SetEnvironmentVariable(ServerCertificate.PasswordVariable, TestCertificate.Password);
        var configure = _certificate.Https(pkcs12);
        var authority = _certificate.CertificatePem;
        if (certificate == "the tools script's files")
        {
            // Skip.If reports the case as skipped by throwing, which needs SkippableTheory instead
            // of Theory.
            Skip.If(!OnPath("openssl"), "openssl is not installed");
            var script = Process.Start(new ProcessStartInfo("bash", [Path.Combine(RepoRoot(), "tools", "make-dev-cert.sh"), _certificate.Folder]) { RedirectStandardOutput = true })!;
            await script.WaitForExitAsync();
            Assert.Equal(0, script.ExitCode);
            // The script's certificate is both what the server presents and what the client will
            // trust, so the constructor's pair plays no part here. It lies in the same folder, so
            // Dispose removes it too.
            authority = Path.Combine(_certificate.Folder, "backend-cert.pem");
            configure = o =>
            {
                o.HttpsPort = 0;
                o.CertificatePath = authority;
                o.KeyPath = Path.Combine(_certificate.Folder, "backend-key.pem");
            };
        }
        await using var backend = await TestBackend.StartAsync(configure);
        var address = HttpsAddress(backend);
        PlayFabClient Client() => new(new PlayFabClientSettings { BaseAddress = address, RequestTimeout = TimeSpan.FromSeconds(20) });
        Outcome<LoginResult> LogIn(PlayFabClient client) => Pump.Call<LoginResult>((ok, fail) =>
            client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "tls-device", CreateAccount = true }, ok, fail));

        // Unknown to the system (and new), the certificate is refused until the game is told to trust it.
        Assert.Equal(PlayFabErrorCode.ConnectionError, LogIn(Client()).Error!.Error);
        // Has to follow the refused login: trust stays in place, so the other order would leave
        // the refusal untested.
        WebRequests.TrustAuthorities(authority);
        var client = Client();
        LogIn(client).Ok();
        Pump.Call<UpdateUserDataResult>((ok, fail) => client.UpdateUserPublisherData(new UpdateUserDataRequest { Data = new() { ["k"] = "v" } }, ok, fail)).Ok();
        // Content addresses name the https address the call came in on.
        var url = Pump.Call<GetContentDownloadUrlResult>((ok, fail) => client.GetContentDownloadUrl(new GetContentDownloadUrlRequest { Key = "icon one.png" }, ok, fail)).Ok().URL!;
        Assert.StartsWith(address + "/Content/", url);
        // The download goes through WebRequests and not the client, which shows that the added
        // trust covers plain downloads as well.
        var (bytes, error) = await WebRequests.GetBytesAsync(new Uri(url), 1024, TimeSpan.FromSeconds(20));
        Assert.Null(error);
        Assert.Equal(File.ReadAllBytes(Path.Combine(backend.ContentFolder, "icon one.png")), bytes);
    }

    [Fact]
    public async Task AnHttpsAddressWithoutACertificateDoesNotStart()
    {
        // Zero still asks for https, so without a certificate the start has to throw, with a
        // message naming the option to set.
        var failure = await Assert.ThrowsAsync<ArgumentException>(() => TestBackend.StartAsync(o => o.HttpsPort = 0));
        Assert.Contains("--cert", failure.Message);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding Velmora.sln, so the working
    /// directory does not matter. Above the drive's root Parent is null, which ends the loop and
    /// throws.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }
}

/// <summary>The game itself logs in and cloud-saves against an https server, trusting it through its own setting.</summary>
public sealed class HttpsGameTests : OnlineFixture
{
    [Fact]
    public async Task TheGameLogsInAndCloudSavesOverHttps()
    {
        // Declared before the backend and so disposed after it, which keeps the files in place
        // while the server runs.
        using var certificate = new TestCertificate();
        await using var backend = await TestBackend.StartAsync(certificate.Https());
        var address = Assert.Single(backend.Server.Addresses, a => a.StartsWith("https://", StringComparison.Ordinal));
        {
            BackendSettings.TrustCertificateAuthority(certificate.CertificatePem);
            // Set before the game starts, so that the first upload carries 42, the number looked
            // for at the end.
            CurrencyController.SetBalance(42);

            Start(address);
            StepUntil(() => Lines.Any(l => l.Text == GamePlayData.NoRecordLine));

            // The record the first login uploaded is on the server, read back over https.
            var account = new PlayFabClient(new PlayFabClientSettings { BaseAddress = address });
            // Uses the game's own device id and leaves CreateAccount unset, so it opens the
            // account the game made instead of a new one.
            Pump.Call<LoginResult>((ok, fail) => account.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = Velmora.Platform.Stores.DeviceId.Get() }, ok, fail)).Ok();
            // The upload may still be under way, so the key is polled for with a new request each
            // time.
            StepUntil(() => Pump.Call<GetUserDataResult>((ok, fail) => account.GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok()
                .Data!.ContainsKey(PlayFabManager.CS_PLAYER_DATA_KEY));
            var record = Pump.Call<GetUserDataResult>((ok, fail) => account.GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok()
                .Data![PlayFabManager.CS_PLAYER_DATA_KEY].Value!;
            Assert.Equal(42, JsonDocument.Parse(record).RootElement.GetProperty(GamePlayData.money).GetInt32());
        }
    }
}
