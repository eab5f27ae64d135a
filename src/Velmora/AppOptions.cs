namespace Velmora;

/// <summary>What the host was asked for on its command line.</summary>
public sealed class AppOptions
{
    /// <summary>Level to open straight away (1-based).</summary>
    public int Level { get; set; } = 1;

    public int? Seed { get; set; }

    /// <summary>Folder of the player profile (preferences, caches).</summary>
    public string? DataDir { get; set; }

    /// <summary>Let the built-in player aim and fire.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Open the dialog showcase instead of a level.</summary>
    public bool DialogDemo { get; set; }

    /// <summary>Folder with the shipped data files (levels, texts); defaults to content/ beside the program.</summary>
    public string? ContentDir { get; set; }
}
