/*
 * Lays out the editor's controls at fixed places and keeps the settings rows in step with the
 * draft. Build runs once and fills the public fields, after which the controller attaches its own
 * actions to the buttons and the name box. Rows is called when the draft has changed: it recreates
 * the row controls only if the fields or the wave count differ, then refreshes the texts in either
 * case. Progress sizes or hides the autoplay bar. No editing is done here; input goes out through
 * the callbacks given to Rows.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Scenes;

namespace Velmora.Editor;

/// <summary>
/// The editor's controls: the tool buttons and the status line under the field, and down the
/// right the level's name, its fields and waves in the level file's own names, and the autoplay
/// estimate with its progress bar.
/// </summary>
public sealed class EditorPanel
{
    /// <summary>
    /// The tool bar fills the width left of the panel from BAR_Y down, and the panel takes 960 to
    /// 1280. ROW is the step from one settings row to the next; the boxes are 4 lower than that,
    /// which leaves the gap.
    /// </summary>
    public const float PANEL_X = 960, PANEL_WIDTH = 320, ROW = 34, BAR_Y = 540;

    /// <summary>
    /// Keyed by the same term keys as Tools, which the controller uses to find a button.
    /// </summary>
    public readonly Dictionary<string, Button> buttons = new();
    /// <summary>
    /// Null until Build has set them, so a panel is to be had from Build, not from the constructor.
    /// </summary>
    public InputField name = null!;
    public Text status = null!;
    public Text title = null!;
    public Text estimate = null!;
    public Image progressFill = null!;
    public GameObject progressBar = null!;
    public ScrollView scroll = null!;
    /// <summary>
    /// Both collections hold only the controls of the current rows; Rows empties and refills them
    /// when it rebuilds.
    /// </summary>
    public readonly Dictionary<string, InputField> fields = new();
    public readonly List<InputField> waves = new();

    /// <summary>The fields and wave count the rows were last built for.</summary>
    private string rowsKey = "";

    /// <summary>Tool buttons under the field, by term key, in two rows.</summary>
    public static readonly string[][] Tools =
    {
        new[] { "EDITOR_UNDO", "EDITOR_REDO", "EDITOR_PATH_1", "EDITOR_PATH_2", "EDITOR_ADD_PATH", "EDITOR_LAP", "EDITOR_REVERSE", "EDITOR_BRIDGE" },
        new[] { "EDITOR_DELETE", "EDITOR_SIMPLIFY", "EDITOR_CANNON", "EDITOR_WORLD", "EDITOR_TEST", "EDITOR_SAVE", "EDITOR_AUTOPLAY", "EDITOR_BACK" },
    };

    public static EditorPanel Build(GameObject canvas, EditorSession session)
    {
        var p = new EditorPanel();
        // The frame round the field: the bar below it and the panel beside it hide the rest of the world.
        var bar = UIFactory.CreateImage(canvas, "ToolBar", SpriteNames.Panel);
        bar.rectTransform.Place(Vector2.Zero, new Vector2(PANEL_X, Camera.ReferenceSize.Y - BAR_Y), new Vector2(0, BAR_Y));
        var side = UIFactory.CreateImage(canvas, "SidePanel", SpriteNames.Panel);
        side.rectTransform.Place(Vector2.Zero, new Vector2(PANEL_WIDTH, Camera.ReferenceSize.Y), new Vector2(PANEL_X, 0));

        // Eight buttons and seven gaps between margins of 11: (960 - 22 - 42) / 8 = 112 each. The
        // last starts at 11 + 7 * 118 = 837 and ends at 949. A ninth button in a row would run
        // into the side panel unless the 7 and the 8 change too.
        const float gap = 6, width = (PANEL_X - 22 - 7 * gap) / 8, height = 46;
        for (var r = 0; r < Tools.Length; r++)
            for (var c = 0; c < Tools[r].Length; c++)
            {
                var key = Tools[r][c];
                var sprite = key is "EDITOR_TEST" or "EDITOR_SAVE" ? SpriteNames.ButtonGreen : key == "EDITOR_BACK" ? SpriteNames.ButtonRed : SpriteNames.Button;
                var b = UIFactory.CreateButton(canvas, key, sprite, "", 17, Palette.Label).Localize(key);
                // The rows start at 550 and 602, so the second ends at 648, just above the status
                // line at 652.
                b.rectTransform.Place(Vector2.Zero, new Vector2(width, height), new Vector2(11 + c * (width + gap), BAR_Y + 10 + r * (height + gap)));
                p.buttons[key] = b;
            }
        p.status = UIFactory.CreateText(canvas, "Status", "", 18, Palette.Cream, TextAlign.Left);
        p.status.rectTransform.Place(Vector2.Zero, new Vector2(PANEL_X - 30, 64), new Vector2(16, BAR_Y + 112));
        p.status.shadowColor = Palette.Shadow;

        p.title = SceneBuild.Label(canvas, "Title", "", 26, Palette.Gold, Vector2.Zero, new Vector2(PANEL_WIDTH - 20, 36), new Vector2(PANEL_X + 10, 10));
        p.title.Localize("EDITOR_TITLE");
        var nameLabel = UIFactory.CreateText(canvas, "NameLabel", "", 18, Palette.Cream, TextAlign.Left).Localize("EDITOR_NAME");
        nameLabel.rectTransform.Place(Vector2.Zero, new Vector2(90, ROW), new Vector2(PANEL_X + 14, 52));
        p.name = UIFactory.CreateInputField(canvas, "LevelName", SpriteNames.Toast, "", 18, LevelLimits.MaxNameLength);
        p.name.rectTransform.Place(Vector2.Zero, new Vector2(PANEL_WIDTH - 120, ROW), new Vector2(PANEL_X + 106, 52));
        // Filled from the session, which holds the name apart from this panel.
        p.name.text = session.saveName;

        p.scroll = UIFactory.CreateScrollView(canvas, "Settings");
        // The list covers 96 to 566; the estimate begins at 574 and the bar at 676, so a taller
        // list would cover them.
        p.scroll.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(PANEL_WIDTH - 16, 470), new Vector2(PANEL_X + 8, 96));
        p.scroll.viewport!.Stretch();

        p.estimate = UIFactory.CreateText(canvas, "Estimate", "", 17, Palette.Cream, TextAlign.Left);
        p.estimate.rectTransform.Place(Vector2.Zero, new Vector2(PANEL_WIDTH - 24, 92), new Vector2(PANEL_X + 12, 574));
        p.estimate.shadowColor = Palette.Shadow;
        var frame = UIFactory.CreateImage(canvas, "AutoplayProgress", SpriteNames.BarFrame);
        frame.rectTransform.Place(Vector2.Zero, new Vector2(PANEL_WIDTH - 24, 22), new Vector2(PANEL_X + 12, 676));
        p.progressBar = frame.gameObject;
        // A child of the frame, so hiding the frame hides the fill as well.
        p.progressFill = UIFactory.CreateImage(frame.gameObject, "Fill", SpriteNames.BarFill);
        // Starts at width 0 and is widened by Progress. The inset of 3 on each side fits the 16
        // high fill into the 22 high frame.
        p.progressFill.rectTransform.Place(Vector2.Zero, new Vector2(0, 16), new Vector2(3, 3));
        p.progressBar.SetActive(false);
        return p;
    }

    /// <summary>The settings rows for the draft's fields and waves; rebuilt only when the set of rows changed.</summary>
    public void Rows(LevelEditor editor, Action<string, string> setField, Action<int, string> setWave, Action addWave, Action removeWave)
    {
        var fieldList = editor.Fields().ToList();
        // Holds the names and the wave count but no values: fields x and y with three waves give
        // "x,y|3". A changed value therefore leaves the boxes alone, and with them the one being
        // typed in. The bar sign is there even for empty lists, so the first call differs from the
        // initial "" and builds the rows.
        var key = string.Join(",", fieldList) + "|" + editor.Draft.level.attacks.Count;
        if (key != rowsKey)
        {
            rowsKey = key;
            var content = scroll.content!;
            // Destroying a child changes the collection being walked, so the loop runs over a
            // copy.
            foreach (var child in content.transform.Children.ToList()) GameObject.DestroyImmediate(child.gameObject);
            // The old boxes are destroyed by now; leaving them here would let the refresh below
            // and the controller's focus test reach dead controls.
            fields.Clear();
            waves.Clear();
            // The top of the next row, moved on by ROW after each one; the header and the buttons
            // below take their place from it too.
            var y = 4f;
            foreach (var f in fieldList)
            {
                var label = UIFactory.CreateText(content.gameObject, "Label " + f, f, 15, Palette.Cream, TextAlign.Left);
                label.rectTransform.Place(Vector2.Zero, new Vector2(170, ROW - 4), new Vector2(6, y));
                var input = UIFactory.CreateInputField(content.gameObject, f, SpriteNames.Toast, "", 15, 64);
                input.rectTransform.Place(Vector2.Zero, new Vector2(118, ROW - 4), new Vector2(178, y));
                var field = f;
                input.onEndEdit.AddListener(text => setField(field, text));
                fields[f] = input;
                y += ROW;
            }
            var header = UIFactory.CreateText(content.gameObject, "AttacksLabel", nameof(Attacks.attacks), 16, Palette.Gold, TextAlign.Left);
            header.rectTransform.Place(Vector2.Zero, new Vector2(200, ROW - 4), new Vector2(6, y));
            y += ROW;
            for (var i = 0; i < editor.Draft.level.attacks.Count; i++)
            {
                var input = UIFactory.CreateInputField(content.gameObject, "Wave " + (i + 1), SpriteNames.Toast, "", 13, LevelLimits.MaxWaveStringLength);
                input.rectTransform.Place(Vector2.Zero, new Vector2(PANEL_WIDTH - 34, ROW - 4), new Vector2(6, y));
                // The loop has a single i shared by the listeners it makes. Without this copy,
                // with three waves, each box would report index 3 once the loop is done.
                var index = i;
                input.onEndEdit.AddListener(text => setWave(index, text));
                waves.Add(input);
                y += ROW;
            }
            var add = UIFactory.CreateButton(content.gameObject, "AddWave", SpriteNames.Button, "", 16, Palette.Label).Localize("EDITOR_ADD_WAVE");
            add.rectTransform.Place(Vector2.Zero, new Vector2(140, ROW), new Vector2(6, y + 2));
            // Attached once per rebuild, together with the new buttons; callbacks passed to later
            // calls are not used until the rows are built again.
            add.onClick.AddListener(addWave);
            var remove = UIFactory.CreateButton(content.gameObject, "RemoveWave", SpriteNames.Button, "", 16, Palette.Label).Localize("EDITOR_REMOVE_WAVE");
            remove.rectTransform.Place(Vector2.Zero, new Vector2(140, ROW), new Vector2(156, y + 2));
            remove.onClick.AddListener(removeWave);
            // Gives the scroll view its height. Ten fields and three waves with the header make 14
            // rows: y = 4 + 14 * 34 = 480 and the height 524, more than the 470 in view, so the
            // list scrolls.
            content.sizeDelta = new Vector2(0, y + ROW + 10);
        }
        // Runs on each call, rebuilt or not. The box with focus is passed over so that a redraw
        // does not wipe out what is being typed.
        foreach (var (f, input) in fields)
            if (!input.isFocused) input.text = editor.FieldText(f);
        // The wave count is part of the key, so there are as many boxes as waves in the draft and
        // the index stays in range.
        for (var i = 0; i < waves.Count; i++)
            if (!waves[i].isFocused) waves[i].text = editor.WaveText(i);
    }

    /// <summary>The autoplay bar: hidden when nothing runs.</summary>
    public void Progress(float? share)
    {
        progressBar.SetActive(share is not null);
        // The full width is the frame's 296 less 3 on each side, which is 290: a share of 0.5
        // gives 145. The clamp keeps the fill within the frame for shares outside 0 to 1.
        if (share is { } s) progressFill.rectTransform.sizeDelta = new Vector2((PANEL_WIDTH - 30) * Math.Clamp(s, 0, 1), 16);
    }
}
