namespace Velmora.Platform.Stores;

/// <summary>
/// The current preference store, as the game sees it. Opens the default profile in
/// <see cref="AppPaths.PersistentDataPath"/> on first use unless the host (or a test) has set
/// <see cref="Current"/> first.
/// </summary>
public static class Prefs
{
    [NotReset("the open preference file: the host opens it, each preference fixture swaps in its own")]
    private static PlayerPrefsStore? _current;

    public static PlayerPrefsStore Current
    {
        get => _current ??= PlayerPrefsStore.OpenProfile(AppPaths.PersistentDataPath);
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    public static bool Save() => Current.Save();

    /// <summary>One event's writes in one save: see <see cref="PlayerPrefsStore.Batch"/>.</summary>
    public static SaveBatch Batch() => Current.Batch();

    /// <summary>Runs once what is staged is on disk: see <see cref="PlayerPrefsStore.WhenSaved"/>.</summary>
    public static void WhenSaved(Action action) => Current.WhenSaved(action);
}
