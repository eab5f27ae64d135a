using System.Text;
using Velmora.BackendClient;
using Velmora.Desktop;
using Velmora.Desktop.Online;
using Velmora.Platform;
using Velmora.Platform.Net;
using Velmora.Platform.Stores;
using Velmora.Scenes;
using Velmora.Tests.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Online;

/// <summary>The desktop game's own start, headless: what a player gets with no options, and with the backend switched off.</summary>
public sealed class DesktopStartTests : SceneFixture
{
    private readonly TempFolder _data = new();
    private readonly LogCapture _log = new();
    private readonly string _oldDataPath = AppPaths.PersistentDataPath;
    private readonly string? _oldEnvironment = Environment.GetEnvironmentVariable(BackendSettings.EnvironmentVariable);
    private GameSession? _session;

    public DesktopStartTests()
    {
        OnlineFixture.Settle();
        PlayFabManager.loginAtStart = true;
        // The login gets the client's normal time-out: a loaded machine must not turn this start offline.
        PlayFabManager.loginTimeout = TimeSpan.MaxValue;
        Environment.SetEnvironmentVariable(BackendSettings.EnvironmentVariable, null);
        // A real run opens its profile in the data folder.
        Prefs.Current = PlayerPrefsStore.OpenProfile(_data.Path);
    }

    public override void Dispose()
    {
        OnlineFixture.Settle();
        _session?.Dispose();
        _log.Dispose();
        Environment.SetEnvironmentVariable(BackendSettings.EnvironmentVariable, _oldEnvironment);
        AppPaths.PersistentDataPath = _oldDataPath;
        base.Dispose();
        _data.Dispose();
    }

    /// <summary>The host's order: the session, the first frame, then the word that it is on screen.</summary>
    private GameSession Start(params string[] args)
    {
        var session = StartWithoutFrame(args);
        session.World.Step(Dt);
        session.FirstFrameShown();
        return session;
    }

    /// <summary>
    /// Leaves the server waiting, since nobody reports the first frame. The session is kept in the
    /// field so that Dispose ends it even when an assertion fails.
    /// </summary>
    private GameSession StartWithoutFrame(params string[] args)
    {
        _session = GameSession.Start(World, HostOptions.Parse(["--data-dir", _data.Path, .. args]).App);
        return _session;
    }

    private void StepUntil(Func<bool> done)
    {
        try
        {
            Background.StepUntil(_session!.World, done, "start-up never got there", _session.Backend);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            // What the game said on its way tells a login that failed from one that never went out.
            throw new Xunit.Sdk.XunitException(e.Message + "; the log's last lines: " + string.Join(" | ", _log.Lines.TakeLast(12).Select(l => $"{l.Level} {l.Text}")));
        }
    }

