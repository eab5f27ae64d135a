/*
 * Assembles the leaderboard screen as a tree of objects in code and returns its LeaderBoard
 * component with the references it needs. Build makes the root and panel first, then the header,
 * tabs, scrolling list, own row and notices, using one private helper per repeated piece. Three
 * medal rows are created in the list at once, while ordinary rows are represented by a single
 * parentless template stored on the board. Positions are plain numbers that depend on one another,
 * so a change to a size or margin here usually means checking its neighbours. The root, medal
 * rows, own row and notices start inactive, and showing them is left to the code that runs the
 * screen.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.BackendClient;

/// <summary>The leaderboard screen's scene data: a carved panel with tabs, the rows, the own row and the two notice panels.</summary>
public static class LeaderBoardTemplates
{
    /// <summary>
    /// The row width is centred in this width: (1000 - 880) / 2 leaves 60 on each side of the list.
    /// BuildNotice has that 60 written out, so change both together.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1000, 680);
    public static readonly Vector2 RowSize = new(880, 66);
    public const float RowSpacing = 8;
    /// <summary>
    /// Insets of the list from the panel's top and bottom edges. They leave 680 - 176 - 118 = 386
    /// units, and with rows 66 + 8 = 74 apart about five rows show at once. The tabs end at 100 +
    /// 62 = 162, just above the list.
    /// </summary>
    public const float ListTop = 176;
    /// <summary>
    /// Leaves room for the own row, which takes 76 plus its 30 margin, 106 in total, and so stays
    /// 12 below the list.
    /// </summary>
    public const float ListBottom = 118;

    /// <summary>Medal tints of the top three rows' plates.</summary>
    public static readonly Color[] TopTints = [new(1f, 0.86f, 0.45f), new(0.86f, 0.9f, 0.96f), new(0.95f, 0.7f, 0.5f)];
    public static readonly Color SelfTint = new(0.55f, 0.85f, 0.7f);
    public static readonly Color OrdinaryTint = new(0.62f, 0.56f, 0.5f);

    /// <summary>Builds the screen, inactive, under <paramref name="parent"/> (the dialog canvas).</summary>
    public static LeaderBoard Build(GameObject parent)
    {
        var root = UIFactory.CreateRect(parent, "LeaderBoard").gameObject;
        // Switched off before anything is added, so the screen is not shown half built; the caller
        // has to activate it.
        root.SetActive(false);
        UIFactory.CreateImage(root, "Backdrop", SpriteNames.Dim, Color.White.WithAlpha(DialogTemplates.BackdropAlpha));
        var panel = UIFactory.CreateImage(root, "Panel", SpriteNames.Panel);
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), PanelSize);
        var p = panel.gameObject;

        var title = UIFactory.CreateText(p, "Title", "", 44, Palette.Gold).Localize("LEADERBOARD_TITLE");
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(500, 60), new Vector2(0, 26));
        title.shadowColor = Palette.Shadow;

        var close = UIFactory.CreateButton(p, "Button_Close", SpriteNames.CloseIcon, "");
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(64, 64), new Vector2(-26, 24));

        // The player's own header: head, name and flag.
        var head = UIFactory.CreateImage(p, "Image_HeaderHead", SpriteNames.HeadUnknown);
        // Pictures that are mere decoration give up pointer hits, here and in the rows, so they do
        // not take clicks from what lies beneath them.
        head.raycastTarget = false;
        head.rectTransform.Place(Vector2.Zero, new Vector2(76, 76), new Vector2(44, 22));
        var flag = UIFactory.CreateImage(head.gameObject, "Image_HeaderFlag", SpriteNames.White);
        flag.raycastTarget = false;
        flag.rectTransform.Place(new Vector2(1, 1), new Vector2(36, 24), new Vector2(10, 4));
        // Hidden until a country is known, because the plain white sprite would otherwise show as
        // a white block.
        flag.enabled = false;
        var name = UIFactory.CreateText(p, "Text_HeaderName", "", 28, Palette.Cream, TextAlign.Left);
        name.rectTransform.Place(Vector2.Zero, new Vector2(230, 40), new Vector2(132, 40));
        name.shadowColor = Palette.Shadow;

        // The tab names do not match what the tabs show: this one is labelled with the highest
        // level, the next with the total stars. At 300 wide and 170 either side of the centre,
        // they stand 40 apart.
        Tab(p, LeaderBoard.HeadShotTabName, "LEADERBOARD_HIGHEST_LEVEL", -170);
        Tab(p, LeaderBoard.KillShotTabName, "LEADERBOARD_TOTAL_STARS", 170);

        var scroll = UIFactory.CreateScrollView(p, "LeaderBoardScroll");
        scroll.GetComponent<RectTransform>()!.Stretch((PanelSize.X - RowSize.X) / 2, ListTop, (PanelSize.X - RowSize.X) / 2, ListBottom);
        var content = scroll.content!;
        content.gameObject.name = "LeaderBoardItemContent";
        // One column with a fixed cell size turns the grid into a vertical list.
        var grid = content.gameObject.AddComponent<GridLayout>();
        grid.cellSize = RowSize;
        grid.spacing = new Vector2(0, RowSpacing);
        grid.columns = 1;

        // Added before the rows because the loop below stores each one in the component, whose
        // topThree must already have three slots.
        var board = root.AddComponent<LeaderBoard>();
        // These rows go in first and so are the content's first children, TopRank1 to TopRank3,
        // tinted by the same index.
        for (var i = 0; i < 3; i++)
        {
            var top = Row(content.gameObject, "TopRank" + (i + 1), TopTints[i], medal: true);
            top.gameObject.SetActive(false);
            board.topThree[i] = top;
        }
        // With no parent the template stays out of the list itself; the board holds the reference
        // to it.
        var template = Row(null, "LeaderBoardItem", OrdinaryTint, medal: false);
        board.itemTemplate = template;

        // Just the head image is handed over. The row's other parts can be reached through the
        // object tree, so take care when renaming or reordering them.
        board.selfRowHead = BuildSelfRow(p);
        // Both notices cover the list's area and are created after it. They are not stored on the
        // board, so their names are the handle for finding them.
        BuildNotice(p, "NullLeaderboardTips", "LEADERBOARD_EMPTY", spinner: false);
        BuildNotice(p, "DownLoadLeaderBoardTips", "LEADERBOARD_LOADING", spinner: true);

        board.headerName = name;
        board.headerHead = head;
        board.headerFlag = flag;
        board.closeButton = close;
        return board;
    }

    /// <summary>
    /// Places a tab x units from the panel's centre line. The label is made by CreateButton before
    /// the glow is added, which keeps the glow in second place among the children.
    /// </summary>
    private static Button Tab(GameObject panel, string name, string term, float x)
    {
        var tab = UIFactory.CreateButton(panel, name, SpriteNames.Button, "", 30, Palette.Label).Localize(term);
        tab.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 62), new Vector2(x, 100));
        tab.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        // The second child is the highlight the screen switches.
        var glow = UIFactory.CreateImage(tab.gameObject, "Selected", SpriteNames.TabGlow);
        glow.raycastTarget = false;
        // Negative insets push the glow past the button's edges: 14 on the left and right, 10
        // above and below, so 328 by 82 around a 300 by 62 button.
        glow.rectTransform.Stretch(-14, -10, -14, -10);
        return tab;
    }

    /// <summary>A row: plate, medal or rank, head with its flag, name and value. Without a parent it is a template.</summary>
    private static LeaderBoardItem Row(GameObject? parent, string name, Color tint, bool medal)
    {
        GameObject go;
        if (!parent.Exists())
        {
            go = GameObject.CreateTemplate(name);
            // A template comes without the RectTransform that the sizing below relies on, so it is
            // added by hand.
            go.AddComponent<RectTransform>();
        }
        else
        {
            go = UIFactory.CreateRect(parent, name).gameObject;
        }
        go.GetComponent<RectTransform>()!.sizeDelta = RowSize;
        var plate = go.AddComponent<Image>();
        plate.sprite = SpriteNames.Row;
        plate.color = tint;
        plate.raycastTarget = false;
        var item = go.AddComponent<LeaderBoardItem>();
        // A row has either a medal or a rank text; the other field is left unset, so code filling
        // a row must allow for that.
        if (medal)
        {
            var m = UIFactory.CreateImage(go, "Image_Medal", SpriteNames.Medal(1));
            m.raycastTarget = false;
            m.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(58, 58), new Vector2(14, 0));
            item.medalImg = m;
        }
        else
        {
            var rank = UIFactory.CreateText(go, "Text_Rank", "", 30, Palette.Cream);
            rank.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 50), new Vector2(10, 0));
            rank.shadowColor = Palette.Shadow;
            item.rankTxt = rank;
        }
        item.headImg = Head(go, out item.flagImg);
        item.nameTxt = NameText(go, "Text_Name");
        item.valueTxt = ValueText(go, "Text_Value");
        // Built last, since it receives the item and the fields above are then already filled.
        item.watchButton = Replay.ButtonWatchShared.Build(go, item);
        return item;
    }

    /// <summary>
    /// Head and flag share the left part of the row: the head spans 88 to 144 and the flag 156 to
    /// 195, which clears the rank before them and the name that starts at 210.
    /// </summary>
    private static Image Head(GameObject row, out Image flag)
    {
        var head = UIFactory.CreateImage(row, "Image_Head", SpriteNames.HeadUnknown);
        head.raycastTarget = false;
        head.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(88, 0));
        flag = UIFactory.CreateImage(row, "Image_Country", SpriteNames.White);
        flag.raycastTarget = false;
        flag.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(39, 26), new Vector2(156, 0));
        flag.enabled = false;
        return head;
    }

    /// <summary>
    /// The name box runs from 210 to 690, and the value box starts at 880 - 28 - 160 = 692.
    /// Widening either one makes them overlap.
    /// </summary>
    private static Text NameText(GameObject row, string name)
    {
        var t = UIFactory.CreateText(row, name, "", 28, Palette.Label, TextAlign.Left);
        t.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(480, 48), new Vector2(210, 0));
        t.shadowColor = Palette.Shadow;
        return t;
    }

    private static Text ValueText(GameObject row, string name)
    {
        var t = UIFactory.CreateText(row, name, "", 32, Palette.Gold, TextAlign.Right);
        t.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(160, 48), new Vector2(-28, 0));
        t.shadowColor = Palette.Shadow;
        return t;
    }

    /// <summary>
    /// Builds the player's own row, pinned to the panel's bottom edge outside the scrolling list,
    /// and returns its head image. It is 76 high instead of 66 to fit the caption above the name.
    /// </summary>
    private static Image BuildSelfRow(GameObject panel)
    {
        var self = UIFactory.CreateImage(panel, "SelfRankItem", SpriteNames.Row, SelfTint);
        self.raycastTarget = false;
        self.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(RowSize.X, 76), new Vector2(0, -30));
        var go = self.gameObject;
        // No place on the board yet reads as dashes.
        var rank = UIFactory.CreateText(go, "Text_SelfRank", SelfProfile.NoRank, 30, Palette.Cream);
        rank.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 50), new Vector2(10, 0));
        rank.shadowColor = Palette.Shadow;
        var head = UIFactory.CreateImage(go, "Image_SelfHead", SpriteNames.HeadUnknown);
        head.raycastTarget = false;
        head.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(86, 0));
        var you = UIFactory.CreateText(go, "Caption", "", 20, Palette.Gold, TextAlign.Left).Localize("LEADERBOARD_YOU");
        you.rectTransform.Place(new Vector2(0, 0), new Vector2(100, 24), new Vector2(210, 4));
        var flag = UIFactory.CreateImage(go, "Image_SelfCountry", SpriteNames.White);
        flag.raycastTarget = false;
        flag.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(39, 26), new Vector2(156, 0));
        flag.enabled = false;
        var name = NameText(go, "Text_SelfName");
        // Moves the name 8 below the middle to make room for the caption, which takes 4 to 28 from
        // the top. The assignment replaces both coordinates, so the 210 is repeated.
        name.rectTransform.anchoredPosition = new Vector2(210, 8);
        ValueText(go, "Text_SelfKillNum").text = SelfProfile.NoRank;
        go.SetActive(false);
        return head;
    }

    /// <summary>
    /// Builds a message over the list's area, hidden at first, optionally with a spinner above the
    /// text.
    /// </summary>
    private static void BuildNotice(GameObject panel, string name, string term, bool spinner)
    {
        var rect = UIFactory.CreateRect(panel, name);
        rect.Stretch(60, ListTop, 60, ListBottom);
        var go = rect.gameObject;
        if (spinner)
        {
            // The first child is what turns.
            var turn = UIFactory.CreateImage(go, "Spinner", SpriteNames.Spinner);
            turn.raycastTarget = false;
            turn.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(104, 104), new Vector2(0, -40));
        }
        var label = UIFactory.CreateText(go, "Text", "", 30, Palette.Cream).Localize(term);
        // With a spinner the text moves 70 down: the spinner spans -92 to 12 around the centre and
        // the text 15 to 125, so they do not touch. Without one the text is centred.
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 110), new Vector2(0, spinner ? 70 : 0));
        label.wrap = true;
        label.shadowColor = Palette.Shadow;
        go.SetActive(false);
    }
}
