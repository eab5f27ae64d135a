using System.Net;
using System.Net.Sockets;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Platform.Net;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Backend;
using Velmora.Tests.Progress;

namespace Velmora.Tests.Online;

/// <summary>
/// A fresh store, world and log per test, with the manager pointed at a chosen address.
/// Shares the backend collection: both drain the one game-thread queue.
/// </summary>
public abstract class OnlineFixture : PrefsFixture
{
    private readonly Action<LogLevel, string> _oldSink;

    protected readonly World World;
    protected readonly List<(LogLevel Level, string Text)> Lines = new();

    protected OnlineFixture()
    {
        Settle();
        World = World.CreateCurrent();
        _oldSink = Log.Sink;
        Log.Sink = (level, text) => Lines.Add((level, text));
    }

    public override void Dispose()
    {
        Settle();
        Log.Sink = _oldSink;
        base.Dispose();
    }

    /// <summary>The loading scene's two parts: the splash waiting on the flag and the manager.</summary>
    protected (Splash Splash, PlayFabManager Manager) Start(string address)
    {
        PlayFabManager.settingsOverride = new PlayFabClientSettings { BaseAddress = address };
        var splash = new GameObject("Splash").AddComponent<Splash>();
        var manager = new GameObject("PlayFabManager").AddComponent<PlayFabManager>();
        // The splash would load the home scene once the flag is set; only the flag matters here.
        splash.enabled = false;
        return (splash, manager);
    }

    /// <summary>Runs frames (which drain the game-thread queue) until the condition holds, waiting for the calls under way between frames.</summary>
    protected void StepUntil(Func<bool> done) => Background.StepUntil(World, done, "the awaited callbacks never came");

    protected int Count(string text) => Lines.Count(l => l.Text == text);

    /// <summary>Lets every call of the run still under way answer, so none lands in the next test.</summary>
    public static void Settle()
    {
        SpinWait.SpinUntil(static () => PlayFabClient.CallsInFlight == 0);
        MainThread.RunPending();
    }
}

public sealed class LoginTests : OnlineFixture, IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend;

    public LoginTests(BackendFixture fixture)
    {
        _backend = fixture.Backend;
    }

    [Fact]
    public void LoginSucceedsSetsTheFlagAndKeepsTheTicketOutOfTheLog()
    {
        var common = new List<string>();
        var highly = new List<string>();
        PlayFabManager.commonPromotionReader = common.Add;
        PlayFabManager.highlyPromotionReader = highly.Add;
        var (splash, manager) = Start(_backend.BaseAddress);
        StepUntil(() => splash.PlayfabCallBack);

        Assert.True(manager.IsClientLoggedIn());
        Assert.True(manager.IsLoginedPlayFab);
        Assert.Contains((LogLevel.Info, "LoginResult  Success   (ticket hidden)"), Lines);
        var login = manager.LastLoginResult!;
        Assert.Contains((LogLevel.Info, "LoginResult  Success   " + login.PlayFabId), Lines);

        // Let the profile step finish too: it renames the new player and publishes a head icon.
        StepUntil(() => Lines.Any(l => l.Text.StartsWith("Update DisPlayName Success   Player", StringComparison.Ordinal)));
        Assert.Matches("^Player[1-9][0-9]{3}$", manager.GetSelfDisPlayName());
        Assert.Equal("DE", ArchiveData.GetInstance().GetSelfCountryCode());
        Assert.InRange(ArchiveData.GetInstance().GetSelfHeadSpriteIndex(), 1, PlayFabManager.headSpriteCount);

        // The promotion texts are fetched twice and the own publisher data goes to the merge once.
        StepUntil(() => common.Count == 2 && highly.Count == 2 && Count(GamePlayData.NoRecordLine) == 1);
        Assert.All(highly, text => Assert.Contains("ShowInterval", text));

        var ticket = login.SessionTicket!;
        var deviceId = DeviceId.Get();
        Assert.DoesNotContain(Lines, l => l.Text.Contains(ticket, StringComparison.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Text.Contains(deviceId, StringComparison.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void WithNoServerTheErrorPathStillLetsStartUpGoOn()
    {
        var (splash, manager) = Start("http://127.0.0.1:" + ClosedPort());
        StepUntil(() => splash.PlayfabCallBack);

        Assert.False(manager.IsClientLoggedIn());
        Assert.False(manager.IsLoginedPlayFab);
        var error = Assert.Single(Lines, l => l.Level == LogLevel.Error).Text;
        Assert.StartsWith("PlayFab Error CallBack ConnectionError request Error Des: LoginWithCustomID", error);

        // Offline the name is still kept locally and a win still unlocks the next level.
        manager.UpdateDisplayName("ab", false);
        Assert.Equal("ab   ", ArchiveData.GetInstance().GetSelfName());
        LevelCompletion.RecordWin(1, 2);
        Assert.Equal(2, LevelController.GetUnlockLevel());
        Assert.Equal(2, Count(" Not LoginedPlayFab "));
    }

    [Fact]
    public void AServerThatNeverAnswersTimesTheLoginOut()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var (splash, manager) = Start("http://127.0.0.1:" + port);
        StepUntil(() => splash.PlayfabCallBack);

        Assert.False(manager.IsClientLoggedIn());
        Assert.StartsWith("PlayFab Error CallBack RequestTimeout ", Assert.Single(Lines, l => l.Level == LogLevel.Error).Text);
        // Only the login gets the short time-out.
        Assert.Equal(new PlayFabClientSettings().RequestTimeout, manager.Client.Settings.RequestTimeout);
    }

    [Fact]
    public void NamesAreNormalisedBeforeTheyAreStored()
    {
        var (_, manager) = Start("http://127.0.0.1:" + ClosedPort());
        manager.UpdateDisplayName("", true);
        Assert.Equal("Guest", ArchiveData.GetInstance().GetSelfName());
        manager.UpdateDisplayName(new string('x', 30), true);
        Assert.Equal(new string('x', 24), ArchiveData.GetInstance().GetSelfName());
    }

    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
