using Velmora.BackendClient;
using Velmora.Chain;
using Velmora.Play;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora;

/// <summary>
/// The one owner of every static the game keeps. A static field, property or event added
/// anywhere in the game is registered here (or in the ResetStatics of its class, which is
/// called from here) and nowhere else resets it; the statics test fails for one that is not.
/// Values that belong to one world stay per world (<see cref="Platform.EventSystem"/>,
/// <see cref="SceneLoader"/>) and need no entry.
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// Everything back to its first value: what a fresh process starts with. Every test fixture
    /// calls this before it builds a world and after it tears it down.
    /// </summary>
    public static void Reset()
    {
        Platform.EngineStatics.Reset();
        ResetScene();

        // The singletons (`MainController.instance` and the rest) are services of their world and go with it.

        // Hooks and settings, each class holding its own defaults.
        Localization.Texts.ResetStatics();
        Localization.LanguageChoice.ResetStatics();
        BaseController.ResetStatics();
        Replay.Replays.ResetStatics();
        PlayFabManager.ResetStatics();
        BackendSettings.ResetStatics();
        CPlayerPrefs.ResetStatics();
        ProgressClock.ResetStatics();
        SaveProblemNotice.ResetStatics();
        FooterBooster.customEvent = null;
        CompleteDialog.adsadmob = 0;
        Ads.HouseAdNetwork.Cards = Ads.HouseAdNetwork.NoCards;
        Common.PlayLog.Enabled = false;
        // The economy: the prize lists, the purchase service and the lucky draw.
        GamePlayData.ResetStatics();
        Purchaser.ResetStatics();
        LuckyDraw.LuckDrawResult.videoSource = null;
        Scenes.Audio.AudioLibrary.CacheFolder = null;
    }

    /// <summary>
    /// The statics one scene's play owns and no object clears: the chains' shared census and
    /// settings and the chain state stack. Every scene build starts with this.
    /// </summary>
    public static void ResetScene()
    {
        SphereController.ResetStatics();
        GameState.ResetStatics();
    }
}
