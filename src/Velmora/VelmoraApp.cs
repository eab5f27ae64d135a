using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;

namespace Velmora;

/// <summary>Builds the first scene the host shows.</summary>
public static class VelmoraApp
{
    public static void Boot(World world, AppOptions options)
    {
        World.Current = world;
        if (options.Seed is { } seed) Rng.Seed(seed);
        Common.PlayLog.Enabled = options.LogPlay;
        // The profile folder must be chosen before anything opens the preference store.
        if (options.DataDir is { } dir) AppPaths.PersistentDataPath = dir;
        if (options.ContentDir is { } content) AppPaths.PackagedDataPath = content;
        if (options.BackendUrl is { } url) BackendClient.BackendSettings.CommandLine = url;
        BackendClient.BackendSettings.TrustCertificateAuthority(options.BackendCaFile);
        Localization.LanguageChoice.Override = options.Language;
        // The players live on a persistent object, so music carries across scene changes.
        Scenes.Audio.AudioBootstrap.CreatePlayers(world);
        if (options.DialogDemo)
        {
            // No start-up object here to choose it.
            Localization.Texts.SetLanguage(Localization.Languages.KitName(options.Language ?? Localization.GameLanguage.English));
            DialogDemo.Build(world, options);
            return;
        }
        if (options.Replay is { } replay)
        {
            WatchFromCommandLine(world, options, replay);
            return;
        }
        var first = FirstScene(options);
        // Started past the loading scene, what it would have made is made here: every entry
        // point logs in the same way.
        if (first != SceneLoader.LOADING)
        {
            LoadingScene.StartupObject();
            LoadingScene.BackendObject();
        }
        SceneLoader.Boot(world, options, first);
        if (options.Show is { } screen) ScreenOpener.Create(screen);
    }

    // What a --level start makes, offline: a watched replay reports nothing, and its level is built at the first step.
    private static void WatchFromCommandLine(World world, AppOptions options, Replay.ReplayData replay)
    {
        BackendClient.BackendSettings.CommandLine = BackendClient.BackendChoice.OfflineWord;
        LoadingScene.StartupObject();
        LoadingScene.BackendObject();
        var watch = Replay.ReplayWatch.Start(world, replay, Path.GetFileName(options.ReplayFile ?? "replay"));
        watch.OnLeave = Application.Quit;
    }

    /// <summary>The loading scene, unless the command line named a level or another scene.</summary>
    public static int FirstScene(AppOptions options)
    {
        if (options.LevelGiven) return SceneLoader.LEVEL;
        if (options.Editor) return SceneLoader.EDITOR;
        return options.StartScene switch
        {
            null or "loading" => SceneLoader.LOADING,
            "home" => SceneLoader.HOME,
            "map" => SceneLoader.MAP,
            _ => throw new ArgumentException($"There is no start scene '{options.StartScene}'; use loading, home or map.", nameof(options)),
        };
    }
}
