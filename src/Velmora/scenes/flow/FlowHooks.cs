using System.Diagnostics.CodeAnalysis;

namespace Velmora.Scenes;

/// <summary>
/// Where start-up and the home screen meet subsystems that are not built yet. Each hook does
/// nothing until its subsystem sets it.
/// </summary>
public static class FlowHooks
{
    /// <summary>Picks the language from the system language (sets <see cref="LoadingOnces.currentGameLanguage"/>).</summary>
    public static Action<LoadingOnces> ChooseLanguage;

    /// <summary>Copies and opens the game database.</summary>
    public static Action<LoadingOnces> LoadGameData;

    /// <summary>Hides the banner ad when an ad manager exists (the home screen shows none).</summary>
    public static Action HideBanner;

    /// <summary>Selects a tab of a shop dialog about to be shown.</summary>
    public static Action<Dialog, int> SelectShopTab = (_, _) => { };

    static FlowHooks() => ResetStatics();

    /// <summary>The defaults: every hook does nothing. Only <see cref="GameStatics"/> calls this.</summary>
    [MemberNotNull(nameof(ChooseLanguage), nameof(LoadGameData), nameof(HideBanner), nameof(SelectShopTab))]
    internal static void ResetStatics()
    {
        ChooseLanguage = _ => { };
        LoadGameData = _ => { };
        HideBanner = () => { };
        SelectShopTab = (_, _) => { };
    }
}
