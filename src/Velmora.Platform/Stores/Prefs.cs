namespace Velmora.Platform.Stores;

/// <summary>
/// The current preference store, as the game sees it. Opens the default profile in
/// <see cref="AppPaths.PersistentDataPath"/> on first use unless the host (or a test) has set
/// <see cref="Current"/> first.
/// </summary>
public static class Prefs
{
    /// <summary>Told of every key read and written through this facade (a replay being recorded notes what a level reads).</summary>
    public static IPrefsObserver? Observer
    {
        // The current world's, as the world it watches is.
        get => ServiceTable.Root.Get<IPrefsObserver>();
        set => ServiceTable.Root.Set(value);
    }

    // The open preference file is part of the run's set-up: the host opens it, each preference
    // fixture swaps in its own, and a reset keeps it.
    private sealed class OpenFile
    {
        public PlayerPrefsStore? Store;
    }

    private static OpenFile Open => ServiceTable.Setup.GetOrAdd(static () => new OpenFile());

    public static PlayerPrefsStore Current
    {
        get
        {
            var open = Open;
            if (open.Store is { } store) return store;
            lock (open) return open.Store ??= PlayerPrefsStore.OpenProfile(AppPaths.PersistentDataPath);
        }
        set => Open.Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        Observer?.Reading(key);
        return Current.GetInt(key, defaultValue);
    }

    public static void SetInt(string key, int value)
    {
        Observer?.Writing(key);
        Current.SetInt(key, value);
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        Observer?.Reading(key);
        return Current.GetFloat(key, defaultValue);
    }

    public static void SetFloat(string key, float value)
    {
        Observer?.Writing(key);
        Current.SetFloat(key, value);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        Observer?.Reading(key);
        return Current.GetString(key, defaultValue);
    }

    public static void SetString(string key, string value)
    {
        Observer?.Writing(key);
        Current.SetString(key, value);
    }

    public static bool HasKey(string key)
    {
        Observer?.Reading(key);
        return Current.HasKey(key);
    }

    public static void DeleteKey(string key)
    {
        Observer?.Writing(key);
        Current.DeleteKey(key);
    }

    public static void DeleteAll() => Current.DeleteAll();

    public static bool Save() => Current.Save();

    /// <summary>One event's writes in one save: see <see cref="PlayerPrefsStore.Batch"/>.</summary>
    public static SaveBatch Batch() => Current.Batch();

    /// <summary>Runs once what is staged is on disk: see <see cref="PlayerPrefsStore.WhenSaved"/>.</summary>
    public static void WhenSaved(Action action) => Current.WhenSaved(action);
}

/// <summary>Sees the keys read and written through <see cref="Prefs"/>.</summary>
public interface IPrefsObserver
{
    void Reading(string key);

    void Writing(string key);
}
