using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Progress;

/// <summary>
/// Gives each test its own store as the current one, with the cipher on and the default
/// salts. Classes deriving from this belong in the global-state collection.
/// </summary>
public abstract class PrefsFixture : IDisposable
{
    private readonly TempFolder _dir = new();

    protected PrefsFixture()
    {
        CPlayerPrefs.Settings = PrefsCipherSettings.Default;
        CPlayerPrefs.useRijndael(true);
        Prefs.Current = PlayerPrefsStore.OpenProfile(_dir.Path);
    }

    protected PlayerPrefsStore Store => Prefs.Current;

    /// <summary>What a fresh start of the game would read from disk.</summary>
    protected PlayerPrefsStore Reopen() => Prefs.Current = PlayerPrefsStore.OpenProfile(_dir.Path);

    public virtual void Dispose()
    {
        CPlayerPrefs.Settings = PrefsCipherSettings.Default;
        CPlayerPrefs.useRijndael(true);
        _dir.Dispose();
    }
}