    [Theory]
    [InlineData()]
    [InlineData("--level", "1")]
    [InlineData("--scene", "map")]
    public async Task WithNoBackendNamedTheGameRunsItsOwnServerAndLogsIn(params string[] args)
    {
        var session = Start(args);
        Assert.NotNull(session.Backend);
        StepUntil(() => PlayFabManager.instance.Exists() && PlayFabManager.instance.IsLoginedPlayFab);
        var manager = PlayFabManager.instance!;

        // A loopback port the system picked, and the player's database in the data folder.
        var address = new Uri(await session.Backend!.Address);
        Assert.Equal("127.0.0.1", address.Host);
        Assert.NotEqual(new Uri(PlayFabClientSettings.LocalServerAddress).Port, address.Port);
        Assert.Equal(address.GetLeftPart(UriPartial.Authority), manager.Client.Settings.ResolveBaseAddress());
        Assert.True(File.Exists(Path.Combine(_data.Path, EmbeddedBackend.DatabaseFileName)));

        // The server answers anyone on loopback in the protocol's own shape.
        var reply = await WebRequests.PostJsonAsync(new Uri(address, "/Client/GetTitleData"), "{}", null, TimeSpan.FromSeconds(10));
        Assert.Equal(401, reply.StatusCode);
        Assert.Contains("\"NotAuthenticated\"", reply.Body);

        // The profile step has run once the generated name is back from the server.
        StepUntil(() => _log.Lines.Any(l => l.Text.StartsWith("Update DisPlayName Success   Player", StringComparison.Ordinal)));
        var ticket = manager.LastLoginResult!.SessionTicket!;
        var deviceId = DeviceId.Get();
        session.Dispose();
        _session = null;
        Prefs.Current.Save();

        // The error lines themselves, whole, so a failure says what went wrong.
        Assert.Empty(_log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains(ticket, StringComparison.Ordinal) || l.Text.Contains(deviceId, StringComparison.Ordinal));
        // Neither credential is written anywhere in the clear: the server keeps hashes, the profile keeps the id sealed.
        foreach (var file in Directory.EnumerateFiles(_data.Path, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var secret in new[] { ticket, deviceId })
            {
                Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(secret)), $"{Path.GetFileName(file)} holds a credential in the clear");
                Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(secret)), $"{Path.GetFileName(file)} holds a credential in the clear");
            }
        }
    }

    [Fact]
    public void TheServerWaitsForTheFirstFrameAndARunEndedBeforeItStartsNone()
    {
        var session = StartWithoutFrame();
        session.World.Step(Dt);
        // A frame has run but was not reported as shown, so the address is still pending and no
        // database exists.
        Assert.False(session.Backend!.Address.IsCompleted);
        Assert.False(File.Exists(Path.Combine(_data.Path, EmbeddedBackend.DatabaseFileName)));

        session.Dispose();
        _session = null;
        // Ending the session cancels the pending address, so code that awaits it is released and
        // does not hang.
        Assert.True(session.Backend.Address.IsCanceled);
        Assert.False(File.Exists(Path.Combine(_data.Path, EmbeddedBackend.DatabaseFileName)));
    }

    [Fact]
    public void OfflineStartsNoServerAndLogsNoConnectionError()
    {
        var session = Start("--backend", "offline");
        Assert.Null(session.Backend);
        // The home scene must still be reached, since being offline may not block start-up.
        StepUntil(() => HomeController.instance.Exists());

        Assert.False(PlayFabManager.instance!.IsLoginedPlayFab);
        Assert.Contains((LogLevel.Info, PlayFabManager.OfflineLine), _log.Lines);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.False(File.Exists(Path.Combine(_data.Path, EmbeddedBackend.DatabaseFileName)));
    }

    [Fact]
    public void AServerThatCannotStartLeavesTheRunOfflineWithOneErrorLine()
    {
        // The database's place is taken by a folder: the server cannot open it.
        Directory.CreateDirectory(Path.Combine(_data.Path, EmbeddedBackend.DatabaseFileName));
        var session = Start();
        StepUntil(() => HomeController.instance.Exists());

        // The address task has not succeeded, yet the home scene was reached above, so start-up
        // does not depend on the server.
        Assert.False(session.Backend!.Address.IsCompletedSuccessfully);
        Assert.False(PlayFabManager.instance!.IsLoginedPlayFab);
        // One line in all: the failed start surfaces through the login's error and is not logged a
        // second time elsewhere.
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.StartsWith("PlayFab Error CallBack ConnectionError request Error Des: LoginWithCustomID: the game's own server could not start", error);
    }

    [Fact]
    public void ADamagedDatabaseIsSetAsideAndTheGameLogsInOnAFreshOne()
    {
        var file = Path.Combine(_data.Path, EmbeddedBackend.DatabaseFileName);
        var damaged = Encoding.ASCII.GetBytes(new string('#', 8192));
        File.WriteAllBytes(file, damaged);

        Start();
        StepUntil(() => PlayFabManager.instance.Exists() && PlayFabManager.instance.IsLoginedPlayFab);

        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged", StringComparison.Ordinal)).Text;
        var aside = Assert.Single(Directory.GetFiles(_data.Path, EmbeddedBackend.DatabaseFileName + ".damaged-*"));
        Assert.Contains(aside, warning);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// IndexOf gives -1 when the bytes are absent; 0 is a match at the very start and has to count.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
