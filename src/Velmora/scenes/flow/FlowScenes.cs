/*
 * Builds the objects of the loading and home scenes, and prepares the shared state a level needs
 * before handing over to its own builder. SceneLoader calls each Build after it has destroyed the
 * previous scene's non-persistent objects, so a builder starts from an empty scene plus whatever
 * outlives scenes. The loading scene makes two such survivors, the start-up object and the backend
 * manager, and reuses them if they exist. The home scene and the level entry both supply a
 * template for the persistent holder, which is instantiated only while no holder exists. Handlers
 * and flags set here are read later by components, so fields that Awake needs are filled in before
 * their object becomes active.
 */
using System.Numerics;
using Velmora.BackendClient;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Localization;

namespace Velmora.Scenes;

/// <summary>The loading scene: the start-up object and the wait for the backend.</summary>
public static class LoadingScene
{
    public static void Build(World world)
    {
        // SceneLoader has already set this and restores the earlier world afterwards; a direct
        // caller gets it set here and left set.
        World.Current = world;
        SceneBuild.Camera();
        var canvas = SceneBuild.Canvas("LoadingCanvas").gameObject;
        SceneBuild.Backdrop(canvas, SpriteNames.Backdrop, 1f);
        UIFactory.CreateImage(canvas, "Shade", SpriteNames.Dim, Color.White.WithAlpha(0.35f)).raycastTarget = false;
        SceneBuild.Label(canvas, "Title", "", 96, Palette.Gold, new Vector2(0.5f, 0.5f), new Vector2(900, 130), new Vector2(0, -30)).Localize("GAME_TITLE");
        SceneBuild.Label(canvas, "Loading", "", 30, Palette.Cream, new Vector2(0.5f, 0.5f), new Vector2(600, 50), new Vector2(0, 70)).Localize("LOADING");

        StartupObject();
        var splash = new GameObject("Splash");
        splash.AddComponent<Splash>();
        BackendObject();
    }

    /// <summary>The backend manager, unless one exists; it lives with the persistent managers.</summary>
    public static PlayFabManager BackendObject()
    {
        // Running the loading scene again finds the surviving manager here, so a second one is not
        // made.
        if (PlayFabManager.instance.Exists()) return PlayFabManager.instance;
        var go = new GameObject("PlayFabManager");
        go.DontDestroyOnLoad();
        return go.AddComponent<PlayFabManager>();
    }

    /// <summary>The start-up object, unless one exists; persistent from the start, so a load right away keeps it.</summary>
    public static LoadingOnces StartupObject()
    {
        if (LoadingOnces.Instance.Exists()) return LoadingOnces.Instance;
        var go = new GameObject("LoadingOnces");
        go.DontDestroyOnLoad();
        // Kept inactive so that Awake does not run on a half-filled object: dbManager must be in
        // place before Start, which loads the game data through it.
        go.SetActive(false);
        var once = go.AddComponent<LoadingOnces>();
        // On the same object as LoadingOnces, so it persists along with it.
        once.dbManager = go.AddComponent<Progress.DbManager>();
        // Activation runs LoadingOnces.Awake, which registers Instance; from here on the check at
        // the top finds this object.
        go.SetActive(true);
        return once;
    }
}

/// <summary>The home screen: the title and a big way into the map.</summary>
public static class HomeScene
{
    public const string SceneName = "Home";

