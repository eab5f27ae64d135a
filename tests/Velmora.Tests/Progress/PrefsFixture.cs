using Velmora.Platform.Stores;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Progress;

/// <summary>
/// Gives each test its own store as the current one and every game static at its first value
/// (the cipher on, the default salts). Classes deriving from this belong in the global-state collection.
/// </summary>
public abstract class PrefsFixture : IDisposable
{
    private readonly TempFolder _dir = new();

    protected PrefsFixture()
    {
        GameStatics.Reset();
        Prefs.Current = PlayerPrefsStore.OpenProfile(_dir.Path);
    }

    protected PlayerPrefsStore Store => Prefs.Current;

    /// <summary>What a fresh start of the game would read from disk.</summary>
    protected PlayerPrefsStore Reopen() => Prefs.Current = PlayerPrefsStore.OpenProfile(_dir.Path);

    public virtual void Dispose()
    {
        GameStatics.Reset();
        _dir.Dispose();
    }
}
