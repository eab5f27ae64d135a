using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;

namespace Velmora.Localization;

/// <summary>Picks the language once at start-up and hands it to the texts kit.</summary>
public static class LanguageChoice
{
    // The run's choice (the host's scope): a reset goes back to the system's language.
    private sealed class Asked
    {
        public GameLanguage? Override;
        public Func<string> SystemLanguageName = static () => SystemLanguage.Current;
    }

    private static Asked Run => ServiceTable.Host.GetOrAdd(static () => new Asked());

    /// <summary>A language asked for on the command line instead of the system's (for tests and screenshots).</summary>
    public static GameLanguage? Override
    {
        get => Run.Override;
        set => Run.Override = value;
    }

    /// <summary>Where the system language name comes from; the desktop reads the locale variables.</summary>
    public static Func<string> SystemLanguageName
    {
        get => Run.SystemLanguageName;
        set => Run.SystemLanguageName = value;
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
