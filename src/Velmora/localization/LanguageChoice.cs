using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;

namespace Velmora.Localization;

/// <summary>Picks the language once at start-up and hands it to the texts kit.</summary>
public static class LanguageChoice
{
    /// <summary>A language asked for on the command line instead of the system's (for tests and screenshots).</summary>
    public static GameLanguage? Override;

    /// <summary>Where the system language name comes from; the desktop reads the locale variables.</summary>
    public static Func<string> SystemLanguageName = () => SystemLanguage.Current;

    internal static void ResetStatics()
    {
        Override = null;
        SystemLanguageName = () => SystemLanguage.Current;
    }

    /// <summary>Sets <see cref="LoadingOnces.currentGameLanguage"/> and the kit's current language.</summary>
    public static void Choose(LoadingOnces once)
    {
        Languages.Row row;
        if (Override is { } asked) row = new("", asked, Languages.KitName(asked));
        else row = Languages.FromSystemLanguage(SystemLanguageName());
        once.currentGameLanguage = row.Language;
        Texts.SetLanguage(row.KitName);
        Log.Info($"Language: {row.Language} (texts \"{row.KitName}\").");
    }
}