    public static void Build(World world)
    {
        World.Current = world;
        var cam = SceneBuild.Camera();
        var floor = new GameObject("Backdrop").AddComponent<SpriteRenderer>();
        floor.sprite = SpriteNames.Backdrop;
        // orthographicSize is half the view's height, so a camera at 5 needs a floor 10 units
        // high; the width is doubled in the same way.
        floor.size = new Vector2(cam.HalfWidth * 2, cam.orthographicSize * 2);
        // The camera sits at z -10 looking towards positive z, so 10 puts the floor behind the
        // groove at 5 and the marbles at 1.
        floor.transform.position = new Vector3(0, 0, 10);
        MarbleParade.Build(-3.35f);

        var canvas = SceneBuild.Canvas("HomeCanvas").gameObject;
        UIFactory.CreateImage(canvas, "Vignette", SpriteNames.Vignette, Color.White.WithAlpha(0.9f)).raycastTarget = false;

        var plaque = UIFactory.CreateImage(canvas, "TitlePlaque", SpriteNames.Panel);
        plaque.raycastTarget = false;
        // Offsets grow downwards, so -130 lifts the plaque above the centre. It covers -265 to 5,
        // and the play button, 116 high around 95, starts at 37, leaving a gap of 32.
        plaque.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 270), new Vector2(0, -130));
        SceneBuild.Label(plaque.gameObject, "Title", "", 124, Palette.Gold, new Vector2(0.5f, 0), new Vector2(700, 150),
            new Vector2(0, 32)).Localize("GAME_TITLE");
        SceneBuild.Label(plaque.gameObject, "Tagline", "", 30, Palette.Cream, new Vector2(0.5f, 0),
            new Vector2(700, 44), new Vector2(0, 180)).Localize("HOME_TAGLINE");

        var play = UIFactory.CreateButton(canvas, "PlayButton", SpriteNames.ButtonGreen, "", 58, Palette.Label).Localize("HOME_PLAY");
        play.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(340, 116), new Vector2(0, 95));
        play.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        var go = play.gameObject;
        // ButtonPlay looks for the Button on its own object when it wakes, so it has to be added
        // to the button itself. The target and fader flag can follow, because they are read only
        // on a click.
        var buttonPlay = go.AddComponent<ButtonPlay>();
        buttonPlay.gotoIndex = SceneLoader.MAP;
        buttonPlay.useScreenFader = true;
        // The scale swings between 1 and 1.04.
        SceneBuild.Breathe(go, 0.04f, 1.1f);

        var quit = UIFactory.CreateButton(canvas, "QuitButton", SpriteNames.ButtonRed, "", 28, Palette.Label).Localize("BUTTON_QUIT");
        quit.rectTransform.Place(new Vector2(1, 0), new Vector2(150, 58), new Vector2(-26, 22));
        quit.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;

        // The shop at the top left; the music and sound switches beside the quit button.
        var shop = UIFactory.CreateButton(canvas, "ShopButton", SpriteNames.Button, "", 30, Palette.Label).Localize("HOME_SHOP");
        shop.rectTransform.Place(new Vector2(0, 0), new Vector2(180, 62), new Vector2(26, 20));
        var shopLabel = shop.GetComponentInChildren<Text>()!;
        shopLabel.shadowColor = Palette.Shadow;
        shopLabel.rectTransform.Stretch(50, 0, 8, 0);
        var coin = UIFactory.CreateImage(shop.gameObject, "Coin", SpriteNames.CoinIcon);
        coin.raycastTarget = false;
        coin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(12, 0));
        // The balance beside it, so a credit here (an install reward) counts up where it is seen.
        var balance = UIFactory.CreateImage(canvas, "Coins", SpriteNames.Toast);
        balance.raycastTarget = false;
        // The shop button ends at 26 + 180 = 206, so 222 leaves a gap of 16.
        balance.rectTransform.Place(new Vector2(0, 0), new Vector2(160, 58), new Vector2(222, 22));
        var gem = UIFactory.CreateImage(balance.gameObject, "Icon", SpriteNames.CoinIcon);
        gem.raycastTarget = false;
        gem.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(42, 42), new Vector2(8, 0));
        var value = UIFactory.CreateText(balance.gameObject, "Value", "", 26, Palette.Cream);
        // The icon ends at 8 + 42 = 50, so the number starts at 54 to stay clear of it.
        value.rectTransform.Stretch(54, 0, 10, 0);
        value.shadowColor = Palette.Shadow;
        value.gameObject.AddComponent<CoinLabel>().text = value;
        // Measured from the right edge, the quit button reaches 176, the sound switch spans 194 to
        // 260 and the music switch 268 to 334. Widening one means moving those to its left.
        SwitchButton<ButtonMusicToggle>(canvas, "MusicButton", SpriteNames.MusicOn, SpriteNames.MusicOff, new Vector2(-268, 16));
        SwitchButton<ButtonSoundToggle>(canvas, "SoundButton", SpriteNames.SoundOn, SpriteNames.SoundOff, new Vector2(-194, 16));

        var leaders = HomeButton(canvas, "LeaderBoardButton", "HOME_LEADERBOARD", 26);
        // A step is the 220 width plus a gap of 16, so the bottom row starts at 26, 262 and 498.
        var profile = HomeButton(canvas, "ProfileButton", "HOME_PROFILE", 26 + 236);
        Ads.MoreGameBtn.Create<Ads.ButtonMoreGames>(canvas, new Vector2(0, 1), new Vector2(220, 58), new Vector2(26 + 2 * 236, -22));
        Ads.AdsSetup.AddToHome(canvas);

        var dialogs = DialogLayer.Create();
        dialogs.leaderBoard = LeaderBoardTemplates.Build(dialogs.gameObject).gameObject;
        // Built on every visit, but BaseController.Awake uses it only when no persistent holder
        // exists yet.
        var holder = PersistentHolder.BuildTemplate();
        var first = new GameObject("FirstSceneController").AddComponent<FirstSceneController>();
        EventTriggerListener.OnClickAddListener(quit, first.AskQuit, true);
        EventTriggerListener.OnClickAddListener(shop, first.OpenShop, true);
        // ShowLeaderBoard plays the click sound itself; this is the only one of the four listeners
        // here registered with false.
        EventTriggerListener.OnClickAddListener(leaders, first.ShowLeaderBoard, false);
        EventTriggerListener.OnClickAddListener(profile, first.ShowSelfPro, true);
        // The fields must be set before the controller wakes: its Awake makes the holder from the
        // template and counts the entry under sceneName.
        SceneBuild.Configured<HomeController>("HomeController", c =>
        {
            c.donotDestroyOnLoad = holder;
            c.sceneName = SceneName;
            c.music = Music.Type.Home;
        });
    }

    /// <summary>A button along the bottom-left edge.</summary>
    private static Button HomeButton(GameObject canvas, string name, string term, float x)
    {
        var button = UIFactory.CreateButton(canvas, name, SpriteNames.Button, "", 28, Palette.Label).Localize(term);
        button.rectTransform.Place(new Vector2(0, 1), new Vector2(220, 58), new Vector2(x, -22));
        button.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        return button;
    }

    /// <summary>A round switch at the top right whose picture follows its state.</summary>
    private static void SwitchButton<T>(GameObject canvas, string name, string on, string off, Vector2 position) where T : TButton, new()
    {
        // Shows the on picture until the toggle reports another one through onSpriteChanged.
        var image = UIFactory.CreateImage(canvas, name, on);
        image.rectTransform.Place(new Vector2(1, 0), new Vector2(66, 66), position);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var toggle = image.gameObject.AddComponent<T>();
        toggle.on = on;
        toggle.off = off;
        toggle.onSpriteChanged = sprite => image.sprite = sprite;
        button.onClick.AddListener(toggle.OnClick);
    }
}

/// <summary>The level-play scene as the scene flow enters it.</summary>
public static class LevelSceneEntry
{
    public static void Build(World world, AppOptions options)
    {
        World.Current = world;
        // Entered straight from the command line there was no earlier scene to make the holder.
        DonotDestroyOnLoad.Ensure(PersistentHolder.BuildTemplate());
        // The start-up object comes from the loading scene, so a level entered directly may have
        // none, and then the flag is not recorded.
        if (LoadingOnces.Instance.Exists()) LoadingOnces.Instance.hasPlayed = true;
        // The map's banner would lie over the top of the play field.
        Ads.AdsSetup.HideBanner();
        Play.LevelScene.Build(world, options);
    }
}
