/*
 * Builds the map's panel for the player's own levels and routes its buttons to the level scene or
 * the editor. AddToMap lays out the widgets once, hidden, and hangs this component on the canvas.
 * Open fills the list from UserLevels and shows it, and Close hides it again. A row's Play hands
 * the level to PlayedLevel, while Edit, New level and F8 all go through OpenEditor, which sets the
 * editor session and then requests the editor scene.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Play;
using Velmora.Scenes;

namespace Velmora.Editor;

/// <summary>
/// "My levels" on the map: a button beside the leaderboard that opens the list of the player's
/// own levels (play or edit each, or make a new one), and F8, which opens the editor on a new level.
/// </summary>
public sealed class MyLevels : Component
{
    /// <summary>
    /// Distance from the top of one row to the next; the row image is ROW - 6 = 52 high, which
    /// leaves a gap of 6.
    /// </summary>
    public const float ROW = 58;

    /// <summary>
    /// The full-size shade rather than the box inside it, so toggling it hides or shows the dimming
    /// and the box together.
    /// </summary>
    public GameObject? panel;
    public RectTransform? list;

    public static MyLevels AddToMap(GameObject canvas)
    {
        var open = UIFactory.CreateButton(canvas, "MyLevelsButton", SpriteNames.Button, "", 26, Palette.Label).Localize("MAP_MY_LEVELS");
        open.rectTransform.Place(new Vector2(0, 1), new Vector2(210, 58), new Vector2(246, -22));
        open.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;

        var shade = UIFactory.CreateImage(canvas, "MyLevels", SpriteNames.Dim, Color.White.WithAlpha(0.6f));
        shade.rectTransform.Stretch();
        var box = UIFactory.CreateImage(shade.gameObject, "Box", SpriteNames.Panel);
        // Below the map's banner strip.
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(660, 480), new Vector2(0, 45));
        SceneBuild.Label(box.gameObject, "Title", "", 44, Palette.Gold, new Vector2(0.5f, 0), new Vector2(600, 60), new Vector2(0, 22)).Localize("MAP_MY_LEVELS");
        var scroll = UIFactory.CreateScrollView(box.gameObject, "List");
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(600, 330), new Vector2(0, 96));
        scroll.viewport!.Stretch();
        var fresh = UIFactory.CreateButton(box.gameObject, "NewLevel", SpriteNames.ButtonGreen, "", 26, Palette.Label).Localize("MAP_NEW_LEVEL");
        fresh.rectTransform.Place(new Vector2(0, 1), new Vector2(280, 62), new Vector2(30, -24));
        var close = UIFactory.CreateButton(box.gameObject, "Close", SpriteNames.ButtonRed, "", 26, Palette.Label).Localize("MYLEVELS_CLOSE");
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(200, 62), new Vector2(-30, -24));
        shade.gameObject.SetActive(false);

        // The component sits on the canvas, not on the shade, so hiding the panel does not stop
        // Update from watching for F8.
        var my = canvas.AddComponent<MyLevels>();
        my.panel = shade.gameObject;
        my.list = scroll.content;
        open.onClick.AddListener(my.Open);
        fresh.onClick.AddListener(() => OpenEditor(null));
        close.onClick.AddListener(my.Close);
        return my;
    }

    protected override void Update()
    {
        // The key is ignored while a scene load is pending, so it cannot swap the editor session
        // or request another scene mid-change.
        if (Input.GetKeyDown(Key.F8) && !SceneLoader.IsLoadPending) OpenEditor(null);
    }

    public void Open()
    {
        if (!panel.Exists() || !list.Exists()) return;
        // ToList takes a copy because destroying children changes the collection being walked. Old
        // rows must go first, or reopening would stack new rows over them.
        foreach (var child in list.transform.Children.ToList()) GameObject.DestroyImmediate(child.gameObject);
        // Read from disk at each opening, so newly saved levels appear. Files whose names fail
        // UserLevels.CheckName get no row, and a missing folder gives an empty list.
        var names = UserLevels.List(AppPaths.PersistentDataPath);
        var y = 6f;
        foreach (var name in names)
        {
            var row = UIFactory.CreateImage(list.gameObject, "Level " + name, SpriteNames.Row);
            row.rectTransform.Place(Vector2.Zero, new Vector2(580, ROW - 6), new Vector2(6, y));
            var label = UIFactory.CreateText(row.gameObject, "Name", name, 26, Palette.Cream, TextAlign.Left);
            label.rectTransform.Stretch(18, 0, 260, 0);
            var play = UIFactory.CreateButton(row.gameObject, "Play", SpriteNames.ButtonGreen, "", 22, Palette.Label).Localize("MYLEVELS_PLAY");
            // Play sits 128 further left than Edit: the button's width of 120 plus a gap of 8.
            play.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(120, 44), new Vector2(-136, 0));
            var edit = UIFactory.CreateButton(row.gameObject, "Edit", SpriteNames.Button, "", 22, Palette.Label).Localize("MYLEVELS_EDIT");
            edit.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(120, 44), new Vector2(-8, 0));
            var n = name;
            play.onClick.AddListener(() => PlayOwn(n));
            edit.onClick.AddListener(() => OpenEditor(n));
            y += ROW;
        }
        if (names.Count == 0)
        {
            var none = UIFactory.CreateText(list.gameObject, "None", "", 26, Palette.Cream, TextAlign.Center).Localize("MAP_NO_USER_LEVELS");
            none.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(580, 60), new Vector2(0, 40));
        }
        // The content height follows the rows: three rows leave y at 6 + 3 * 58 = 180, giving 186
        // with the bottom margin.
        list.sizeDelta = new Vector2(0, y + 6);
        panel.SetActive(true);
        Log.Info($"My levels: {names.Count} level(s){(names.Count > 0 ? ": " + string.Join(", ", names) : "")}.");
    }

    public void Close()
    {
        if (panel.Exists()) panel.SetActive(false);
    }

    /// <summary>Plays a saved level with the game's own loader, from the data folder's levels/.</summary>
    public static void PlayOwn(string name)
    {
        var root = UserLevels.Root();
        // The delegate runs when PlayedLevel.Load is called, not at the click, so a load failure
        // surfaces there and not here.
        PlayedLevel.Play(name, () => LevelFiles.Load(root, name), backToEditor: false);
    }

    /// <summary>The editor on a saved level, or on a new one.</summary>
    public static void OpenEditor(string? name)
    {
        if (name is not null)
        {
            // The draft is loaded before anything changes: on failure the player stays on the map,
            // and neither the session nor the scene is touched.
            var (draft, error) = LevelDraft.Load(UserLevels.Root(), name);
            if (draft is null)
            {
                Log.Warning($"My levels: {name} cannot be edited: {error}");
                if (Toast.instance.Exists()) Toast.ShowMessage(error ?? name, 3);
                return;
            }
            EditorSession.Open(draft);
        }
        else EditorSession.Open(null);
        SceneLoader.Request(SceneLoader.EDITOR);
    }
}
