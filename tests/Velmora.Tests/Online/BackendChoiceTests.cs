using Velmora.BackendClient;

namespace Velmora.Tests.Online;

/// <summary>Which backend a run uses, from the command line and the environment.</summary>
public sealed class BackendChoiceTests
{
    [Theory]
    [InlineData(null, null, BackendKind.Embedded, null)]
    [InlineData("", "  ", BackendKind.Embedded, null)]
    [InlineData(null, "http://127.0.0.9:5080/", BackendKind.Remote, "http://127.0.0.9:5080")]
    [InlineData("https://play.example.org", "offline", BackendKind.Remote, "https://play.example.org")] // the command line wins
    [InlineData("OFFLINE", "http://127.0.0.1:5080", BackendKind.Offline, null)]
    [InlineData(null, "offline", BackendKind.Offline, null)]
    [InlineData("ftp://files.example.org", null, BackendKind.Embedded, null)] // not a backend address: ignored, not fatal
    public void TheCommandLineWinsAndAnythingElseMeansTheGamesOwnServer(string? commandLine, string? environment, BackendKind kind, string? address) =>
        Assert.Equal(new BackendChoice(kind, address), BackendChoice.Resolve(commandLine, environment));
}
