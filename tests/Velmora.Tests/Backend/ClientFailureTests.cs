/*
 * Checks how the client reports trouble: a port where nothing listens, a listener that stays
 * silent, answers that do not follow the protocol, and addresses it cannot use. The network cases
 * run PlayFabClient against loopback ports opened by the test, with Pump.Call waiting for the
 * outcome. Odd answers skip the network and go as WebReply values straight into
 * PlayFabClient.Interpret. No backend is started, so no store or fixture is needed. Log.Sink is
 * shared by the whole process, and the test that replaces it puts it back.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Platform.Net;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>Whatever goes wrong on the way, the caller gets one error value and the shared log line.</summary>
public sealed class ClientFailureTests
{
    [Fact]
    public void TheClientKnowsEveryProtocolErrorUnderItsNameAndNumber()
    {
        // Walks the server's enum, so a code added there without the same name and number in the
        // client fails here. The other direction is not checked: the client may have codes that
        // the server lacks.
        foreach (var error in Enum.GetValues<Velmora.Protocol.ApiError>())
        {
            Assert.True(Enum.TryParse<PlayFabErrorCode>(error.ToString(), out var code), $"the client has no code for {error}");
            Assert.Equal((int)error, (int)code);
        }
    }

    [Fact]
    public void AnUnreachableServerGivesANetworkErrorAndTheLogLine()
    {
        // A port that was just free: nothing listens there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 lets the system pick a free port. The number must be read while the listener
        // runs, before Stop.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var client = new PlayFabClient(new PlayFabClientSettings { BaseAddress = $"http://127.0.0.1:{port}" });
        var outcome = Pump.Call<LoginResult>((ok, fail) =>
            client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "offline", CreateAccount = true }, ok, fail));

        var error = outcome.Error!;
        Assert.Equal(PlayFabErrorCode.ConnectionError, error.Error);
        Assert.False(client.IsClientLoggedIn());

        var lines = new List<(LogLevel, string)>();
        // Kept so that finally can restore it; otherwise a failure in between would leave later
        // log lines going into this test's list.
        var sink = Log.Sink;
        Log.Sink = (level, text) => lines.Add((level, text));
        try
        {
            PlayFabErrorLog.Write(error);
        }
        finally
        {
            Log.Sink = sink;
        }
        var (loggedLevel, line) = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, loggedLevel);
        // The report starts with the name of the call, so the log line tells which call failed.
        // The next check ties the rest of the line to the same report.
        Assert.StartsWith("PlayFab Error CallBack ConnectionError request Error Des: LoginWithCustomID: ", line);
        Assert.Equal("PlayFab Error CallBack ConnectionError request Error Des: " + error.GenerateErrorReport(), line);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // Holds on to the accepted socket so that the connection stays open until the outcome
            // is in. If it closed earlier, the request would end for that reason and not by the
            // timeout.
            var accepted = new List<Socket>();
            _ = Task.Run(async () =>
            {
                // Take the connection and say nothing.
                var socket = await silent.AcceptSocketAsync();
                // The list is filled on a pool thread and emptied on the test's thread, so both
                // take the lock.
                lock (accepted)
                {
                    accepted.Add(socket);
                }
            });
            var client = new PlayFabClient(new PlayFabClientSettings
            {
                BaseAddress = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}",
                RequestTimeout = TimeSpan.FromMilliseconds(300),
            });
            var outcome = Pump.Call<LoginResult>((ok, fail) =>
                client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "slow", CreateAccount = true }, ok, fail));
            Assert.Equal(PlayFabErrorCode.RequestTimeout, outcome.Error!.Error);
            lock (accepted)
            {
                accepted.ForEach(s => s.Dispose());
            }
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// The MalformedResponse cases are a body that is not JSON, with a good and a bad status, JSON
    /// that is not an object, an envelope without data, and data of the wrong type at two depths.
    /// The last three are well-formed errors: a known name is passed on, an unknown one keeps its
    /// own name, and a name made of digits must not pass as a code, although Enum.TryParse accepts
    /// "123".
    /// </summary>
    [Theory]
    [InlineData(200, "<html>oops</html>", "MalformedResponse")]
    [InlineData(502, "<html>Bad gateway</html>", "MalformedResponse")]
    [InlineData(200, "[1,2,3]", "MalformedResponse")]
    [InlineData(200, """{"code":200,"status":"OK"}""", "MalformedResponse")]
    [InlineData(200, """{"code":200,"status":"OK","data":{"Leaderboard":5}}""", "MalformedResponse")]
    [InlineData(200, """{"code":200,"status":"OK","data":{"Leaderboard":[{"Position":"first"}]}}""", "MalformedResponse")]
    [InlineData(400, """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"x"}""", "InvalidParams")]
    [InlineData(400, """{"code":400,"status":"BadRequest","error":"SomethingNew","errorCode":4242,"errorMessage":"x"}""", "SomethingNew")]
    [InlineData(401, """{"code":401,"status":"Unauthorized","error":"123","errorCode":1074,"errorMessage":"x"}""", "NotAuthenticated")]
    public void AnswersThatAreNotTheProtocolBecomeOneError(int status, string body, string errorName)
    {
        // WebFailure.None says that the request itself went through, so the error has to be found
        // from the status and body.
        var error = PlayFabClient.Interpret<GetLeaderboardResult>("GetLeaderboard", new WebReply(status, body, WebFailure.None, null), null, null, out var result);
        Assert.Null(result);
        Assert.NotNull(error);
        Assert.Equal(errorName, error.ErrorName);
        Assert.StartsWith("GetLeaderboard: ", error.GenerateErrorReport());
    }

    [Fact]
    public void AWellFormedAnswerIsRead()
    {
        // The counterpart of the cases above: an Interpret that refused everything would pass
        // those and fail here.
        const string body = """{"code":200,"status":"OK","data":{"Leaderboard":[{"PlayFabId":"A1","Position":0,"StatValue":7}]}}""";
        var error = PlayFabClient.Interpret<GetLeaderboardResult>("GetLeaderboard", new WebReply(200, body, WebFailure.None, null), null, null, out var result);
        Assert.Null(error);
        Assert.Equal(7, Assert.Single(result!.Leaderboard!).StatValue);
    }

    /// <summary>
    /// The first is a valid address with the wrong scheme, the second no address at all. Setting
    /// the property throws, so the mistake shows before a client is built.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.invalid")]
    [InlineData("not a url")]
    public void ABaseAddressMustBeHttp(string address)
    {
        Assert.Throws<ArgumentException>(() => new PlayFabClientSettings { BaseAddress = address });
    }

    [Fact]
    public void TheAddressComesFromTheSettings()
    {
        Assert.Equal(PlayFabClientSettings.LocalServerAddress, new PlayFabClientSettings().ResolveBaseAddress());
        // TitleId fills the {0} of the format, and the trailing slash is dropped so that paths
        // beginning with a slash can follow. Lowering the case leaves open how the host name is
        // written.
        Assert.Equal("https://ab12.example.test", new PlayFabClientSettings { TitleId = "AB12", HostedAddressFormat = "https://{0}.example.test/" }
            .ResolveBaseAddress().ToLowerInvariant());
        // BaseAddress wins over TitleId when both are set, and it loses its trailing slash too.
        Assert.Equal("http://127.0.0.1:9", new PlayFabClientSettings { TitleId = "AB12", BaseAddress = "http://127.0.0.1:9/" }.ResolveBaseAddress());
        Assert.Throws<ArgumentException>(() => new PlayFabClientSettings { TitleId = "evil.host/x" });
    }
}
