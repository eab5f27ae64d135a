namespace Velmora.Platform;

/// <summary>
/// Named assets: templates and data the game registers at start-up (a level made in code, say),
/// looked up by name.
/// </summary>
public static class Resources
{
    // The run's assets, in the host's scope: a reset forgets them.
    private sealed class Registered
    {
        public readonly Dictionary<string, object> Assets = new();
    }

    private static Dictionary<string, object> Assets => ServiceTable.Host.GetOrAdd(static () => new Registered()).Assets;

    public static void Register(string name, object asset)
    {
        var assets = Assets;
        lock (assets) assets[name] = asset;
    }

    /// <summary>The asset of that name and type, or null when none exists.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var assets = Assets;
        lock (assets) return assets.TryGetValue(name, out var a) && a is T t ? t : null;
    }
}
