using Velmora.Localization;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Scenes;

namespace Velmora.Editor;

/// <summary>
/// A level that is not one of the numbered ones, handed to the level scene: the level being
/// edited (a test-play) or one of the player's own. It lives on a persistent object for as long
/// as the level scene is replayed and goes with the first other scene. Playing it records no
/// progress: its stars and wins belong to no level of the map.
/// </summary>
public sealed class PlayedLevel : Component
{
    /// <summary>Reads the definition; called when the level scene starts.</summary>
    public Func<LevelLoadResult> load = () => LevelLoadResult.Failed("no level was handed over.");

    /// <summary>The definition, read now, with a log line saying which level began or why it could not.</summary>
    public LevelLoadResult Load()
    {
        var r = load();
        if (r.Ok) Log.Info($"Own level {title} loaded: {r.Level!.numPaths} path(s), {r.Level.attacks.Count} wave(s).");
        return r;
    }

    public string title = "";

    /// <summary>A test-play from the editor: Escape goes back to the editor instead of pausing.</summary>
    public bool backToEditor;

    private World? owner;
    private Action<int>? onLoaded;

    public static PlayedLevel? Current()
    {
        var p = World.Current?.FindObjectOfType<PlayedLevel>();
        return p.Exists() ? p : null;
    }

    /// <summary>Hands a level over and asks for the level scene.</summary>
    public static PlayedLevel Play(string title, Func<LevelLoadResult> load, bool backToEditor)
    {
        var played = HandOver(title, load, backToEditor);
        Log.Info($"Playing {title}{(backToEditor ? " (test-play; Escape returns to the editor)" : "")}.");
        SceneLoader.Request(SceneLoader.LEVEL);
        return played;
    }

    /// <summary>Hands a level over to the next level scene built, replacing any handed before.</summary>
    public static PlayedLevel HandOver(string title, Func<LevelLoadResult> load, bool backToEditor)
    {
        var old = Current();
        if (old.Exists())
        {
            old.gameObject.SetActive(false);
            GameObject.Destroy(old.gameObject);
        }
        var go = new GameObject("PlayedLevel");
        go.DontDestroyOnLoad();
        var played = go.AddComponent<PlayedLevel>();
        played.title = title;
        played.load = load;
        played.backToEditor = backToEditor;
        return played;
    }

    protected override void Awake()
    {
        owner = World.Current;
        onLoaded = index =>
        {
            if (index != SceneLoader.LEVEL)
            {
                GameObject.Destroy(gameObject);
                return;
            }
            // The overlay names the level by its name, not by the number of the map's current level.
            var number = World.Current?.Find("LevelNumber");
            if (number.Exists() && number.GetComponent<Text>() is var label && label.Exists()) label.text = title;
            if (backToEditor) Banner();
        };
        if (owner is not null) SceneLoader.AddLoadedListener(owner, onLoaded);
    }

    /// <summary>A line in the bottom-left corner, clear of the boosters, saying how to get back.</summary>
    private static void Banner()
    {
        var canvas = UIFactory.CreateCanvas("TestPlayBanner", 50);
        var text = UIFactory.CreateText(canvas.gameObject, "Line", "", 20, Common.Palette.Cream, TextAlign.Left).Localize("EDITOR_TESTING");
        text.rectTransform.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(420, 30), new System.Numerics.Vector2(16, -12));
        text.shadowColor = Common.Palette.Shadow;
        text.raycastTarget = false;
    }

    protected override void OnDestroy()
    {
        if (owner is not null && onLoaded is not null) SceneLoader.RemoveLoadedListener(owner, onLoaded);
    }

    // Made before the level scene's objects, this runs before the level's own back-key handling.
    protected override void Update()
    {
        if (!backToEditor || SceneLoader.ActiveSceneIndex != SceneLoader.LEVEL || SceneLoader.IsLoadPending) return;
        if (World.Current?.Input.ConsumeKeyDown(Key.Escape) != true) return;
        Log.Info("Editor: test-play ended, back to the editor.");
        SceneLoader.Request(SceneLoader.EDITOR);
    }
}
