using Velmora.BackendClient;
using Velmora.Chain;
using Velmora.Play;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora;

/// <summary>
/// The one owner of the statics the game still keeps once per process: the preference settings,
/// the term tables and language, test seams. A static field, property or event added anywhere in
/// the game is registered here (or in the ResetStatics of its class, which is called from here)
/// and nowhere else resets it; the statics test fails for one that is not. What belongs to one
/// world is a service of that world (<see cref="Platform.ServiceTable"/>: the singletons, the
/// chain's shared values, the event bus) and goes with it, needing no entry.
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

        // Settings and seams, each class holding its own defaults.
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
        Scenes.Audio.AudioLibrary.CacheFolder = null;
    }

    /// <summary>
    /// A fresh start of what one scene's play shares (the chains' census and settings, the chain
    /// state stack) in the current world's scene services; an unload empties them too. Every
    /// scene build starts with this.
    /// </summary>
    public static void ResetScene()
    {
        SphereController.ResetStatics();
        GameState.ResetStatics();
    }
}
