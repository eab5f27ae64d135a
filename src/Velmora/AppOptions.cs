namespace Velmora;

/// <summary>What the host was asked for on its command line.</summary>
public sealed class AppOptions
{
    private int level = 1;

    /// <summary>Level to open straight away (1-based). Setting it marks it as asked for (<see cref="LevelGiven"/>).</summary>
    public int Level
    {
        get => level;
        set
        {
            level = value;
            LevelGiven = true;
        }
    }

    /// <summary>True when a level was asked for: the game then skips the menus and opens it.</summary>
    public bool LevelGiven { get; set; }

    /// <summary>Scene to start in instead of the loading scene ("loading", "home" or "map"); null: the loading scene.</summary>
    public string? StartScene { get; set; }

    public int? Seed { get; set; }

    /// <summary>Open the level editor.</summary>
    public bool Editor { get; set; }

    /// <summary>With <see cref="Editor"/>: the shipped level to start from a copy of; 0 for a new level.</summary>
    public int EditorLevel { get; set; }

    /// <summary>Folder of the player profile (preferences, caches).</summary>
    public string? DataDir { get; set; }

    /// <summary>Write a log line for every shot, swap and dialog (scripted runs check them).</summary>
    public bool LogPlay { get; set; }

    /// <summary>Let the built-in player aim and fire.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Open the dialog showcase instead of a level.</summary>
    public bool DialogDemo { get; set; }

    /// <summary>With <see cref="DialogDemo"/>: one level dialog to show (see <see cref="Scenes.DialogDemo.Variants"/>); null: the framework showcase.</summary>
    public string? DialogDemoVariant { get; set; }

    /// <summary>Folder with the shipped data files (levels, texts); defaults to content/ beside the program.</summary>
    public string? ContentDir { get; set; }

    /// <summary>Language to play in instead of the system's; null: the system language decides.</summary>
    public Localization.GameLanguage? Language { get; set; }

    /// <summary>Address of the backend server, or "offline"; null: VELMORA_BACKEND_URL, else the embedded server.</summary>
    public string? BackendUrl { get; set; }

    /// <summary>A PEM file of certificates to trust for an https backend besides the system's (a self-signed server); null: VELMORA_BACKEND_CA.</summary>
    public string? BackendCaFile { get; set; }

    /// <summary>A screen to open once the first menu scene is up and the login has ended: "leaderboard", "profile", "heads", "shop" or "luckydraw".</summary>
    public string? Show { get; set; }

    /// <summary>A recorded play to watch instead of the menus (the command line's --replay FILE).</summary>
    public string? ReplayFile { get; set; }

    /// <summary>The replay read from <see cref="ReplayFile"/>, once the host has read and checked it.</summary>
    public Replay.ReplayData? Replay { get; set; }

    /// <summary>A copy for scenes loaded later: they open the level the player chose, not the command line's.</summary>
    public AppOptions ForLaterScenes() => new()
    {
        Seed = Seed,
        DataDir = DataDir,
        Autoplay = Autoplay,
        ContentDir = ContentDir,
        BackendUrl = BackendUrl,
    };
}
