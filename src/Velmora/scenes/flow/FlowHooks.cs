namespace Velmora.Scenes;

/// <summary>
/// Where start-up and the home screen meet subsystems that are not built yet. Each hook does
/// nothing until its subsystem sets it.
/// </summary>
public static class FlowHooks
{
    /// <summary>Picks the language from the system language (sets <see cref="LoadingOnces.currentGameLanguage"/>).</summary>
    public static Action<LoadingOnces> ChooseLanguage = _ => { };

    /// <summary>Hides the banner ad when an ad manager exists (the home screen shows none).</summary>
    public static Action HideBanner = () => { };

    /// <summary>Puts every hook back to doing nothing.</summary>
    public static void Reset()
    {
        ChooseLanguage = _ => { };
        HideBanner = () => { };
    }
}
