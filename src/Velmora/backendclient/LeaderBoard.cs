/*
 * Runs the leaderboard screen and fills its rows from the lists PlayFabManager holds. Enabling the
 * screen marks both boards for download and selects them in turn, the level board first and then
 * the star board. SelectBoard clears the rows, then either draws the stored list or requests a
 * download and shows the spinner. When the manager announces a board change, OnLeaderBoardChanged
 * fills the player's own row and draws the list, provided the board on screen is no longer
 * waiting. Each LeaderBoardItem listens for changes to its own player while it is enabled. The
 * HeadShot names here belong to the level board, and the Kill and KillShot names to the star
 * board.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.BackendClient;

/// <summary>
/// The leaderboard screen: two boards (highest level, total stars), the top three rows with
/// medals, ordinary rows below, the player's own row, and panels for an empty board and for a
/// download under way. Shown and hidden by activation; its parts are found by name.
/// </summary>
public class LeaderBoard : Component
{
    /// <summary>
    /// Awake finds the tabs by these strings, so they must match the object names letter for
    /// letter, spelling included. A mismatch leaves the button null and its click listener
    /// unattached.
    /// </summary>
    public const string HeadShotTabName = "GloabalHeadShotBtn";
    public const string KillShotTabName = "GloabalKillShotBtn";
    /// <summary>Seconds for one full turn of the download spinner.</summary>
    public const float SPINNER_PERIOD = 2f;

    /// <summary>
    /// Held in the scene's service table instead of a static field; Awake fills it and OnDestroy
    /// empties it.
    /// </summary>
    public static LeaderBoard? Instance
    {
        get => ServiceTable.Scene.Get<LeaderBoard>();
        set => ServiceTable.Scene.Set(value);
    }

    /// <summary>The three fixed rows at the top.</summary>
    public LeaderBoardItem?[] topThree = new LeaderBoardItem?[3];
    /// <summary>Template of an ordinary row (rank 4 on).</summary>
    public LeaderBoardItem? itemTemplate;
    /// <summary>The header: the player's own name, head and flag.</summary>
    public Text? headerName;
    public Image? headerHead;
    public Image? headerFlag;
    /// <summary>
    /// Must be assigned before Awake runs, because the click listener is attached only there.
    /// </summary>
    public Button? closeButton;
    /// <summary>The player's head in the own row.</summary>
    public Image? selfRowHead;

    /// <summary>
    /// Null until the first SelectBoard, which sets it to Level or StarGet.
    /// </summary>
    internal LeaderBoardType _currentLeaderBoardType = LeaderBoardType.Null;
    /// <summary>
    /// Both flags are raised by RefreshBoards once a board has been selected. OnLeaderBoardChanged
    /// lowers the one for the board on screen, and OnEnable lowers both.
    /// </summary>
    internal bool isUpdatingHeadshot;
    internal bool isUpdatingKill;

    /// <summary>
    /// Pool of rows for rank 4 on. It only grows: rows that are not needed are cleared and hidden,
    /// then reused by the next fill.
    /// </summary>
    private readonly List<LeaderBoardItem> _allLeaderBoardItemList = new();
    private Button? _headShotBtn;
    private Button? _killShotBtn;
    private Text? _selfRankTxt;
    private Text? _selfNameTxt;
    private Text? _selfKillNumTxt;
    private GameObject? _selfRankItem;
    private GameObject? _nullTips;
    private GameObject? _downloadTips;
    private Transform? _content;
    private Image? _selfCountryImg;
    private Tween? _spinner;
    /// <summary>
    /// The registered delegates are kept so that OnDisable removes the same ones that OnEnable
    /// added.
    /// </summary>
    private Callback? _onSelfInfo;
    private Callback? _onBoard;

    /// <summary>
    /// This is the live pool, so it also contains hidden rows that currently show no player; their
    /// Row is null.
    /// </summary>
    public IReadOnlyList<LeaderBoardItem> OrdinaryRows => _allLeaderBoardItemList;
    public LeaderBoardType CurrentType => _currentLeaderBoardType;
    public GameObject? NullLeaderboardTips => _nullTips;
    public GameObject? DownLoadLeaderBoardTips => _downloadTips;
    public GameObject? SelfRankItem => _selfRankItem;
    public Text? SelfRankText => _selfRankTxt;
    public Text? SelfNameText => _selfNameTxt;
    public Text? SelfValueText => _selfKillNumTxt;
    public Image? SelfCountryImage => _selfCountryImg;
    public Button? HeadShotTab => _headShotBtn;
    public Button? KillShotTab => _killShotBtn;

    protected override void Awake()
    {
        Instance = this;
        // A part that is not found stays null, and the code using it checks for that, so an
        // incomplete layout loses a feature instead of throwing.
        _headShotBtn = Part<Button>(transform, HeadShotTabName);
        _killShotBtn = Part<Button>(transform, KillShotTabName);
        _selfRankTxt = Part<Text>(transform, "Text_SelfRank");
        _selfNameTxt = Part<Text>(transform, "Text_SelfName");
        _selfKillNumTxt = Part<Text>(transform, "Text_SelfKillNum");
        _selfRankItem = FindDeep(transform, "SelfRankItem")?.gameObject;
        _nullTips = FindDeep(transform, "NullLeaderboardTips")?.gameObject;
        _downloadTips = FindDeep(transform, "DownLoadLeaderBoardTips")?.gameObject;
        _content = FindDeep(transform, "LeaderBoardItemContent");
        _selfCountryImg = Part<Image>(transform, "Image_SelfCountry");
        if (_nullTips.Exists()) _nullTips.SetActive(false);
        if (_downloadTips.Exists()) _downloadTips.SetActive(false);
        if (_headShotBtn.Exists()) _headShotBtn.onClick.AddListener(OnClickHeadShotBtn);
        if (_killShotBtn.Exists()) _killShotBtn.onClick.AddListener(OnClickKillShotBtn);
        if (closeButton.Exists()) closeButton.onClick.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still points here, so destroying an old screen does not
        // unregister a newer one.
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        // Must come before RefreshBoards, which skips a board whose flag is still raised from the
        // last time the screen was open.
        isUpdatingHeadshot = false;
        isUpdatingKill = false;
        if (_selfRankItem.Exists()) _selfRankItem.SetActive(false);
        GamePlayData.SaveCloudData();
        RefreshBoards();
        InitSelfInfo();
        _onSelfInfo = InitSelfInfo;
        _onBoard = OnLeaderBoardChanged;
        var bus = EventDispatcher.GetInstance();
        bus.AddEventListener(PlayFabManager.EVENT_SELF_INFO_CHANGED, _onSelfInfo);
        bus.AddEventListener(PlayFabManager.EVENT_LEADERBOARD_CHANGED, _onBoard);
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.GetInstance();
        if (_onSelfInfo is not null) bus.RemoveEventListener(PlayFabManager.EVENT_SELF_INFO_CHANGED, _onSelfInfo);
        if (_onBoard is not null) bus.RemoveEventListener(PlayFabManager.EVENT_LEADERBOARD_CHANGED, _onBoard);
        _onSelfInfo = null;
        _onBoard = null;
        // Ends the looping tween with the screen; the next ShowDownloading starts a new one.
        StopSpinner();
    }

    protected override void Update()
    {
        if (Input.ConsumeKeyDown(Key.Escape)) Close();
    }

    public void Close()
    {
        Sound.PlayButtonClick();
        gameObject.SetActive(false);
    }

    /// <summary>Both boards again; the screen ends up on the second (total stars).</summary>
    private void RefreshBoards()
    {
        var client = PlayFabManager.instance;
        if (!isUpdatingHeadshot)
        {
            if (client.Exists())
            {
                // Setting this before the simulated click makes SelectBoard request a download
                // instead of drawing the stored list.
                client.isNeedDownLoadGlobaHeadShotLeaderboard = true;
                client.ClearLeaderBoardInfo(_currentLeaderBoardType);
            }
            OnClickHeadShotBtn();
            isUpdatingHeadshot = true;
        }
        if (!isUpdatingKill)
        {
            if (client.Exists())
            {
                client.isNeedDownLoadGlobaKillLeaderboard = true;
                client.ClearLeaderBoardInfo(_currentLeaderBoardType);
            }
            OnClickKillShotBtn();
            isUpdatingKill = true;
        }
    }

    public void OnClickHeadShotBtn() => SelectBoard(LeaderBoardType.Level);

    public void OnClickKillShotBtn() => SelectBoard(LeaderBoardType.StarGet);

    private void SelectBoard(LeaderBoardType kind)
    {
        Sound.PlayButtonClick();
        // The own row stays hidden until OnLeaderBoardChanged shows it again; drawing a stored
        // list through ShowBoard does not bring it back.
        if (_selfRankItem.Exists()) _selfRankItem.SetActive(false);
        // Set before the calls below, since UpdateTabs and ShowBoard read the board from this
        // field and not from a parameter.
        _currentLeaderBoardType = kind;
        UpdateTabs();
        HideAndClearRows();
        var client = PlayFabManager.instance;
        if (client.Exists() && client.IsLoginedPlayFab)
        {
            if (MustFetch(client, kind))
            {
                // The star board is the one requested through DownloadSelfCountryLeaderBoard,
                // whatever that name suggests.
                if (kind == LeaderBoardType.Level) client.DownloadGlobalLeaderBoard();
                else client.DownloadSelfCountryLeaderBoard();
                ShowDownloading();
            }
            else
            {
                ShowBoard();
            }
        }
        else
        {
            // Offline the spinner turns until a board arrives, which it may never do.
            ShowDownloading();
        }
    }

    /// <summary>
    /// Anything other than Level is answered with the star board's flag, so a caller that may hold
    /// Null has to test for it first, as OnLeaderBoardChanged does.
    /// </summary>
    private static bool MustFetch(PlayFabManager client, LeaderBoardType kind) =>
        kind == LeaderBoardType.Level ? client.isNeedDownLoadGlobaHeadShotLeaderboard : client.isNeedDownLoadGlobaKillLeaderboard;

    /// <summary>A tab's highlight (its second child) is on unless the other tab's board is the current one.</summary>
    private void UpdateTabs()
    {
        Highlight(_headShotBtn, _currentLeaderBoardType != LeaderBoardType.StarGet);
        Highlight(_killShotBtn, _currentLeaderBoardType != LeaderBoardType.Level);
    }

    private static void Highlight(Button? tab, bool on)
    {
        // The highlight is child 1, so a tab with fewer than two children has none to switch.
        if (!tab.Exists() || tab.transform.childCount < 2) return;
        var g = tab.transform.GetChild(1).gameObject.GetComponent<Graphic>();
        if (g.Exists()) g.enabled = on;
    }

    /// <summary>
    /// The event does not say which board arrived. The handler infers it from the current board's
    /// download flag: while that is still set, the answer was for the other board and the spinner
    /// keeps turning.
    /// </summary>
    private void OnLeaderBoardChanged()
    {
        var client = PlayFabManager.instance;
        // Another board's answer leaves the one on screen waiting for its own.
        if (_currentLeaderBoardType == LeaderBoardType.Null || (client.Exists() && MustFetch(client, _currentLeaderBoardType))) return;
        if (_currentLeaderBoardType == LeaderBoardType.Level) isUpdatingHeadshot = false;
        else isUpdatingKill = false;
        ShowSelfRow();
        ShowBoard();
    }

    private void ShowBoard()
    {
        var client = PlayFabManager.instance;
        // With no client or no selected board the list is empty, which leads to the empty-board
        // panel and not to an error.
        var rows = !client.Exists() ? new List<PlayFabPlayerInfo>()
            : _currentLeaderBoardType == LeaderBoardType.Level ? client.GetLevelLockLeadboardInfoList()
            : _currentLeaderBoardType == LeaderBoardType.StarGet ? client.GetStarGotLeaderBoardInfoList()
            : new List<PlayFabPlayerInfo>();
        StopSpinner();
        if (_downloadTips.Exists()) _downloadTips.SetActive(false);
        if (_nullTips.Exists()) _nullTips.SetActive(rows.Count == 0);
        if (rows.Count == 0) HideAndClearRows();
        else FillRows(rows);
    }

    private void ShowSelfRow()
    {
        if (!_selfRankItem.Exists()) return;
        // Shown before the client is checked, so the row appears even if there is nothing to put
        // in it.
        _selfRankItem.SetActive(true);
        var client = PlayFabManager.instance;
        if (!client.Exists()) return;
        // The name is known even before the player has a place on the board.
        if (_selfNameTxt.Exists()) _selfNameTxt.text = client.GetSelfDisPlayName();
        var own = _currentLeaderBoardType == LeaderBoardType.Level ? client.GetSelfLevelLockRankInfo() : client.GetStarGotRankInfo();
        // Without an entry for the player only the name has been written; rank, value and flag are
        // left untouched.
        if (own is null) return;
        if (_selfRankTxt.Exists()) _selfRankTxt.text = own._rank.ToString(CultureInfo.InvariantCulture);
        if (_selfKillNumTxt.Exists()) _selfKillNumTxt.text = own._maxRankItemCount.ToString(CultureInfo.InvariantCulture);
        ShowFlag(_selfCountryImg, ArchiveData.GetInstance().GetSelfCountryCode());
    }

    /// <summary>Rows 1 to 3 in the top rows, row k from 4 on in ordinary row k - 3; ordinary rows are made as needed.</summary>
    private void FillRows(List<PlayFabPlayerInfo> rows)
    {
        var n = rows.Count;
        // n entries need n - 3 ordinary rows, so the pool is short exactly when n minus its size
        // is 4 or more. It then grows to n rows, three more than needed. With 10 entries and an
        // empty pool, 10 rows are made and 7 used; 13 entries still fit (13 - 10 = 3), while 14
        // add 4 more.
        if (n - _allLeaderBoardItemList.Count >= 4 && itemTemplate.Exists() && _content is not null)
        {
            var make = n - _allLeaderBoardItemList.Count;
            for (var i = 0; i < make; i++)
            {
                var item = GameObject.Instantiate(itemTemplate, _content);
                item.gameObject.SetActive(true);
                item.transform.localPosition = Vector3.Zero;
                item.transform.localScale = Vector3.One;
                _allLeaderBoardItemList.Add(item);
            }
        }
        // Runs after the pool has grown, so new rows are hidden too and only those filled below
        // become visible.
        HideAndClearRows();
        for (var k = 1; k <= n; k++)
        {
            // Rank 4 maps to pool index 0 and rank 10 to index 6. If the pool could not grow, for
            // example without a template, the ranks beyond it are skipped. topThree must keep at
            // least three slots, though a slot may be null.
            var item = k <= 3 ? topThree[k - 1] : k - 4 < _allLeaderBoardItemList.Count ? _allLeaderBoardItemList[k - 4] : null;
            if (!item.Exists()) continue;
            item.gameObject.SetActive(true);
            item.Init(rows[k - 1], k);
        }
    }

    private void HideAndClearRows()
    {
        foreach (var item in topThree.Concat(_allLeaderBoardItemList))
        {
            if (!item.Exists()) continue;
            // Clearing sets Row to null, so a pooled row no longer answers to its former player.
            item.Clear();
            item.gameObject.SetActive(false);
        }
    }

    private void ShowDownloading()
    {
        if (_nullTips.Exists()) _nullTips.SetActive(false);
        if (!_downloadTips.Exists()) return;
        _downloadTips.SetActive(true);
        // Kills a spinner that is already running, so repeated tab clicks never leave two tweens
        // turning the same object.
        StopSpinner();
        if (_downloadTips.transform.childCount == 0) return;
        var spinner = _downloadTips.transform.GetChild(0);
        spinner.localRotation = Quaternion.Identity;
        // The value is an angle in degrees: after 0.5 of the 2 seconds it is -90, passed on as
        // -π/2 radians. Since -360 is the same orientation as 0, the loop restarts without a
        // visible jump.
        _spinner = Tweens.Value(spinner.gameObject, 0, -360, SPINNER_PERIOD,
                a => spinner.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * Mathx.Deg2Rad))
            .SetEase(Ease.Linear).SetLoop(LoopType.Loop).SetRealTime();
    }

    private void StopSpinner()
    {
        _spinner?.Kill();
        _spinner = null;
    }

    /// <summary>The header: the cached name, the stored country's flag, the stored head.</summary>
    public void InitSelfInfo()
    {
        // Runs on opening and again on each self-info event, so it must stay safe to repeat.
        SelfInfoView.Show(headerName, headerHead, headerFlag);
        if (selfRowHead.Exists()) selfRowHead.sprite = ResourceManager.GetHeadSprite(ArchiveData.GetInstance().GetSelfHeadSpriteIndex());
    }

    /// <summary>A flag image shows the country's flag, or is hidden for a code without one.</summary>
    public static void ShowFlag(Image? image, string? code)
    {
        if (!image.Exists()) return;
        var flag = ResourceManager.GetCountryFlag(code);
        // Set both ways because rows are reused: an image hidden for one player has to reappear
        // for the next one with a flag.
        image.enabled = flag is not null;
        if (flag is not null) image.sprite = flag;
    }

    /// <summary>A component of the first object of that name under <paramref name="root"/>.</summary>
    public static T? Part<T>(Transform root, string name) where T : class
    {
        var found = FindDeep(root, name);
        // Only the first object with the name is considered; a later namesake that does have the
        // component is not tried.
        return found is null ? null : found.gameObject.GetComponent<T>();
    }

    /// <summary>The first object of that name under <paramref name="root"/>, depth first.</summary>
    public static Transform? FindDeep(Transform root, string name)
    {
        // The root itself is not tested. A child's whole subtree is searched before its next
        // sibling, so a deep match under the first child wins over a direct second child.
        foreach (var child in root.Children)
        {
            if (child.gameObject.name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }
}

/// <summary>One row of the leaderboard: medal, rank, head, flag, name and value.</summary>
public class LeaderBoardItem : Component
{
    public Image? medalImg;
    public Text? rankTxt;
    public Text? nameTxt;
    public Text? valueTxt;
    public Image? headImg;
    public Image? flagImg;
    /// <summary>"Watch": shown when the row's player shares a best run.</summary>
    public GameObject? watchButton;

    /// <summary>
    /// The player shown, or null after Clear. The event handlers compare its id to decide whether
    /// news concerns this row.
    /// </summary>
    public PlayFabPlayerInfo? Row { get; private set; }

    private Callback<PlayFabPlayerInfo>? _onInfo;
    private Callback<string, int>? _onHead;

    protected override void OnEnable()
    {
        _onInfo = info =>
        {
            // Redraws with the rank carried by the info, whereas FillRows passes the position in
            // the list.
            if (Row is not null && info.playFabId == Row.playFabId) Init(info, info._rank);
        };
        _onHead = (id, index) =>
        {
            if (Row is not null && id == Row.playFabId && headImg.Exists()) headImg.sprite = ResourceManager.GetHeadSprite(index);
        };
        var bus = EventDispatcher.GetInstance();
        bus.AddEventListener(PlayFabManager.EVENT_LEADERBOARD_PLAYER_INFO_CHANGED, _onInfo);
        bus.AddEventListener(PlayFabManager.EVENT_HEAD_DOWNLOAD_SUCCESS, _onHead);
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.GetInstance();
        // The handlers are lambdas, so only the stored instances can be removed; writing the same
        // lambda again would not match.
        if (_onInfo is not null) bus.RemoveEventListener(PlayFabManager.EVENT_LEADERBOARD_PLAYER_INFO_CHANGED, _onInfo);
        if (_onHead is not null) bus.RemoveEventListener(PlayFabManager.EVENT_HEAD_DOWNLOAD_SUCCESS, _onHead);
        _onInfo = null;
        _onHead = null;
    }

    public void Init(PlayFabPlayerInfo row, int rank)
    {
        Row = row;
        if (medalImg.Exists())
        {
            // Only ranks 1 to 3 have a medal, and the sprite is looked up only for those. A reused
            // row with rank 4 has its medal switched off.
            medalImg.enabled = rank is >= 1 and <= 3;
            if (medalImg.enabled) medalImg.sprite = ResourceManager.GetRankSprite(rank);
        }
        if (rankTxt.Exists()) rankTxt.text = rank.ToString(CultureInfo.InvariantCulture);
        if (nameTxt.Exists()) nameTxt.text = row.displayName;
        if (valueTxt.Exists()) valueTxt.text = row._maxRankItemCount.ToString(CultureInfo.InvariantCulture);
        if (headImg.Exists()) headImg.sprite = ResourceManager.GetHeadSprite(row.displayHeadIndex);
        LeaderBoard.ShowFlag(flagImg, row.countryCode);
        // The button and the name's width below depend on the same test and must change together:
        // replayLevel 0 hides the button and gives a width of 480, while 5 shows it and leaves
        // 360.
        if (watchButton.Exists()) watchButton.SetActive(row.replayLevel > 0);
        // A long name stops short of the button.
        if (nameTxt.Exists()) nameTxt.rectTransform.sizeDelta = new System.Numerics.Vector2(row.replayLevel > 0 ? 360 : 480, nameTxt.rectTransform.sizeDelta.Y);
    }

    public void Clear()
    {
        // Medal, head, flag and button keep their last state. That is enough because
        // HideAndClearRows hides the row straight after, and Init sets them all before it is used
        // again.
        Row = null;
        if (rankTxt.Exists()) rankTxt.text = "";
        if (nameTxt.Exists()) nameTxt.text = "";
        if (valueTxt.Exists()) valueTxt.text = "";
    }
}
