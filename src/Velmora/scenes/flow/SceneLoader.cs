using System.Runtime.CompilerServices;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The game's scenes by build index and by name, and the loads between them. A load destroys
/// every object that is not persistent (<see cref="World.UnloadScene"/>) and then runs the
/// scene's builder. A load asked for during a frame waits for the start of the next one, right
/// after input is latched and before any component runs, so nothing is torn down under a
/// running handler.
/// </summary>
public static class SceneLoader
{
    public const int LOADING = 0;
    public const int HOME = 1;
    public const int MAP = 2;
    public const int LEVEL = 3;
    public const int EDITOR = 4;

    /// <summary>Scene names by build index.</summary>
    [NotReset("a fixed table")]
    public static readonly IReadOnlyList<string> Names = new[] { "Loading", "Home", "Map", "Level", "Editor" };

    public static int SceneCount => Names.Count;

    private static readonly ConditionalWeakTable<World, Runner> Runners = new();

    /// <summary>Builds the first scene at once; call it outside a frame (the host's start-up).</summary>
    public static void Boot(World world, AppOptions options, int sceneIndex)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        CheckIndex(sceneIndex);
        if (world.InFrame) throw new InvalidOperationException("The first scene is built before the first frame, not during one.");
        var runner = For(world);
        runner.options = options.ForLaterScenes();
        runner.Load(sceneIndex, options);
    }

    /// <summary>
    /// Builds the scene with this build index at once, with the options the world was booted with;
    /// call it between frames (a replay's start and end, which must not let the old scene run another step).
    /// </summary>
    public static void LoadNow(World world, int sceneIndex)
    {
        ArgumentNullException.ThrowIfNull(world);
        CheckIndex(sceneIndex);
        if (world.InFrame) throw new InvalidOperationException("A scene is built at once only between frames; during one, use Request.");
        var runner = For(world);
        runner.pending = null;
        runner.Load(sceneIndex, runner.options.ForLaterScenes());
    }

    /// <summary>Asks for the scene with this build index; it is built at the start of the next frame.</summary>
    public static void Request(int sceneIndex)
    {
        CheckIndex(sceneIndex);
        var world = World.Current ?? throw new InvalidOperationException("There is no running world to load a scene into.");
        For(world).pending = sceneIndex;
    }

    /// <summary>Asks for the scene with this name (see <see cref="Names"/>).</summary>
    public static void Request(string sceneName) => Request(IndexOf(sceneName));

    public static int IndexOf(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        for (var i = 0; i < Names.Count; i++)
            if (Names[i] == sceneName) return i;
        throw new ArgumentException($"There is no scene named '{sceneName}'; the scenes are {string.Join(", ", Names)}.", nameof(sceneName));
    }

    /// <summary>Build index of the scene on screen in the current world; -1 before the first load.</summary>
    public static int ActiveSceneIndex => World.Current is { } w && Runners.TryGetValue(w, out var r) ? r.active : -1;

    public static string? ActiveSceneName => ActiveSceneIndex is var i and >= 0 ? Names[i] : null;

    /// <summary>True while a load waits for the next frame.</summary>
    public static bool IsLoadPending => World.Current is { } w && Runners.TryGetValue(w, out var r) && r.pending is not null;

    /// <summary>Subscribes to the loads of one world; the handler gets the build index just built.</summary>
    public static void AddLoadedListener(World world, Action<int> handler) => For(world).loaded += handler;

    public static void RemoveLoadedListener(World world, Action<int> handler)
    {
        if (Runners.TryGetValue(world, out var r)) r.loaded -= handler;
    }

    /// <summary>Throws, naming the valid range, when no scene has this build index.</summary>
    public static void CheckIndex(int sceneIndex)
    {
        if (sceneIndex < 0 || sceneIndex >= Names.Count)
            throw new ArgumentOutOfRangeException(nameof(sceneIndex), sceneIndex,
                $"There is no scene with build index {sceneIndex}; the indices are 0 to {Names.Count - 1}.");
    }

    private static Runner For(World world) => Runners.GetValue(world, w => new Runner(w));

    private static void Build(int index, World world, AppOptions options)
    {
        switch (index)
        {
            case LOADING: LoadingScene.Build(world); break;
            case HOME: HomeScene.Build(world); break;
            case MAP: MapScene.Build(world); break;
            case EDITOR: Editor.EditorScene.Build(world, options); break;
            default: LevelSceneEntry.Build(world, options); break;
        }
    }

    private sealed class Runner
    {
        private readonly World world;
        public AppOptions options = new();
        public int active = -1;
        public int? pending;
        public event Action<int>? loaded;

        public Runner(World world)
        {
            this.world = world;
            world.InputLatched += ApplyPending;
        }

        private void ApplyPending()
        {
            if (pending is not { } index) return;
            pending = null;
            Load(index, options.ForLaterScenes());
        }

        public void Load(int index, AppOptions sceneOptions)
        {
            var previous = World.Current;
            World.Current = world;
            try
            {
                world.UnloadScene();
                GameStatics.ResetScene();
                active = index;
                Build(index, world, sceneOptions);
                Log.Info($"Scene {Names[index]} loaded.");
                loaded?.Invoke(index);
            }
            finally
            {
                World.Current = previous ?? world;
            }
        }
    }
}
