using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Desktop.Online;

/// <summary>
/// The game's start without the window: the world, its first scene, and the backend the
/// command line chose (the embedded server unless another or none was named).
/// </summary>
public sealed class GameSession : IDisposable
{
    private GameSession(World world, EmbeddedBackend? backend)
    {
        World = world;
        Backend = backend;
    }

    public World World { get; }

    /// <summary>The server started inside the game, or none when another backend or none was chosen.</summary>
    public EmbeddedBackend? Backend { get; }

    public static GameSession Start(World world, AppOptions options)
    {
        VelmoraApp.Boot(world, options);
        // After the boot: it has chosen the data folder. Before the first frame: the login reads the
        // address (a task that completes once the server, started after that frame, listens).
        var backend = options.DialogDemo
            ? null
            : EmbeddedBackend.PrepareIfChosen(BackendSettings.Choice, AppPaths.PersistentDataPath, AppPaths.PackagedDataPath);
        return new GameSession(world, backend);
    }

    /// <summary>The first frame is on screen: now the embedded server may take its share of the machine.</summary>
    public void FirstFrameShown() => Backend?.Begin();

    public void Dispose() => Backend?.Dispose();
}
