namespace Velmora.Platform;

/// <summary>
/// Named assets: templates and data the game registers at start-up, plus loaders that fetch
/// an asset by name on first use (level files, for example).
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> Assets = new();
    [NotReset("loaders are installed once at start-up")]
    private static readonly List<Func<string, Type, object?>> Loaders = new();

    public static void Register(string name, object asset)
    {
        lock (Assets) Assets[name] = asset;
    }

    public static void AddLoader(Func<string, Type, object?> loader)
    {
        lock (Assets) Loaders.Add(loader);
    }

    /// <summary>The asset of that name and type, or null when none exists.</summary>
    public static T? Load<T>(string name) where T : class
    {
        lock (Assets)
        {
            if (Assets.TryGetValue(name, out var a) && a is T t) return t;
        }
        foreach (var loader in Loaders.ToArray())
            if (loader(name, typeof(T)) is T loaded) return loaded;
        return null;
    }

    /// <summary>Forgets every registered asset; the loaders stay. Only <see cref="EngineStatics"/> calls this.</summary>
    internal static void ResetStatics()
    {
        lock (Assets) Assets.Clear();
    }

    public static void Clear()
    {
        lock (Assets)
        {
            Assets.Clear();
            Loaders.Clear();
        }
    }
}
