/*
 * Boots the loading scene with login switched on but no server behind the address, and checks that
 * start-up still arrives at the home scene with a persistent manager that is not logged in.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Scenes;

namespace Velmora.Tests.Online;

/// <summary>The whole loading scene with the real login and nothing listening.</summary>
public sealed class OfflineStartTests : SceneFixture
{
    [Fact]
    public void StartUpReachesHomeWhenNoServerAnswers()
    {
        int port;
        // Port 0 makes the system choose a free port; disposing the listener releases it, so the
        // login finds nobody listening there.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        PlayFabManager.loginAtStart = true;
        PlayFabManager.settingsOverride = new PlayFabClientSettings { BaseAddress = "http://127.0.0.1:" + port };
        Boot(SceneLoader.LOADING);

        Background.StepUntil(World, () => HomeController.instance.Exists(), "start-up never left the loading scene");
        Assert.True(PlayFabManager.instance.Exists());
        Assert.True(PlayFabManager.instance!.gameObject.persistent);
        Assert.False(PlayFabManager.instance!.IsLoginedPlayFab);
    }
}
