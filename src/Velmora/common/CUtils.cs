using System.Numerics;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Common;

/// <summary>Small helpers shared by the chain, the items and the reminders.</summary>
public static class CUtils
{
    /// <summary>
    /// Weighted index choice: r is uniform over [0, total] (both ends), and the first entry whose
    /// weight exceeds what is left of r wins; the last index when none does.
    /// </summary>
    public static int ChooseRandomWithProbs(ReadOnlySpan<float> weights)
    {
        if (weights.Length == 0) return -1;
        var total = 0f;
        for (var i = 0; i < weights.Length; i++) total += weights[i];
        var r = Rng.Value * total;
        for (var i = 0; i < weights.Length; i++)
        {
            if (weights[i] > r) return i;
            r -= weights[i];
        }
        return weights.Length - 1;
    }

    /// <summary>The midpoint of begin and end, bent sideways by delta along (−d.y, d.x).</summary>
    public static Vector3 GetMiddlePoint(Vector3 begin, Vector3 end, float delta)
    {
        var d = end - begin;
        var side = Mathx.Normalized(new Vector3(-d.Y, d.X, 0));
        return (begin + end) / 2 + side * delta;
    }

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Local clock time as seconds since 1970-01-01 00:00.</summary>
    public static double GetCurrentTime() => (DateTime.Now - Epoch).TotalSeconds;

    // ---- scenes ----------------------------------------------------------------------------

    /// <summary>
    /// Loads the scene with this build index, through a fade when asked. Without a fader (none
    /// was made yet) the scene still loads, unfaded, rather than leaving the player stuck.
    /// </summary>
    public static void LoadScene(int sceneIndex, bool useScreenFader)
    {
        if (useScreenFader && ScreenFader.instance.Exists())
        {
            // Checked here, before the screen goes black, so a bad index fails at the caller.
            SceneLoader.CheckIndex(sceneIndex);
            ScreenFader.instance.GotoScene(sceneIndex);
            return;
        }
        if (useScreenFader) Log.Warning($"No screen fader to fade with; loading scene {sceneIndex} without a fade.");
        DoLoadScene(sceneIndex);
    }

    /// <summary>Loads the scene by name, without a fade (the loading scene's hand-over to "Home").</summary>
    public static void LoadScene(string sceneName) => SceneLoader.Request(sceneName);

    /// <summary>The load alone: the old scene goes and the new one is built at the start of the next frame.</summary>
    public static void DoLoadScene(int sceneIndex) => SceneLoader.Request(sceneIndex);

    /// <summary>Loads the scene on screen again.</summary>
    public static void ReloadScene(bool useScreenFader)
    {
        var active = SceneLoader.ActiveSceneIndex;
        if (active < 0) throw new InvalidOperationException("No scene has been loaded yet, so there is none to reload.");
        LoadScene(active, useScreenFader);
    }

    /// <summary>Counts one more entry into the scene and returns the new count.</summary>
    public static int IncreaseNumofEnterScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var key = PrefKeys.NumOfEnterScene(sceneName);
        var count = CPlayerPrefs.GetInt(key, 0) + 1;
        CPlayerPrefs.SetInt(key, count);
        return count;
    }

    /// <summary>True once the player was sent to the store to rate the game.</summary>
    public static bool IsGameRated() => CPlayerPrefs.GetBool(PrefKeys.RATE_GAME, false);

    /// <summary>Turns the remove-ads reward of the cross-promotion on or off, and saves at once.</summary>
    public static void SetRemoveAds(bool removed)
    {
        CPlayerPrefs.SetBool(PrefKeys.REMOVE_ADS, removed);
        CPlayerPrefs.Save();
    }

    /// <summary>True while the player holds the remove-ads reward.</summary>
    public static bool IsAdsRemoved() => CPlayerPrefs.GetBool(PrefKeys.REMOVE_ADS, false);
}
