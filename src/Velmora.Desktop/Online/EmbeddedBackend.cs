using System.Diagnostics;
using System.Globalization;
using Velmora.Backend;
using Velmora.BackendClient;
using Velmora.Platform;

namespace Velmora.Desktop.Online;

/// <summary>
/// Our backend server inside the game's own process: loopback only, on a port the system
/// picks, with its database in the player's data folder. It is made ready with the session
/// and started on a worker thread once the first frame is on screen, so the first frame
/// never shares the machine with it; the login picks the address up once it listens.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "backend.db";
    /// <summary>Loopback only: the embedded server is the player's own, never the network's.</summary>
    public const string ListenAddress = "http://127.0.0.1:0";
    private static readonly TimeSpan StopGuard = TimeSpan.FromSeconds(5);

    private readonly BackendOptions _options;
    private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task<BackendServer>? _starting;

    private EmbeddedBackend(BackendOptions options)
    {
        _options = options;
    }

    /// <summary>Completes with the server's base address (e.g. http://127.0.0.1:43117) once it listens.</summary>
    public Task<string> Address => _address.Task;

    /// <summary>Makes the server ready when the run's choice is the embedded one, and hands its address to the login.</summary>
    public static EmbeddedBackend? PrepareIfChosen(BackendChoice choice, string dataFolder, string packagedFolder)
    {
        if (choice.Kind != BackendKind.Embedded) return null;
        var backend = Prepare(dataFolder, packagedFolder);
        BackendSettings.EmbeddedAddress = backend.Address;
        return backend;
    }

    /// <summary>The server's settings; nothing runs until <see cref="Begin"/>.</summary>
    public static EmbeddedBackend Prepare(string dataFolder, string packagedFolder)
    {
        var log = Log.Bound();
        return new(new BackendOptions
        {
            Urls = ListenAddress,
            DatabasePath = Path.Combine(dataFolder, DatabaseFileName),
            TitleDataPath = Path.Combine(packagedFolder, "backend", "title-data.json"),
            TitleSettingsPath = Path.Combine(packagedFolder, "backend", "title-settings.json"),
            ContentPath = Path.Combine(packagedFolder, "backend", "files"),
            // One player on one connection at a time.
            IOQueueCount = 1,
            // Like the preferences: a damaged file is kept aside, and the game goes on online.
            SetAsideDamagedDatabase = true,
            // No console of its own: its warnings and errors join the game's log, and a failed
            // start reaches it through the login.
            Quiet = true,
            LogSink = (error, text) => log(error ? LogLevel.Error : LogLevel.Warning, text),
        });
    }

    /// <summary>True once <see cref="Begin"/> has started the server.</summary>
    public bool Begun => _starting is not null;

    /// <summary>Starts the server on a worker thread; a second call does nothing.</summary>
    public void Begin()
    {
        if (_starting is not null) return;
        var clock = Stopwatch.StartNew();
        _starting = Task.Run(() => BackendServer.StartAsync(_options));
        _starting.ContinueWith(started =>
        {
            if (started.IsCompletedSuccessfully)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "The game's own server started in {0} ms, {1} ms after the process",
                    clock.ElapsedMilliseconds, (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds));
                _address.TrySetResult(started.Result.Address.GetLeftPart(UriPartial.Authority));
            }
            else if (started.Exception is { } failed) _address.TrySetException(failed.InnerExceptions);
            else _address.TrySetCanceled();
        }, TaskScheduler.Default);
    }

    /// <summary>Stops the server (waiting for a start still under way), so its database closes cleanly.</summary>
    public void Dispose()
    {
        if (BackendSettings.EmbeddedAddress == Address) BackendSettings.EmbeddedAddress = null;
        // A run that ended before its first frame never started the server.
        if (_starting is null)
        {
            _address.TrySetCanceled();
            return;
        }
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
