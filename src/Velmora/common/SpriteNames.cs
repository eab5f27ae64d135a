namespace Velmora.Common;

/// <summary>
/// Names of the generated sprites. The desktop host draws each name procedurally; the game only
/// ever refers to these names.
/// </summary>
public static class SpriteNames
{
    /// <summary>Glossy marble of colour 0 to 4, with its colour's symbol.</summary>
    public static string Marble(int colour) => MarbleNames[colour];

    /// <summary>Paint ball of colour 0 to 4.</summary>
    public static string Paint(int colour) => PaintNames[colour];

    private static readonly string[] MarbleNames = { "marble_0", "marble_1", "marble_2", "marble_3", "marble_4" };
    private static readonly string[] PaintNames = { "paint_0", "paint_1", "paint_2", "paint_3", "paint_4" };

    public const string Hidden = "marble_hidden";
    public const string Black = "marble_black";
    public const string MultiColor = "marble_multi";
    public const string Bomb = "marble_bomb";
    public const string Pusher = "pusher";
    public const string Trace = "trace";
    public const string Shadow = "shadow";
    public const string IceCover = "ice";
    public const string ProtectCover = "protect";
    public const string Hole = "hole";
    public const string HoleGlow = "hole_glow";
    public const string Smoke = "smoke";
    public const string Spark = "spark";
    public const string Glow = "glow";
    public const string Cannon = "cannon";
    public const string Slider = "slider";
    public const string ScoreToken = "token_score";
    public const string CoinToken = "token_coin";
    public const string ItemPause = "item_pause";
    public const string ItemBackward = "item_backward";
    public const string Star = "star";
    public const string StarEmpty = "star_empty";
    public const string Backdrop = "backdrop_jungle";

    /// <summary>Path groove style for line renderers.</summary>
    public const string GrooveStyle = "groove";

    // Screen-space pieces.
    public const string Panel = "ui_panel";
    public const string Button = "ui_button";
    public const string ButtonGreen = "ui_button_green";
    public const string ButtonRed = "ui_button_red";
    public const string Dim = "ui_dim";
    public const string BarFrame = "ui_bar_frame";
    public const string BarFill = "ui_bar_fill";
    public const string White = "ui_white";
    public const string Toast = "ui_toast";
    /// <summary>Dark edges over a menu backdrop, clear in the middle.</summary>
    public const string Vignette = "ui_vignette";

    // The level map.
    public const string MapBackdrop = "map_backdrop";
    public const string MapNode = "map_node";
    public const string MapNodeLocked = "map_node_locked";
    public const string MapLock = "map_lock";
    public const string MapStep = "map_step";
    public const string MapHalo = "map_halo";
    public const string Avatar = "map_avatar";
    public const string LuckyWheel = "map_wheel";

    // Players: explorer portraits, the placeholder, rank medals, country flags.
    /// <summary>Number of explorer portraits a player can choose from.</summary>
    public const int HeadCount = 12;
    public const int MedalCount = 3;

    /// <summary>Portrait 1 to <see cref="HeadCount"/>.</summary>
    public static string Head(int index) => HeadNames[index - 1];

    public const string HeadUnknown = "head_unknown";

    /// <summary>Medal of rank 1 to <see cref="MedalCount"/>.</summary>
    public static string Medal(int rank) => MedalNames[rank - 1];

    /// <summary>Flag of a two-letter country code (upper case).</summary>
    public static string Flag(string code) => "flag_" + code;

    private static readonly string[] HeadNames = Enumerable.Range(1, HeadCount).Select(i => "head_" + i).ToArray();
    private static readonly string[] MedalNames = Enumerable.Range(1, MedalCount).Select(i => "rank_" + i).ToArray();

    /// <summary>A ring of dashes that turns while something downloads.</summary>
    public const string Spinner = "ui_spinner";
    /// <summary>A leaderboard row's plate.</summary>
    public const string Row = "ui_row";
    /// <summary>The glow under the selected tab.</summary>
    public const string TabGlow = "ui_tab_glow";
    public const string CloseIcon = "ui_close";
    /// <summary>The frame round a portrait in the chooser, and its tick when chosen.</summary>
    public const string HeadFrame = "ui_head_frame";
    public const string HeadChosen = "ui_head_chosen";
    /// <summary>The blinking hint beside the name field.</summary>
    public const string Pencil = "ui_pencil";
    public const string HouseAdCard = "ad_card";
    public const string HouseAdBanner = "ad_banner";
    public const string RewardedButton = "ad_rewarded";
    public const string RateStarOn = "rate_star_on";
    public const string RateStarOff = "rate_star_off";
    public const string ShareButton = "share_button";
    public const string PromoRubyRails = "promo_ruby_rails";
    public const string PromoLanternIsle = "promo_lantern_isle";
}
