using Velmora.BackendClient;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// Opens one screen (--show) once a menu scene with a dialog layer is up and the login has
/// ended, so what it shows is what a player would see there; then removes itself.
/// </summary>
public class ScreenOpener : Component
{
    [NotReset("a fixed table")]
    public static readonly IReadOnlyList<string> Screens = ["leaderboard", "profile", "heads", "shop", "luckydraw"];

    public string screen = "";

    public static void Create(string screen)
    {
        var go = new GameObject("ScreenOpener");
        go.DontDestroyOnLoad();
        go.AddComponent<ScreenOpener>().screen = screen;
    }

    protected override void Update()
    {
        var dialogs = DialogController.instance;
        if (!dialogs.Exists() || (PlayFabManager.instance.Exists() && !PlayFabManager.instance.IsLoginFinished)) return;
        GameObject.Destroy(gameObject);
        switch (screen)
        {
            case "leaderboard":
                dialogs.ShowLeaderBoard();
                return;
            case "shop":
                ShopDialog.Open();
                return;
            case "luckydraw":
                DialogShortcuts.ShowReplacing(DialogType.LuckPlane);
                return;
        }
        if (DialogShortcuts.ShowReplacing(DialogType.SelfInfo) is SelfProfile profile && screen == "heads" && profile._changeHeadImgBtn.Exists())
            profile._changeHeadImgBtn.onClick.Invoke();
    }
}
