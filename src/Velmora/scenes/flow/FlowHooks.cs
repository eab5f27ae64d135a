using System.Diagnostics.CodeAnalysis;

namespace Velmora.Scenes;

/// <summary>
/// Where start-up and the home screen meet subsystems that are not built yet. Each hook does
/// nothing until its subsystem sets it.
/// </summary>
public static class FlowHooks
{
    /// <summary>Hides the banner ad when an ad manager exists (the home screen shows none).</summary>
    public static Action HideBanner;

    static FlowHooks() => ResetStatics();

    /// <summary>The defaults: every hook does nothing. Only <see cref="GameStatics"/> calls this.</summary>
    [MemberNotNull(nameof(HideBanner))]
    internal static void ResetStatics()
    {
        HideBanner = Ads.AdsSetup.HideBanner;
    }
}
