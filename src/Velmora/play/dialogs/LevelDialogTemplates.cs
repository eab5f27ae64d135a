/*
 * Assembles level UI as object trees in code and hands the parts to the components that run them.
 * The result and pause builders start from a shared dialog shell, add content at fixed offsets,
 * then store each part the dialog must reach in one of its fields. LevelDialogs calls the pause
 * button and hint builders. Offsets are measured from the anchor with y growing downwards, so an
 * anchor y of 0 is the top edge and 1 the bottom. Button rows depend on LayoutRow, which must run
 * again whenever a button is shown or hidden.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Play;

/// <summary>The result and pause dialog templates, the level's pause button and its hint tooltips, built in code.</summary>
public static class LevelDialogTemplates
{
    public static readonly Color FailColor = new(1f, 0.55f, 0.42f);
    public const int GuideSortingOrder = 50;

    /// <summary>
    /// The heading and button row take their widths from this, but the vertical offsets in
    /// BuildComplete are plain numbers and need refitting by hand if the height changes.
    /// </summary>
    private static readonly Vector2 ResultSize = new(660, 540);
    private static readonly Vector2 PauseSize = new(640, 500);
    /// <summary>
    /// Three buttons with 24 between them take 3 * 168 + 2 * 24 = 552, which fits the 580 wide
    /// result row and the 560 wide pause row. A fourth button would fit neither.
    /// </summary>
    private const float RowButtonWidth = 168;

    /// <summary>
    /// Builds both the win and the fail heading, and leaves the three row buttons on the same
    /// centre spot. LayoutRow has to run on buttonRow once it is settled whether the next button
    /// shows.
    /// </summary>
    public static CompleteDialog BuildComplete()
    {
        var dialog = DialogTemplates.Shell<CompleteDialog>("CompleteDialog", ResultSize, out var panel);

        var complete = UIFactory.CreateRect(panel, "Complete").gameObject;
        Heading(complete, "RESULT_COMPLETE", Palette.Gold);
        var fail = UIFactory.CreateRect(panel, "Fail").gameObject;
        Heading(fail, "RESULT_FAILED", FailColor);
        var sub = UIFactory.CreateText(fail, "Reason", "", 24, Palette.Cream).Localize("RESULT_FAIL_REASON");
        sub.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(500, 34), new Vector2(0, 94));
        sub.shadowColor = Palette.Shadow.WithAlpha(0.5f);

        var stars = UIFactory.CreateRect(panel, "Stars");
        stars.Place(new Vector2(0.5f, 0), new Vector2(420, 150), new Vector2(0, 118));
        var starsAnim = stars.gameObject.AddComponent<Animator>();
        for (var n = 1; n <= 3; n++)
        {
            var name = StarName(n);
            // These states move nothing themselves; they only last long enough for n star gaps
            // plus the 0.4 seconds one star's pop takes. Each state shares its name with the
            // trigger added for it.
            starsAnim.AddState(new AnimatorState { name = name, length = n * StarLights.STAR_GAP + 0.4f, next = null });
            starsAnim.AddTrigger(name);
        }
        var lights = stars.gameObject.AddComponent<StarLights>();
        lights.starsAnim = starsAnim;
        lights.litStars = new GameObject?[3];
        for (var i = 0; i < 3; i++)
        {
            // The middle star sits higher and larger, the three on an arc.
            var size = i == 1 ? 132f : 106f;
            // Gives x of -132, 0 and 132 with y of 30, 0 and 30. As y grows downwards, the middle
            // star's 0 is the higher place.
            var pos = new Vector2((i - 1) * 132, i == 1 ? 0 : 30);
            var slot = UIFactory.CreateImage(stars.gameObject, "Slot" + (i + 1), SpriteNames.StarEmpty);
            slot.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(size, size), pos);
            var lit = UIFactory.CreateImage(slot.gameObject, "Star", SpriteNames.Star);
            var pop = lit.gameObject.AddComponent<Animator>();
            // The star shrinks from almost double size while fading in. OutBack overshoots its end
            // value, so the scale dips a little below 1 before it settles.
            pop.AddState(new AnimatorState { name = "pop", length = 0.4f, scaleFrom = 1.9f, scaleTo = 1, alphaFrom = 0, alphaTo = 1, ease = Ease.OutBack, next = null });
            pop.AddTrigger("pop");
            // Hidden at first, so only the empty slot beneath it shows. Index i in litStars is the
            // star i + 1 from the left.
            lit.gameObject.SetActive(false);
            lights.litStars[i] = lit.gameObject;
        }

        var caption = UIFactory.CreateText(panel, "ScoreCaption", "", 24, Palette.Cream.WithAlpha(0.8f)).Localize("RESULT_SCORE");
        caption.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 30), new Vector2(0, 290));
        var score = UIFactory.CreateText(panel, "Score", "0", 58, Palette.Label);
        score.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(400, 70), new Vector2(0, 320));
        score.shadowColor = Palette.Shadow;
        score.shadowOffset = new Vector2(3, 3);
        var scoreAnim = score.gameObject.AddComponent<Animator>();
        scoreAnim.AddState(new AnimatorState { name = "animate", length = 0.45f, scaleFrom = 1.35f, scaleTo = 1, ease = Ease.OutBack });
        scoreAnim.AddTrigger("animate");

        var row = UIFactory.CreateRect(panel, "Buttons");
        row.Place(new Vector2(0.5f, 1), new Vector2(ResultSize.X - 80, 76), new Vector2(0, -40));
        var map = RowButton(row.gameObject, "MapButton", SpriteNames.Button, "BUTTON_MAP");
        var toMap = map.gameObject.AddComponent<ButtonGotoScene>();
        toMap.sceneIndex = SceneLoader.MAP;
        toMap.useScreenFader = true;
        var replay = RowButton(row.gameObject, "ReplayButton", SpriteNames.ButtonRed, "BUTTON_REPLAY");
        replay.gameObject.AddComponent<ButtonReplay>().useScreenFader = true;
        var next = RowButton(row.gameObject, "NextButton", SpriteNames.ButtonGreen, "BUTTON_NEXT");
        next.gameObject.AddComponent<ButtonNextLevel>();

        // The shell's own title and message are unused here, because the Complete and Fail groups
        // carry their own headings.
        dialog.title!.text = "";
        dialog.message!.gameObject.SetActive(false);
        dialog.starsAnim = starsAnim;
        dialog.scoreAnim = scoreAnim;
        dialog.scoreText = score;
        dialog.complete = complete;
        dialog.fail = fail;
        dialog.nextButton = next.gameObject;
        dialog.buttonRow = row.gameObject;
        // Built on the panel and not in the row, so LayoutRow does not count it among the buttons
        // it spreads.
        dialog.watchButton = Replay.ButtonWatchReplay.Build(panel);
        return dialog;
    }

    public static PauseDialog BuildPause()
    {
        var dialog = DialogTemplates.Shell<PauseDialog>("PauseDialog", PauseSize, out var panel);
        dialog.title!.Localize("PAUSE_TITLE");
        dialog.message!.gameObject.SetActive(false);

        // The rows are 64 high and start 78 apart, leaving gaps of 14. The last ends at 268 + 64 =
        // 332, above the button row, which starts at 500 - 40 - 76 = 384.
        dialog.music = SwitchRow(panel, "Music", "PAUSE_MUSIC", 112);
        dialog.sound = SwitchRow(panel, "Sound", "PAUSE_SOUND", 190);
        dialog.aimGuide = SwitchRow(panel, "Aim guide", "PAUSE_AIM_GUIDE", 268);

        var row = UIFactory.CreateRect(panel, "Buttons");
        row.Place(new Vector2(0.5f, 1), new Vector2(PauseSize.X - 80, 76), new Vector2(0, -40));
        // Yes means leaving for the map and no means continuing: PauseDialog.Start ties its menu
        // and continue handlers to these two roles.
        dialog.yesButton = RowButton(row.gameObject, "MenuButton", SpriteNames.Button, "BUTTON_MAP");
        dialog.replayButton = RowButton(row.gameObject, "ReplayButton", SpriteNames.ButtonRed, "BUTTON_REPLAY");
        dialog.noButton = RowButton(row.gameObject, "ContinueButton", SpriteNames.ButtonGreen, "BUTTON_CONTINUE");
        // No button of this row is hidden here, so it can be laid out at once, unlike the result
        // row.
        LayoutRow(row.gameObject);

        var close = UIFactory.CreateButton(panel, "CloseButton", SpriteNames.ButtonRed, "X", 30, Palette.Label);
        // Inside the panel's gold trim, not across it.
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(54, 54), new Vector2(-36, 36));
        dialog.closeButton = close;
        return dialog;
    }

    /// <summary>Spreads the row's shown buttons evenly about its centre.</summary>
    public static void LayoutRow(GameObject row)
    {
        var shown = new List<RectTransform>();
        for (var i = 0; i < row.transform.childCount; i++)
        {
            var child = row.transform.GetChild(i).gameObject;
            // Tests the button's own flag and not its parents', so a row can be laid out while its
            // dialog is still hidden. Hidden buttons are skipped and the rest close up.
            if (child.activeSelf && child.GetComponent<RectTransform>() is var rt && rt.Exists()) shown.Add(rt);
        }
        // The distance between neighbouring centres, 192, not the space between edges, which is
        // 24.
        const float gap = RowButtonWidth + 24;
        for (var i = 0; i < shown.Count; i++)
            shown[i].anchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * gap, 0);
    }

    public static Button BuildPauseButton(GameObject canvasObject)
    {
        ArgumentNullException.ThrowIfNull(canvasObject);
        var button = UIFactory.CreateButton(canvasObject, "PauseButton", SpriteNames.Button, "II", 30, Palette.Label);
        button.rectTransform.Place(Vector2.Zero, HudLayout.Pause.size, HudLayout.Pause.position);
        button.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        // Has to sit on the button's own object, since ButtonPause.Awake looks for the Button
        // there to attach its click handler.
        button.gameObject.AddComponent<ButtonPause>();
        return button;
    }

    public static readonly Vector2 HintSize = new(310, 50);
    /// <summary>Seconds a hint stays up unless the player does what it teaches first.</summary>
    public const float HINT_SECONDS = 7;

    /// <summary>A canvas of four small hints, each hidden, and the controller that shows them one at a time.</summary>
    public static GuideController BuildGuides(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // CreateCanvas is given no world, so the current one is set beforehand. It stays set after
        // this method returns.
        World.Current = world;
        var canvas = UIFactory.CreateCanvas("GuideCanvas", GuideSortingOrder);
        Tooltip(canvas.gameObject, Guide.Type.SwitchBalls, "HINT_SWAP_CANNON");
        Tooltip(canvas.gameObject, Guide.Type.TipSkipBall, "HINT_SKIP_BALL");
        Tooltip(canvas.gameObject, Guide.Type.TipSwitchBalls, "HINT_SWITCH_BALLS");
        // LevelDialogs.StartHints writes this message again from the same term when the boss tip
        // is due, so both use the one constant.
        Tooltip(canvas.gameObject, Guide.Type.BeatBoss2, LevelDialogs.BOSS_MESSAGE);
        var controller = canvas.gameObject.AddComponent<GuideController>();
        // Runs after the four hints are on the canvas, because their references are not handed to
        // the controller here.
        controller.UpdateList();
        return controller;
    }

    /// <summary>A hint tooltip showing the term <paramref name="message"/>.</summary>
    private static Guide Tooltip(GameObject canvas, Guide.Type type, string message)
    {
        // The root stays active and carries the Guide, while only its Content child is hidden and
        // later moved beside the cannon.
        var root = UIFactory.CreateRect(canvas, "Guide_" + type).gameObject;
        var guide = root.AddComponent<Guide>();
        guide.type = type;
        guide.autoHideAfterTime = HINT_SECONDS;

        // The hint takes the pointer over its whole panel: a click that just misses its button
        // must not fire the marble under it.
        var panel = UIFactory.CreateImage(root, "Content", SpriteNames.Toast);
        // Near the bottom middle until the level puts it beside the cannon.
        panel.rectTransform.Place(Vector2.Zero, HintSize, new Vector2((HudLayout.Screen.X - HintSize.X) / 2, HudLayout.Footer.y - HintSize.Y - 12));
        var appear = panel.gameObject.AddComponent<Animator>();
        appear.AddState(new AnimatorState
        {
            name = Animator.IdleState, length = 0.3f, scaleFrom = 0.85f, scaleTo = 1, alphaFrom = 0, alphaTo = 1,
            ease = Ease.OutBack, next = null,
        });
        var text = UIFactory.CreateText(panel.gameObject, "Message", "", 17, Palette.Cream, TextAlign.Left).Localize(message);
        // The right margin of 56 keeps the text clear of the button, which takes 46 plus its inset
        // of 7.
        text.rectTransform.Stretch(14, 4, 56, 4);
        text.wrap = true;
        text.raycastTarget = false;
        text.shadowColor = Palette.Shadow;
        var close = UIFactory.CreateButton(panel.gameObject, "GotItButton", SpriteNames.ButtonGreen, "", 18, Palette.Label).Localize("HINT_GOT_IT");
        close.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(46, 36), new Vector2(-7, 0));
        close.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        // The lambda is static and cannot capture, so the guide is passed along as an argument.
        EventTriggerListener.OnClickAddPersistent(close, guide, static g => g.Done(), true);

        guide.content = panel.gameObject;
        guide.messageText = text;
        panel.gameObject.SetActive(false);
        return guide;
    }

    /// <summary>
    /// Both result headings get the same place, so only one of their parent groups should be active
    /// at a time.
    /// </summary>
    private static void Heading(GameObject parent, string term, Color color)
    {
        var title = UIFactory.CreateText(parent, "Title", "", 44, color).Localize(term);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(ResultSize.X - 100, 60), new Vector2(0, 34));
        title.shadowColor = Palette.Shadow;
        title.shadowOffset = new Vector2(3, 3);
    }

    /// <summary>
    /// The label only names the objects, while the term gives the visible text; top is the distance
    /// from the panel's upper edge. The switch is created on, and PauseDialog.Start then sets it to
    /// the stored setting.
    /// </summary>
    private static Toggle SwitchRow(GameObject panel, string label, string term, float top)
    {
        var row = UIFactory.CreateRect(panel, label + "Row");
        row.Place(new Vector2(0.5f, 0), new Vector2(380, 64), new Vector2(0, top));
        var name = UIFactory.CreateText(row.gameObject, "Label", "", 32, Palette.Cream, TextAlign.Left).Localize(term);
        name.rectTransform.Stretch(0, 0, 160, 0);
        name.shadowColor = Palette.Shadow;
        var toggle = UIFactory.CreateToggle(row.gameObject, label + "Toggle", SpriteNames.Button, SpriteNames.ButtonGreen, true);
        toggle.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(140, 60));
        var state = UIFactory.CreateText(toggle.gameObject, "State", "", 26, Palette.Label);
        state.shadowColor = Palette.Shadow;
        // Lets a click on the word reach the toggle beneath it.
        state.raycastTarget = false;
        var shows = toggle.gameObject.AddComponent<ToggleStateText>();
        shows.toggle = toggle;
        shows.text = state;
        return toggle;
    }

    private static Button RowButton(GameObject row, string name, string sprite, string term)
    {
        var button = UIFactory.CreateButton(row, name, sprite, "", 30, Palette.Label).Localize(term);
        // Placed at the row's centre without an offset; LayoutRow gives the final position.
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(RowButtonWidth, 72));
        button.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        return button;
    }

    /// <summary>
    /// The null-forgiving mark relies on StarTrigger having a name for every n passed, which here
    /// is 1 to 3.
    /// </summary>
    private static string StarName(int n) => CompleteDialog.StarTrigger(n)!;
}

/// <summary>Writes on or off on a switch.</summary>
public class ToggleStateText : Component
{
    public Toggle? toggle;
    public Text? text;

    /// <summary>
    /// Reads the switch each frame instead of listening for changes, so the word is also right
    /// after SetIsOnWithoutNotify, which raises no event and is how PauseDialog.Start loads the
    /// settings.
    /// </summary>
    protected override void Update()
    {
        if (toggle.Exists() && text.Exists()) text.text = Texts.Get(toggle.isOn ? "SWITCH_ON" : "SWITCH_OFF");
    }
}
