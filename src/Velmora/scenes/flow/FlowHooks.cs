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

    /// <summary>Hides the banner ad when an ad manager exists (the home screen shows none).</summary>
    public static Action HideBanner;

    static FlowHooks() => ResetStatics();

    /// <summary>The defaults: every hook does nothing. Only <see cref="GameStatics"/> calls this.</summary>
    [MemberNotNull(nameof(ChooseLanguage), nameof(HideBanner))]
    internal static void ResetStatics()
    {
        ChooseLanguage = _ => { };
        HideBanner = Ads.AdsSetup.HideBanner;
    }
}
