/*
 * Runs the dialog that holds two prize wheels and lets one show at a time. Awake finds the buttons
 * and wheels by object name and hooks up the clicks. OnEnable then picks the opening tab by the
 * free-spin clock, and ChangeLuckDrawPlane does each switch. The quit button's visibility doubles
 * as the lock: while it is hidden, tab clicks and the back key do nothing, so whoever hides it
 * through SetQuitBtnState must show it again.
 */
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.LuckyDraw;

/// <summary>The lucky-draw dialog: the daily and the little-spend wheel under two tabs, and the quit button.</summary>
public class LuckDrawPlane : Dialog
{
    public static LuckDrawPlane? instacne
    {
        get => ServiceTable.Scene.Get<LuckDrawPlane>();
        set => ServiceTable.Scene.Set(value);
    }

    public LuckDrawType nowDrawType = LuckDrawType.DailyLuckDraw;

    public Button? quitButton;
    public Button? dailyButton;
    public Button? littleSpentButton;
    public LuckDrawTypePlane? dailyPlane;
    public LuckDrawTypePlane? littleSpentPlane;

    protected override void Awake()
    {
        base.Awake();
        instacne = this;
        // These names must match the ones LuckDrawTemplates gives its objects. A name that is not
        // found leaves the field null, and the checks below then skip it without an error.
        quitButton = GameUtility.FindDeepChild<Button>(transform, "Button_Quit");
        dailyButton = GameUtility.FindDeepChild<Button>(transform, "Button_Daily");
        littleSpentButton = GameUtility.FindDeepChild<Button>(transform, "Button_LittleSpent");
        dailyPlane = GameUtility.FindDeepChild<LuckDrawTypePlane>(transform, "DailyLuckDraw");
        littleSpentPlane = GameUtility.FindDeepChild<LuckDrawTypePlane>(transform, "LowerSpentLuckDraw");
        if (quitButton.Exists()) EventTriggerListener.OnClickAddListener(quitButton, OnClickQuitBtn, true);
        if (dailyButton.Exists()) EventTriggerListener.OnClickAddListener(dailyButton, () => ChangeLuckDrawPlane(LuckDrawType.DailyLuckDraw), true);
        if (littleSpentButton.Exists())
            EventTriggerListener.OnClickAddListener(littleSpentButton, () => ChangeLuckDrawPlane(LuckDrawType.LowerSpentLuckDraw), true);
    }

    protected override void OnDestroy()
    {
        // Another dialog may have taken the slot since, so only this one's own entry is cleared.
        if (instacne == this) instacne = null;
    }

    protected override void OnEnable()
    {
        // A quit button left hidden would keep the tabs and the back key locked on reopening.
        SetQuitBtnState(true);
        // With a spin stored yesterday at 20:00, opening at 05:30 lands on the paid wheel, and at
        // 06:00 on the daily one.
        ChangeLuckDrawPlane(GameUtility.GetInstance().GetNowTimeHourIsOver6ColockCanLuckDraw()
            ? LuckDrawType.DailyLuckDraw
            : LuckDrawType.LowerSpentLuckDraw, force: true);
    }

    /// <summary>A spin runs while the quit button is hidden; the back key waits for it too.</summary>
    protected override bool closesOnBack => IsQuitShown();

    /// <summary>
    /// A dialog without a quit button counts as unlocked, else it could never switch or close on
    /// back.
    /// </summary>
    public bool IsQuitShown() => !quitButton.Exists() || quitButton.gameObject.activeSelf;

    public void ChangeNowDrawType(LuckDrawType type)
    {
        if (type != nowDrawType) ChangeLuckDrawPlane(type);
    }

    public void ChangeLuckDrawPlane(LuckDrawType type) => ChangeLuckDrawPlane(type, force: false);

    private void ChangeLuckDrawPlane(LuckDrawType type, bool force)
    {
        // A refused switch is dropped, not queued, and nowDrawType keeps its value.
        if (!force && !IsQuitShown()) return;
        nowDrawType = type;
        if (dailyPlane.Exists()) dailyPlane.gameObject.SetActive(false);
        if (littleSpentPlane.Exists()) littleSpentPlane.gameObject.SetActive(false);
        MarkTab(dailyButton, type == LuckDrawType.DailyLuckDraw);
        MarkTab(littleSpentButton, type == LuckDrawType.LowerSpentLuckDraw);
        // Both wheels are off by now, and Init is called on the chosen one only.
        var plane = type == LuckDrawType.DailyLuckDraw ? dailyPlane : littleSpentPlane;
        if (plane.Exists()) plane.Init(true);
    }

    /// <summary>The selected tab hides its shade (first child) and shows its face (second child) in colour.</summary>
    private static void MarkTab(Button? tab, bool selected)
    {
        if (!tab.Exists() || tab.transform.childCount < 2) return;
        tab.transform.GetChild(0).gameObject.SetActive(!selected);
        var face = tab.transform.GetChild(1).gameObject;
        face.visual.tint = selected ? Color.White : LuckDrawTypePlane.Grey;
    }

    public void SetQuitBtnState(bool isShow)
    {
        if (quitButton.Exists()) quitButton.gameObject.SetActive(isShow);
    }

    public void OnClickQuitBtn() => CloseLuckPlane();

    /// <summary>Opens the dialog for a look from the command line, spinning the wheel at once.</summary>
    public static void OpenForDemo(bool littleSpent)
    {
        if (DialogShortcuts.ShowReplacing(DialogType.LuckPlane) is not LuckDrawPlane plane) return;
        var type = littleSpent ? LuckDrawType.LowerSpentLuckDraw : LuckDrawType.DailyLuckDraw;
        // OnEnable chose a tab by the clock, which may not be the one asked for.
        plane.ChangeLuckDrawPlane(type, force: true);
        // The delay runs on the persistent GameUtility, so it can outlive this dialog; hence the
        // check on the wheel inside.
        GameUtility.GetInstance().DelayTime(0.3f, () =>
        {
            var wheel = type == LuckDrawType.DailyLuckDraw ? plane.dailyPlane : plane.littleSpentPlane;
            if (!wheel.Exists()) return;
            // The daily wheel's free spin goes through its button, as a player's would.
            if (type == LuckDrawType.DailyLuckDraw) wheel.OnClickLuckDrawBtn();
            else wheel.ToStartLuckDraw();
        }, false);
    }
}
