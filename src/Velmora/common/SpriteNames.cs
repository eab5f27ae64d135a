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

    /// <summary>Ice cover with that many layers left (1 to 9): each count has its own picture.</summary>
    public static string IceCoverOf(int layers) => layers <= 1 ? IceCover : IceCover + "_" + layers;

    /// <summary>Protect cover with that many layers left (1 to 9).</summary>
    public static string ProtectCoverOf(int layers) => layers <= 1 ? ProtectCover : ProtectCover + "_" + layers;
    public const string Hole = "hole";
    public const string HoleGlow = "hole_glow";
    /// <summary>The carved mouth a chain comes out of, opening towards +x (rotated along its path).</summary>
    public const string Mouth = "mouth";
    public const string Smoke = "smoke";
    public const string Spark = "spark";
    public const string Glow = "glow";
    /// <summary>One dot of the aim guide: white, tinted with the ball's colour.</summary>
    public const string AimDot = "aim_dot";
    /// <summary>A chip of a shattered marble, white, tinted with the marble's colour.</summary>
    public const string Shard = "shard";
    /// <summary>A thin bright ring, white, tinted; the shock wave of an explosion.</summary>
    public const string Ring = "ring";
    public const string Cannon = "cannon";
    public const string Slider = "slider";
    public const string ScoreToken = "token_score";
    public const string CoinToken = "token_coin";
    public const string ItemPause = "item_pause";
    public const string ItemBackward = "item_backward";
    public const string Star = "star";
    public const string StarEmpty = "star_empty";
    public const string Backdrop = "backdrop_jungle";
    public const string BackdropWater = "backdrop_water";
    public const string BackdropDesert = "backdrop_desert";
    public const string BackdropVolcano = "backdrop_volcano";

    // Bosses, creatures and decorations: the parts of their figures and their shots.
    public const string Boss1Body = "boss1_body";
    public const string Boss1Arm = "boss1_arm";
    public const string Boss2Body = "boss2_body";
    public const string Boss2Jaw = "boss2_jaw";
    public const string Boss2Hand = "boss2_hand";
    public const string Boss3Pole = "boss3_pole";
    public const string Boss3Jaw = "boss3_jaw";
    public const string Boss3Crest = "boss3_crest";
    public const string HeartFull = "heart_full";
    public const string HeartEmpty = "heart_empty";
    public const string FireRed = "fire_red";
    public const string FireGold = "fire_gold";
    public const string Missile = "missile";
    public const string FlowerStem = "flower_stem";
    public const string FlowerHead = "flower_head";
    public const string FlowerLeaf = "flower_leaf";
    public const string FlowerBud = "flower_bud";
    public const string Raft = "deco_raft";
    public const string Lotus = "deco_lotus";
    public const string ParrotBody = "deco_parrot";
    public const string ParrotWing = "deco_parrot_wing";
    public const string Elephant = "deco_elephant";
    public const string ElephantLeg = "deco_elephant_leg";

    /// <summary>Path groove style for line renderers.</summary>
    public const string GrooveStyle = "groove";

    // Screen-space pieces.
    public const string Panel = "ui_panel";
    public const string Button = "ui_button";
    public const string ButtonGreen = "ui_button_green";
    public const string ButtonRed = "ui_button_red";
    /// <summary>The plain stone button of a secondary choice.</summary>
    public const string ButtonStone = "ui_button_stone";
    public const string Dim = "ui_dim";
    public const string BarFrame = "ui_bar_frame";
    public const string BarFill = "ui_bar_fill";
    public const string White = "ui_white";
    public const string Toast = "ui_toast";
    /// <summary>The round stock badge on a booster button.</summary>
    public const string Badge = "ui_badge";
    /// <summary>The rain-of-bombs booster's icon.</summary>
    public const string RainIcon = "ui_icon_rain";
    /// <summary>Dark edges over a menu backdrop, clear in the middle.</summary>
    public const string Vignette = "ui_vignette";

    // The level map.
    public const string MapBackdrop = "map_backdrop";
    public const string MapNode = "map_node";
    public const string MapNodeLocked = "map_node_locked";
    public const string MapLock = "map_lock";
    public const string MapStep = "map_step";
    /// <summary>The solid carved band along the top of the map that holds the header.</summary>
    public const string HeaderBand = "map_header_band";
    public const string MapHalo = "map_halo";

    /// <summary>The map ground of world <paramref name="world"/> (1 to 4), laid under its stretch of the trail.</summary>
    public static string MapWorldBand(int world) => "map_world_" + world;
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

    // The shop and the lucky draw.
    /// <summary>An unselected tab: the button in muted stone.</summary>
    public const string TabIdle = "ui_tab_idle";
    public const string ShopCard = "shop_card";
    public const string WheelRim = "luck_rim";
    public const string WheelPointer = "luck_pointer";
    public const string WheelHub = "luck_hub";
    public const string WheelLight = "luck_light";
    public const string WheelLightOff = "luck_light_off";
    /// <summary>A glowing sector at the pointer: the winning one, once the wheel has stopped.</summary>
    public const string WheelHighlight = "luck_highlight";
    /// <summary>The dark disc a prize is shown on, over the wheel.</summary>
    public const string PrizeBackdrop = "luck_backdrop";
    /// <summary>The carved stand the wheel sits on.</summary>
    public const string WheelStand = "luck_stand";
    /// <summary>Rays behind a prize being shown.</summary>
    public const string PrizeRays = "luck_rays";

    /// <summary>Round switch buttons of the home screen: music and sound, on and off.</summary>
    public const string MusicOn = "ui_music_on";
    public const string MusicOff = "ui_music_off";
    public const string SoundOn = "ui_sound_on";
    public const string SoundOff = "ui_sound_off";

    /// <summary>A prize kind's picture: "LuckDraw/" and the kind's name ("LuckDraw/Coin", "LuckDraw/Item1" ...).</summary>
    public static string LuckDrawIcon(string kindName) => "LuckDraw/" + kindName;

    /// <summary>The picture of booster 0 to 4, the same as the lucky draw's prize of that booster.</summary>
    public static string BoosterIcon(int boosterID) => LuckDrawIcon("Item" + (boosterID + 1));

    public static readonly string CoinIcon = LuckDrawIcon("Coin");
}
