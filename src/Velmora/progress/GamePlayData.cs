namespace Velmora.Progress;

/// <summary>
/// The process-wide game data: the lucky-draw prize lists loaded from the game database (this
/// file's partner GamePlayData.LuckDraw.cs) and the cloud-save record operations.
/// </summary>
public sealed partial class GamePlayData
{
    private static GamePlayData? _instance;

    private GamePlayData()
    {
    }

    public static GamePlayData Instance => _instance ??= new GamePlayData();

    /// <summary>Forgets the loaded data, as a fresh process starts. Only <see cref="GameStatics"/> calls this.</summary>
    internal static void ResetStatics()
    {
        _instance?.dbLoadManager?.Close();
        _instance = null;
    }
}
