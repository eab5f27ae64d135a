using Velmora.Backend;
using Velmora.BackendClient;
using Velmora.Platform;

namespace Velmora.Desktop.Online;

/// <summary>
/// Our backend server inside the game's own process: loopback only, on a port the system
/// picks, with its database in the player's data folder. It starts on a worker thread so the
/// first frame never waits for it; the login picks the address up once it listens.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "backend.db";
    /// <summary>Loopback only: the embedded server is the player's own, never the network's.</summary>
    public const string ListenAddress = "http://127.0.0.1:0";
    private static readonly TimeSpan StopGuard = TimeSpan.FromSeconds(5);

    private readonly Task<BackendServer> _starting;

    private EmbeddedBackend(Task<BackendServer> starting)
    {
        _starting = starting;
        Address = AddressOf(starting);
    }

    /// <summary>Completes with the server's base address (e.g. http://127.0.0.1:43117) once it listens.</summary>
    public Task<string> Address { get; }

    /// <summary>Starts the server when the run's choice is the embedded one, and hands its address to the login.</summary>
    public static EmbeddedBackend? StartIfChosen(BackendChoice choice, string dataFolder, string packagedFolder)
    {
        if (choice.Kind != BackendKind.Embedded) return null;
        var backend = Start(dataFolder, packagedFolder);
        BackendSettings.EmbeddedAddress = backend.Address;
        return backend;
    }

    public static EmbeddedBackend Start(string dataFolder, string packagedFolder)
    {
        var options = new BackendOptions
        {
            Urls = ListenAddress,
            DatabasePath = Path.Combine(dataFolder, DatabaseFileName),
            TitleDataPath = Path.Combine(packagedFolder, "backend", "title-data.json"),
            ContentPath = Path.Combine(packagedFolder, "backend", "files"),
            // One player on one connection at a time.
            IOQueueCount = 1,
            // No console of its own: its warnings and errors join the game's log, and a failed
            // start reaches it through the login.
            Quiet = true,
            LogSink = (error, text) =>
            {
                if (error) Log.Error(text);
                else Log.Warning(text);
            },
        };
        return new EmbeddedBackend(Task.Run(() => BackendServer.StartAsync(options)));
    }

    private static async Task<string> AddressOf(Task<BackendServer> starting) =>
        (await starting.ConfigureAwait(false)).Address.GetLeftPart(UriPartial.Authority);

    /// <summary>Stops the server (waiting for a start still under way), so its database closes cleanly.</summary>
    public void Dispose()
    {
        if (BackendSettings.EmbeddedAddress == Address) BackendSettings.EmbeddedAddress = null;
        try
        {
            if (!_starting.Wait(StopGuard)) return;
            _starting.Result.DisposeAsync().AsTask().Wait(StopGuard);
        }
        catch (AggregateException e)
        {
            // A server that never started has nothing to stop; the login already said why.
            Log.Info("The game's own server stopped: " + e.GetBaseException().Message);
        }
    }
}
