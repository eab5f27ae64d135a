using Velmora.Platform;
using Velmora.Progress;

namespace Velmora.Scenes;

/// <summary>The home screen's handlers: the back key's quit question, shop, leaderboard and profile.</summary>
public class FirstSceneController : Component
{
    public static FirstSceneController? instance
    {
        get => ServiceTable.Scene.Get<FirstSceneController>();
        set => ServiceTable.Scene.Set(value);
    }

    protected override void Awake()
    {
        instance = this;
        CPlayerPrefs.useRijndael(true);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The home screen shows no banner.
    protected override void Start() => Ads.AdsSetup.HideBanner();

    protected override void Update()
    {
        if (DialogController.instance.Exists() && !DialogController.instance.IsAnythingOpen() && Input.ConsumeKeyDown(Key.Escape)) AskQuit();
    }

    public void OpenShop() => ShopDialog.Open();

    public void ShowLeaderBoard()
    {
        Sound.PlayButtonClick();
        if (DialogController.instance.Exists()) DialogController.instance.ShowLeaderBoard();
    }

    public void ShowSelfPro() => DialogShortcuts.ShowReplacing(DialogType.SelfInfo);

    /// <summary>
    /// The back key and the quit button: the quit question, with one of our games beside it
    /// while the promotion list has a game for the quit dialog.
    /// </summary>
    public void AskQuit()
    {
        if (!DialogController.instance.Exists()) return;
        var promote = Ads.PromoteController.instance;
        var type = promote.Exists() && promote.HasQuitDialogEntry ? DialogType.PromoteQuit : DialogType.QuitGame;
        DialogController.instance.ShowDialog(type, DialogShow.REPLACE_CURRENT);
    }
}

/// <summary>The home scene's controller.</summary>
public class HomeController : BaseController
{
    public static HomeController? instance
    {
        get => ServiceTable.Scene.Get<HomeController>();
        set => ServiceTable.Scene.Set(value);
    }

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
