using Velmora.Localization;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The start-up object: made once in the loading scene, it survives every scene change and
/// carries the flags that pass between scenes for the life of the process.
/// </summary>
public class LoadingOnces : Component
{
    public static LoadingOnces? Instance
    {
        get => ServiceTable.Root.Get<LoadingOnces>();
        set => ServiceTable.Root.Set(value);
    }

    /// <summary>The game database loader.</summary>
    public Progress.DbManager? dbManager;
    public bool isLogEnabled = true;
    public GameLanguage currentGameLanguage = GameLanguage.English;
    /// <summary>Set by the backend when promotion data arrives; the map consumes it.</summary>
    public bool isFirstAppShowHighRecommented;
    public int alreadyPlayTimes;
    /// <summary>Set when a level scene starts; the map shows an interstitial and clears it.</summary>
    public bool hasPlayed;
    /// <summary>Set once the map has opened the lucky draw in this process.</summary>
    public bool firstShowLuck;

    protected override void Awake()
    {
        currentGameLanguage = GameLanguage.English;
        Instance = this;
        Log.Enabled = isLogEnabled;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        gameObject.DontDestroyOnLoad();
        // The desktop host always runs at GameConfig.targetFrameRate; there is nothing to ask for.
        LanguageChoice.Choose(this);
        if (dbManager.Exists()) dbManager.LoadGameData();
    }
}
