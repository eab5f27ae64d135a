/*
 * Runs the player's profile dialog, the portrait chooser inside it and the chooser's cells.
 * Opening the dialog subscribes to the manager's self-info event, draws the figures, fills in the
 * name and starts a blinking hint; closing unsubscribes, then sends the typed name. The head
 * button swaps the info panel for the chooser, where a clicked cell reports its index; going back
 * publishes a changed pick and restores the info panel. Head indexes count from 1. The dialog
 * looks its parts up in Awake and tests them with Exists, so a missing label or button is skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Timer = Velmora.Common.Timer;

namespace Velmora.BackendClient;

/// <summary>
/// The profile dialog: the player's name (typed, checked, sent on close), head (chosen in
/// <see cref="ChangeHeadPlane"/>), coins and both ranks. Its parts are found by name.
/// </summary>
public class SelfProfile : Dialog
{
    /// <summary>Seconds between the blinking hint's turns on and off.</summary>
    public const float TIP_BLINK_INTERVAL = 0.8f;
    /// <summary>
    /// Seconds between opening and the single SizeTip call that fits the hint to the name.
    /// </summary>
    public const float TIP_SIZE_DELAY = 0.1f;
    /// <summary>
    /// Stands in for a rank or count that is zero, negative or not known.
    /// </summary>
    public const string NoRank = "---";
    public static readonly Color WrongColor = new(1f, 0.35f, 0.3f);

    /// <summary>
    /// Held in the scene's service table; Awake fills the slot and OnDestroy empties it.
    /// </summary>
    public static SelfProfile? instance
    {
        get => ServiceTable.Scene.Get<SelfProfile>();
        set => ServiceTable.Scene.Set(value);
    }

    /// <summary>The player has focused the name field since the dialog opened.</summary>
    public bool isForced;

    internal Image? _selfHeadImg;
    internal Button? _changeHeadImgBtn;
    internal InputField? _nameInputField;
    internal Text? _selfCoinNumTxt;
    /// <summary>
    /// Refresh writes the level record's rank here, the same record's count in _globalHeadShotTxt
    /// and the star record's count in _globalKillNumTxt.
    /// </summary>
    internal Text? _globalHeadShotRankTxt;
    internal Text? _globalKillNumTxt;
    internal Text? _globalHeadShotTxt;
    internal ChangeHeadPlane? _changeHeadPlane;
    internal Text? _inputFieldContentTip;
    internal Image? _inputFieldContentImgTip;
    internal Text? _lengthTipsTxt;
    internal Text? _wrongTips;
    internal GameObject? _selfInfoPlane;

    private Routine? _blink;
    /// <summary>
    /// The delegate handed to the dispatcher, kept so that the same one can be removed; null while
    /// not listening.
    /// </summary>
    private Callback? _onSelfInfo;
    /// <summary>
    /// True from Open to StopListening; Update watches for focus only in that span.
    /// </summary>
    private bool _open;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        _selfHeadImg = Part<Image>("Image_SelfHead");
        _changeHeadImgBtn = Part<Button>("Button_ChangeSelfHead");
        _nameInputField = Part<InputField>("InputField_SelfNameInputField");
        _selfCoinNumTxt = Part<Text>("Text_SelfCoinNum");
        _globalHeadShotRankTxt = Part<Text>("Text_GlobalHeadShotRank");
        _globalKillNumTxt = Part<Text>("Text_GlobalKillNum");
        _globalHeadShotTxt = Part<Text>("Text_GlobalHeadShotNum");
        _changeHeadPlane = Part<ChangeHeadPlane>("ChangeHeadPlane");
        _inputFieldContentTip = Part<Text>("Text_InputTips");
        _inputFieldContentImgTip = Part<Image>("Image_Tips");
        _lengthTipsTxt = Part<Text>("Text_LengthTips");
        _wrongTips = Part<Text>("Text_WrongTips");
        _selfInfoPlane = LeaderBoard.FindDeep(transform, "SelfInfoPlane")?.gameObject;
        // Listeners are added here and not in Open, so reopening the dialog does not stack
        // handlers.
        if (_nameInputField.Exists()) _nameInputField.onValueChanged.AddListener(OnNameChanged);
        if (_changeHeadImgBtn.Exists()) _changeHeadImgBtn.onClick.AddListener(OpenHeadChooser);
        if (_changeHeadPlane.Exists()) _changeHeadPlane.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Covers a dialog destroyed while open, which would otherwise leave the dispatcher holding
        // its Refresh.
        StopListening();
        // Clears the slot only if it still holds this dialog, so a newer one that has registered
        // itself stays.
        if (instance == this) instance = null;
    }

    public override void Show()
    {
        base.Show();
        if (isShowing) Open();
    }

    public override void Close()
    {
        if (!isShowing) return;
        // Unsubscribing comes first, so an event raised by the name update no longer runs Refresh
        // on a closing dialog.
        StopListening();
        SureNameInput();
        base.Close();
    }

    private void Open()
    {
        _open = true;
        _onSelfInfo = Refresh;
        EventDispatcher.GetInstance().AddEventListener(PlayFabManager.EVENT_SELF_INFO_CHANGED, _onSelfInfo);
        Refresh();
        isForced = false;
        if (_nameInputField.Exists())
        {
            _nameInputField.text = PlayFabManager.instance.Exists() ? PlayFabManager.instance.GetSelfDisPlayName() : ArchiveData.GetInstance().GetSelfName();
            // Set after the field's text, so the copy holds the name even if that assignment
            // raises onValueChanged, whose handler blanks it.
            if (_inputFieldContentTip.Exists()) _inputFieldContentTip.text = _nameInputField.text;
            ShowLength(_nameInputField.text);
        }
        Timer.Schedule(this, TIP_SIZE_DELAY, SizeTip);
        StartBlink();
        ShowInfoPlane();
    }

    private void StopListening()
    {
        if (_onSelfInfo is not null) EventDispatcher.GetInstance().RemoveEventListener(PlayFabManager.EVENT_SELF_INFO_CHANGED, _onSelfInfo);
        _onSelfInfo = null;
        _open = false;
    }

    protected override void Update()
    {
        base.Update();
        // The first focus of the field ends the hint: the player has found it.
        if (_open && !isForced && _nameInputField.Exists() && _nameInputField.isFocused)
        {
            isForced = true;
            StopBlink();
            if (_inputFieldContentImgTip.Exists()) _inputFieldContentImgTip.gameObject.SetActive(false);
        }
    }

    /// <summary>Too short (2 characters or fewer) or longer than the field takes.</summary>
    public bool IsWrongInput(string name)
    {
        // A limit of 0, also used when the field is missing, means no upper bound. With a limit of
        // 16, lengths 3 to 16 pass while 2 and 17 are wrong.
        var limit = _nameInputField.Exists() ? _nameInputField.characterLimit : 0;
        return name.Length <= 2 || (limit > 0 && name.Length > limit);
    }

    private void OnNameChanged(string name)
    {
        // The copy is blanked, not updated: it measures only the name the dialog opened with.
        if (_inputFieldContentTip.Exists()) _inputFieldContentTip.text = "";
        ShowLength(name);
    }

    private void ShowLength(string name)
    {
        var wrong = IsWrongInput(name);
        if (_lengthTipsTxt.Exists())
        {
            // A five-letter name under a limit of 16 reads "5/16".
            var limit = _nameInputField.Exists() ? _nameInputField.characterLimit : 0;
            _lengthTipsTxt.text = name.Length.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture);
            _lengthTipsTxt.color = wrong ? WrongColor : Color.White;
        }
        if (_wrongTips.Exists()) _wrongTips.gameObject.SetActive(wrong);
    }

    /// <summary>Sends a valid typed name; an unchanged one is skipped by the manager.</summary>
    public void SureNameInput()
    {
        if (!_nameInputField.Exists()) return;
        var name = _nameInputField.text;
        // A name that breaks the rule is dropped here, and Close still goes on to close the
        // dialog.
        if (IsWrongInput(name)) return;
        if (PlayFabManager.instance.Exists()) PlayFabManager.instance.UpdateDisplayName(name, false);
    }

    /// <summary>Head, both ranks and the coin balance.</summary>
    public void Refresh()
    {
        var manager = PlayFabManager.instance;
        if (_selfHeadImg.Exists()) _selfHeadImg.sprite = ResourceManager.GetHeadSprite(HeadIndex());
        // A missing manager or record gives null, which turns into 0 below and is shown as NoRank.
        var level = manager.Exists() ? manager.GetSelfLevelLockRankInfo() : null;
        var stars = manager.Exists() ? manager.GetStarGotRankInfo() : null;
        SetNumber(_globalHeadShotRankTxt, level?._rank ?? 0);
        SetNumber(_globalHeadShotTxt, level?._maxRankItemCount ?? 0);
        SetNumber(_globalKillNumTxt, stars?._maxRankItemCount ?? 0);
        // The balance does not go through SetNumber, so an empty purse reads 0 and not dashes.
        if (_selfCoinNumTxt.Exists()) _selfCoinNumTxt.text = CurrencyController.GetBalance().ToString(CultureInfo.InvariantCulture);
    }

    private static void SetNumber(Text? text, int value)
    {
        if (text.Exists()) text.text = value > 0 ? value.ToString(CultureInfo.InvariantCulture) : NoRank;
    }

    private void SizeTip()
    {
        if (!_inputFieldContentTip.Exists() || !_nameInputField.Exists()) return;
        var fieldWidth = _nameInputField.rectTransform.sizeDelta.X;
        var rt = _inputFieldContentTip.rectTransform;
        // With no name yet the hint follows the placeholder's words instead.
        var width = _inputFieldContentTip.text.Length == 0 && _nameInputField.placeholder is Text shown
            ? shown.preferredWidth
            : _inputFieldContentTip.preferredWidth;
        // Capped at the field's width: in a field 450 wide, a text of 180 gives 180 and one of 520
        // gives 450.
        rt.sizeDelta = rt.sizeDelta with { X = MathF.Min(width, fieldWidth) };
    }

    private void StartBlink()
    {
        // Ends a blink left from an earlier opening; two at once would both flip the same image.
        StopBlink();
        if (!_inputFieldContentImgTip.Exists()) return;
        _inputFieldContentImgTip.gameObject.SetActive(true);
        _blink = StartCoroutine(Blink());
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            // Real time keeps the blink going while game time is paused. StartBlink has just
            // turned the image on, so the first wait leaves it visible.
            yield return new WaitForSecondsRealtime(TIP_BLINK_INTERVAL);
            if (_inputFieldContentImgTip.Exists()) _inputFieldContentImgTip.gameObject.SetActive(!_inputFieldContentImgTip.gameObject.activeSelf);
        }
    }

    private void StopBlink()
    {
        _blink?.Stop();
        _blink = null;
    }

    public void ShowInfoPlane()
    {
        if (_selfInfoPlane.Exists()) _selfInfoPlane.SetActive(true);
    }

    /// <summary>
    /// Hides the info panel before showing the chooser, as both fill the same dialog;
    /// ChangeHeadPlane.Back undoes this through ShowInfoPlane.
    /// </summary>
    private void OpenHeadChooser()
    {
        Sound.PlayButtonClick();
        if (_selfInfoPlane.Exists()) _selfInfoPlane.SetActive(false);
        if (_changeHeadPlane.Exists()) _changeHeadPlane.Open(HeadIndex());
    }

    /// <summary>The head in use: the manager's (which picks one when none is stored), else the stored one.</summary>
    private static int HeadIndex() =>
        PlayFabManager.instance.Exists() ? PlayFabManager.instance.GetHeadIconIndex(false) : ArchiveData.GetInstance().GetSelfHeadSpriteIndex();

    private T? Part<T>(string name) where T : class => LeaderBoard.Part<T>(transform, name);
}

/// <summary>The head chooser: one cell per portrait; leaving it with another head picked publishes it and saves the cloud record.</summary>
public class ChangeHeadPlane : Component
{
    public static ChangeHeadPlane? instacne
    {
        get => ServiceTable.Scene.Get<ChangeHeadPlane>();
        set => ServiceTable.Scene.Set(value);
    }

    public HeadIconItem? cellTemplate;
    public Button? _backBtn;
    public Transform? _headImageContainer;
    public readonly List<HeadIconItem> _headIconItemList = new();
    /// <summary>
    /// Sprite names by head index less one: head 1 is at position 0. _headIconItemList keeps the
    /// same order.
    /// </summary>
    public readonly List<string> _headSpriteList = new();
    /// <summary>
    /// The head in use when the chooser opened; _targetHeadIndex is the pick so far, and Back
    /// compares the two.
    /// </summary>
    public int _currentHeadIndex;
    public int _targetHeadIndex;

    protected override void Awake()
    {
        instacne = this;
        for (var i = 1; i <= ResourceManager.HeadCount; i++) _headSpriteList.Add(ResourceManager.GetHeadSprite(i));
        // Looked up by name only when the builder has not already assigned it.
        if (!_backBtn.Exists()) _backBtn = LeaderBoard.Part<Button>(transform, "Button_Back");
        _headImageContainer ??= LeaderBoard.FindDeep(transform, "GridLayoutGroup_HeadImageContainer");
        if (_backBtn.Exists()) _backBtn.onClick.AddListener(Back);
    }

    protected override void OnDestroy()
    {
        if (instacne == this) instacne = null;
    }

    public void Open(int current)
    {
        gameObject.SetActive(true);
        _currentHeadIndex = current;
        _targetHeadIndex = current;
        // Cells are made on the first opening and reused later, when the counts already match. The
        // bound comes from _headSpriteList, so Awake must have filled it by now; without a
        // template or container no cell is made.
        while (_headIconItemList.Count < _headSpriteList.Count && cellTemplate.Exists() && _headImageContainer is not null)
        {
            var cell = GameObject.Instantiate(cellTemplate, _headImageContainer);
            cell.transform.localScale = Vector3.One;
            cell.transform.localPosition = Vector3.Zero;
            cell.transform.localRotation = Quaternion.Identity;
            // The cell reports its click through this link; without it the click would change
            // nothing.
            cell.plane = this;
            _headIconItemList.Add(cell);
        }
        for (var i = 1; i <= _headIconItemList.Count; i++)
        {
            var cell = _headIconItemList[i - 1];
            cell.gameObject.SetActive(true);
            // Runs on every opening, so reused cells drop the mark of an earlier pick.
            cell.Init(i, _headSpriteList[i - 1], _currentHeadIndex);
        }
    }

    /// <summary>
    /// Only moves the mark; nothing is published until Back.
    /// </summary>
    public void Choose(int index)
    {
        _targetHeadIndex = index;
        foreach (var cell in _headIconItemList) cell.UpdateChoose(_targetHeadIndex);
    }

    public void Back()
    {
        Sound.PlayButtonClick();
        // Opening on head 3, picking 5 and then 3 again publishes nothing. Without a manager the
        // pick is dropped.
        if (_targetHeadIndex != _currentHeadIndex && PlayFabManager.instance.Exists())
        {
            // The new head is handed over before the cloud save starts. The dialog's large
            // portrait is not redrawn here; that is left to Refresh, which listens for the
            // self-info event.
            PlayFabManager.instance.ChangeHeadIconIndex(_targetHeadIndex);
            GamePlayData.SaveCloudData();
        }
        if (SelfProfile.instance.Exists()) SelfProfile.instance.ShowInfoPlane();
        gameObject.SetActive(false);
    }
}

/// <summary>One portrait in the chooser, with its chosen mark.</summary>
public class HeadIconItem : Component
{
    public Image? _headImg;
    public Image? _chooseImg;
    public Button? _chooseBtn;
    /// <summary>
    /// Matches no head, as indexes start at 1, until Init gives the cell its own.
    /// </summary>
    public int _imageIndex = -1;
    public ChangeHeadPlane? plane;

    protected override void Awake()
    {
        if (_chooseBtn.Exists()) _chooseBtn.onClick.AddListener(OnChoose);
    }

    public void Init(int index, string sprite, int selected)
    {
        // Must be set before UpdateChoose, which compares it with the selected index.
        _imageIndex = index;
        if (_headImg.Exists()) _headImg.sprite = sprite;
        UpdateChoose(selected);
    }

    public void UpdateChoose(int selected)
    {
        if (_chooseImg.Exists()) _chooseImg.gameObject.SetActive(_imageIndex == selected);
    }

    private void OnChoose()
    {
        Sound.PlayButtonClick();
        if (plane.Exists()) plane.Choose(_imageIndex);
    }
}
