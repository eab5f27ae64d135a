namespace Velmora.Progress;

/// <summary>
/// The process-wide game data: the lucky-draw prize lists loaded from the game database (this
/// file's partner GamePlayData.LuckDraw.cs) and the cloud-save record operations.
/// </summary>
public sealed partial class GamePlayData
{
    private GamePlayData()
    {
    }

    /// <summary>The run's data (the host's scope).</summary>
    public static GamePlayData Instance => Velmora.Platform.ServiceTable.Host.GetOrAdd(static () => new GamePlayData());

    /// <summary>Closes the game database the run's data holds; a reset then forgets the data, as a fresh process starts. Only <see cref="GameStatics"/> calls this.</summary>
    internal static void ResetStatics() => Velmora.Platform.ServiceTable.Host.Get<GamePlayData>()?.dbLoadManager?.Close();
}
