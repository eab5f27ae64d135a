/*
 * Builds the profile dialog's object tree in code: a shell with a close button, then an info panel
 * and a head chooser that share the same panel. The object names are a contract with
 * SelfProfile.Awake, which finds its parts by them, so a name changed on one side must change on
 * the other. The chooser instead gets its button, container and cell template assigned directly,
 * and makes its portrait cells from that template when it opens. Place calls take an anchor, a
 * size and an offset.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.BackendClient;

/// <summary>The profile dialog's scene data: the info panel (head, name field, ranks, coins) and the head chooser.</summary>
public static class SelfProfileTemplates
{
    public static readonly Vector2 PanelSize = new(900, 620);
    /// <summary>Most characters a typed name may have.</summary>
    public const int NameLimit = 16;
    /// <summary>
    /// The grid and the cell template both use this size, so a cell fits its slot.
    /// </summary>
    public static readonly Vector2 CellSize = new(118, 118);
    public const float CellSpacing = 18;
    public const int CellColumns = 6;

    public static SelfProfile Build()
    {
        var dialog = DialogTemplates.Shell<SelfProfile>("SelfProfile", PanelSize, out var panel);
        dialog.title!.Localize("PROFILE_TITLE");
        var close = UIFactory.CreateButton(panel, "Button_Close", SpriteNames.CloseIcon, "");
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(60, 60), new Vector2(-26, 26));
        // The lambda is static and captures nothing; the dialog is passed in as its argument.
        // Closing this way also sends a valid typed name, just as the done button does.
        EventTriggerListener.OnClickAddPersistent(close, dialog, static d => d.Close(), true);

        BuildInfoPlane(panel, dialog);
        BuildChooser(panel);
        return dialog;
    }

    private static void BuildInfoPlane(GameObject panel, SelfProfile dialog)
    {
        // Holds all that must vanish while the chooser is open, since SelfProfile switches this
        // one object off and on.
        var plane = UIFactory.CreateRect(panel, "SelfInfoPlane").gameObject;
        var head = UIFactory.CreateImage(plane, "Image_SelfHead", SpriteNames.HeadUnknown);
        head.raycastTarget = false;
        head.rectTransform.Place(Vector2.Zero, new Vector2(190, 190), new Vector2(70, 108));
        var change = UIFactory.CreateButton(plane, "Button_ChangeSelfHead", SpriteNames.Button, "", 26, Palette.Label).Localize("PROFILE_CHANGE_HEAD");
        change.rectTransform.Place(Vector2.Zero, new Vector2(210, 60), new Vector2(60, 312));
        change.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;

        Caption(plane, "Caption_Name", "PROFILE_YOUR_NAME", new Vector2(310, 112), new Vector2(300, 36), TextAlign.Left);
        // The same NameLimit goes to the field and to the rule text below, so the stated rule and
        // the field agree.
        var field = UIFactory.CreateInputField(plane, "InputField_SelfNameInputField", SpriteNames.Toast, "", 32, NameLimit);
        // SizeTip measures this placeholder when the player has no name yet.
        if (field.placeholder is Text placeholder) placeholder.Localize("PROFILE_TYPE_NAME");
        field.rectTransform.Place(Vector2.Zero, new Vector2(450, 66), new Vector2(300, 150));
        field.textComponent!.shadowColor = Palette.Shadow;
        // Measures the name for the hint beside it; never drawn itself.
        var tip = UIFactory.CreateText(field.gameObject, "Text_InputTips", "", 32, Color.Clear, TextAlign.Left);
        // The width starts at 0 and is set by SelfProfile.SizeTip. The font size is 32 like the
        // field's, so the measured width matches the name as typed.
        tip.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 44), new Vector2(14, 0));
        // A child of the measuring text, anchored to its right edge, so it moves to the end of the
        // name when the width is set.
        var pencil = UIFactory.CreateImage(tip.gameObject, "Image_Tips", SpriteNames.Pencil);
        pencil.raycastTarget = false;
        pencil.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(46, 46), new Vector2(58, 0));

        var length = UIFactory.CreateText(plane, "Text_LengthTips", "", 22, Color.White, TextAlign.Right);
        length.rectTransform.Place(Vector2.Zero, new Vector2(110, 30), new Vector2(640, 222));
        length.shadowColor = Palette.Shadow;
        var wrong = UIFactory.CreateText(plane, "Text_WrongTips", "", 22, SelfProfile.WrongColor, TextAlign.Left).Localize("PROFILE_NAME_RULE", NameLimit);
        wrong.rectTransform.Place(Vector2.Zero, new Vector2(330, 30), new Vector2(306, 222));
        wrong.shadowColor = Palette.Shadow;
        // Starts hidden; SelfProfile.ShowLength turns it on while the typed name breaks the rule.
        wrong.gameObject.SetActive(false);

        // The plates land at x = 300, 452 and 604: each is 140 wide, so a step of 152 leaves a gap
        // of 12.
        var x = 300f;
        foreach (var (name, caption) in new[]
                 {
                     ("Text_GlobalHeadShotRank", "PROFILE_LEVEL_RANK"), ("Text_GlobalHeadShotNum", "PROFILE_HIGHEST_LEVEL"), ("Text_GlobalKillNum", "PROFILE_STARS"),
                 })
        {
            Stat(plane, name, caption, new Vector2(x, 268), null);
            x += 152;
        }
        Stat(plane, "Text_SelfCoinNum", "PROFILE_COINS", new Vector2(300, 380), SpriteNames.CoinIcon);

        var done = DialogTemplates.AddButton(panel, "Button_Done", SpriteNames.ButtonGreen, "PROFILE_DONE", new Vector2(0, -34));
        EventTriggerListener.OnClickAddPersistent(done, dialog, static d => d.Close(), true);
        // Placed against the panel first, then moved under the info panel so that it disappears
        // while the chooser is open. Passing false keeps its local placement instead of its world
        // position.
        done.gameObject.transform.SetParent(plane.transform, false);
    }

    /// <summary>A small plate with a caption above a number.</summary>
    private static Text Stat(GameObject plane, string name, string caption, Vector2 at, string? icon)
    {
        // The prefix keeps the plate's name apart from the number's, which carries the bare name
        // that SelfProfile looks up.
        var plate = UIFactory.CreateImage(plane, "Plate_" + name, SpriteNames.Row, LeaderBoardTemplates.OrdinaryTint);
        plate.raycastTarget = false;
        plate.rectTransform.Place(Vector2.Zero, icon is null ? new Vector2(140, 96) : new Vector2(440, 70), at);
        var go = plate.gameObject;
        // Without an icon the plate is a small tile with the caption on top and the number below;
        // with one it is a wide row of icon, caption and right-aligned number.
        if (icon is null)
        {
            Caption(go, "Caption", caption, new Vector2(0, 8), new Vector2(140, 28), TextAlign.Center).fontSize = 20;
            var value = UIFactory.CreateText(go, name, "", 34, Palette.Gold);
            value.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(140, 48), new Vector2(0, -8));
            value.shadowColor = Palette.Shadow;
            return value;
        }
        var img = UIFactory.CreateImage(go, "Icon", icon);
        img.raycastTarget = false;
        img.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(14, 0));
        Caption(go, "Caption", caption, new Vector2(72, 0), new Vector2(160, 70), TextAlign.Left);
        var coins = UIFactory.CreateText(go, name, "", 34, Palette.Gold, TextAlign.Right);
        coins.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(200, 50), new Vector2(-20, 0));
        coins.shadowColor = Palette.Shadow;
        return coins;
    }

    /// <summary>A caption showing the term <paramref name="term"/>.</summary>
    private static Text Caption(GameObject parent, string name, string term, Vector2 at, Vector2 size, TextAlign align)
    {
        // Created empty, as Localize supplies the words from the term.
        var t = UIFactory.CreateText(parent, name, "", 26, Palette.Cream, align).Localize(term);
        t.rectTransform.Place(Vector2.Zero, size, at);
        t.shadowColor = Palette.Shadow;
        return t;
    }

    private static void BuildChooser(GameObject panel)
    {
        var plane = UIFactory.CreateRect(panel, "ChangeHeadPlane").gameObject;
        Caption(plane, "Caption", "PROFILE_CHOOSE_HEAD", new Vector2(0, 100), new Vector2(PanelSize.X, 40), TextAlign.Center);
        var gridRect = UIFactory.CreateRect(plane, "GridLayoutGroup_HeadImageContainer");
        // Six cells and the five gaps between them: 6 * 118 + 5 * 18 = 798, which fits the panel's
        // 900. The height, 2 * 118 + 18 = 254, has room for two rows, or 12 portraits.
        var gridWidth = CellColumns * CellSize.X + (CellColumns - 1) * CellSpacing;
        gridRect.Place(new Vector2(0.5f, 0), new Vector2(gridWidth, 2 * CellSize.Y + CellSpacing), new Vector2(0, 196));
        var grid = gridRect.gameObject.AddComponent<GridLayout>();
        grid.cellSize = CellSize;
        grid.spacing = new Vector2(CellSpacing, CellSpacing);
        grid.columns = CellColumns;
        grid.fitHeight = false;
        var back = DialogTemplates.AddButton(plane, "Button_Back", SpriteNames.ButtonGreen, "PROFILE_DONE", new Vector2(0, -34));
        var chooser = plane.AddComponent<ChangeHeadPlane>();
        // ChangeHeadPlane.Awake searches by name only for what is unset, but it has no search for
        // cellTemplate, so that must be assigned here.
        chooser._backBtn = back;
        chooser._headImageContainer = gridRect.transform;
        chooser.cellTemplate = Cell();
    }

    /// <summary>
    /// Makes the pattern that ChangeHeadPlane.Open copies once per portrait; the picture, index and
    /// link to the chooser are filled in on each copy.
    /// </summary>
    private static HeadIconItem Cell()
    {
        var go = GameObject.CreateTemplate("HeadIconItem");
        go.AddComponent<RectTransform>().sizeDelta = CellSize;
        var frame = go.AddComponent<Image>();
        frame.sprite = SpriteNames.HeadFrame;
        var button = go.AddComponent<Button>();
        button.targetGraphic = frame;
        var head = UIFactory.CreateImage(go, "Image_Head", SpriteNames.HeadUnknown);
        // The portrait, the glow and the tick ignore the pointer, so a click anywhere on the cell
        // reaches the frame's button.
        head.raycastTarget = false;
        head.rectTransform.Stretch(8, 8, 8, 8);
        var chosen = UIFactory.CreateImage(go, "Image_Choose", SpriteNames.TabGlow);
        chosen.raycastTarget = false;
        // Negative margins let the glow reach 10 beyond the frame on each side, less than the 18
        // between cells.
        chosen.rectTransform.Stretch(-10, -10, -10, -10);
        // A child of the glow, so UpdateChoose shows or hides both by switching one object.
        var tick = UIFactory.CreateImage(chosen.gameObject, "Tick", SpriteNames.HeadChosen);
        tick.raycastTarget = false;
        tick.rectTransform.Place(new Vector2(1, 1), new Vector2(42, 42), new Vector2(-6, -6));
        var item = go.AddComponent<HeadIconItem>();
        // HeadIconItem does not search for its parts; one left unassigned here would be skipped by
        // its Exists checks.
        item._headImg = head;
        item._chooseImg = chosen;
        item._chooseBtn = button;
        return item;
    }
}
