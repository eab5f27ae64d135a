using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Protocol;

namespace Velmora.BackendClient;

/// <summary>
/// The game's one backend manager: logs the device in at start-up, keeps the player's name,
/// country and head icon, writes title events and the leaderboard statistics. Every failure is
/// logged and absorbed; the game stays playable offline.
/// </summary>
public partial class PlayFabManager : Component, ILevelReports
{
    public const string EVENT_SELF_INFO_CHANGED = "On_OnSelfInfoChanged";
    public const string HEAD_SPRITE_INDEX_KEY = "HeadSpriteIndex";
    public const string CommonPromotionKey = "CommonPromotionMessages";
    public const string HighlyPromotionKey = "HighlyPromotionMessages";
    public const string LEVEL_COMPLETE_EVENT = "Event_PlayMapLevelSuccess";
    /// <summary>Start-up waits on the login, so it gets a short time-out of its own.</summary>
    public static readonly TimeSpan LoginTimeout = TimeSpan.FromSeconds(3);
    /// <summary>Longest wait (wall-clock) for the embedded server to listen before the run goes offline.</summary>
    public static readonly TimeSpan EmbeddedStartGuard = TimeSpan.FromSeconds(15);
    public const string OfflineLine = "Playing offline: no backend was chosen.";

    public static PlayFabManager? instance
    {
        get => ServiceTable.Root.Get<PlayFabManager>();
        set => ServiceTable.Root.Set(value);
    }

    /// <summary>Returns to the map between two showings of the featured popup ("ShowInterval").</summary>
    public int showInterval = 1;

    /// <summary>The featured promotion list has arrived from the title data.</summary>
    public bool isHighlyRecommentedDataAlreadyDownload;

    // The run's settings (the host's scope); a reset brings a login at start, twelve head
    // pictures, the address setting and no readers.
    private sealed class RunSettings
    {
        public bool LoginAtStart = true;
        public TimeSpan LoginTimeout = PlayFabManager.LoginTimeout;
        public int HeadSpriteCount = ResourceManager.HeadCount;
        public PlayFabClientSettings? SettingsOverride;
        public Action<string>? CommonPromotionReader;
        public Action<string>? HighlyPromotionReader;
    }

    private static RunSettings Run => ServiceTable.Host.GetOrAdd(static () => new RunSettings());

    /// <summary>Off in tests that build the scenes without a backend; the login then fails at once, as offline.</summary>
    public static bool loginAtStart
    {
        get => Run.LoginAtStart;
        set => Run.LoginAtStart = value;
    }

    /// <summary>
    /// How long start-up waits on the login: <see cref="LoginTimeout"/>, unless a test of the
    /// start on a busy machine gives more (it checks that the login happens, not how fast).
    /// </summary>
    public static TimeSpan loginTimeout
    {
        get => Run.LoginTimeout;
        set => Run.LoginTimeout = value;
    }

    /// <summary>Number of head pictures to pick a random icon from.</summary>
    public static int headSpriteCount
    {
        get => Run.HeadSpriteCount;
        set => Run.HeadSpriteCount = value;
    }

    /// <summary>Where calls go; null: the backend address setting.</summary>
    public static PlayFabClientSettings? settingsOverride
    {
        get => Run.SettingsOverride;
        set => Run.SettingsOverride = value;
    }

    /// <summary>Readers of the promotion title data; set by the promotion side once it exists.</summary>
    public static Action<string>? commonPromotionReader
    {
        get => Run.CommonPromotionReader;
        set => Run.CommonPromotionReader = value;
    }

    public static Action<string>? highlyPromotionReader
    {
        get => Run.HighlyPromotionReader;
        set => Run.HighlyPromotionReader = value;
    }

    public const string CS_PLAYER_DATA_KEY = "CSPlayerData";

    public string csPlayerData = CS_PLAYER_DATA_KEY;
    /// <summary>True once the own publisher data arrived this run; cloud uploads wait for it.</summary>
    public bool isFirstDownDownData;
    public string selfDisPlayName = "";

    private LoginResult? _loginResult;
    private bool _isLoginedPlayFab;
    private int _headIconIndex = -1;
    private PlayFabClient? _client;

    public bool IsLoginedPlayFab => _isLoginedPlayFab;

    /// <summary>True once the login has ended this run: logged in, failed, or offline by choice.</summary>
    public bool IsLoginFinished { get; private set; }

    /// <summary>The own backend id after a successful login, else empty.</summary>
    public string SelfPlayFabId => _loginResult?.PlayFabId ?? "";

    /// <summary>For the check that the ticket stays out of the log.</summary>
    internal LoginResult? LastLoginResult => _loginResult;

    public PlayFabClient Client => _client ??= new PlayFabClient(settingsOverride ?? BackendSettings.ForChoice(BackendSettings.Choice));

    public bool IsClientLoggedIn() => _client is not null && _client.IsClientLoggedIn();

    protected override void Awake()
    {
        instance = this;
        ServiceTable.Root.Set<ILevelReports>(this);
        Velmora.Play.FooterBooster.customEvent = TriggerCustomEvent;
    }

    void ILevelReports.ReportLeaderboard(int num, bool isLevelLock) => UpdateCurrentGameLeaderboard(num, isLevelLock);

    void ILevelReports.SendLevelCompleteEvent(int level) => TriggerCustomEvent(LEVEL_COMPLETE_EVENT + level.ToString(CultureInfo.InvariantCulture));

    void ILevelReports.UploadCloudSave() => GamePlayData.SaveCloudData();

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        ServiceTable.Root.Remove<ILevelReports>(this);
        Velmora.Play.FooterBooster.customEvent = null;
    }

    protected override void Start() => LoginPlayFab_Local();

    public void LoginPlayFab_Local()
    {
        if (!loginAtStart)
        {
            PlayFabFailedCalllBack(PlayFabError.Local(nameof(PlayFabClient.LoginWithCustomID), PlayFabErrorCode.ConnectionError,
                "the backend is switched off"));
            return;
        }
        if (settingsOverride is null)
        {
            var choice = BackendSettings.Choice;
            if (choice.Kind == BackendKind.Offline)
            {
                // Asked for: not a failure, so no error line.
                Log.Info(OfflineLine);
                SetPlayfabCallBack();
                return;
            }
            if (choice.Kind == BackendKind.Embedded && BackendSettings.EmbeddedAddress is { } starting)
            {
                StartCoroutine(LoginOnceListening(starting));
                return;
            }
        }
        SendLogin();
    }

    /// <summary>The embedded server starts beside the loading scene; the login follows once it listens.</summary>
    private IEnumerator LoginOnceListening(Task<string> starting)
    {
        var clock = Stopwatch.StartNew();
        yield return new WaitUntil(() => starting.IsCompleted || clock.Elapsed > EmbeddedStartGuard);
        if (!starting.IsCompletedSuccessfully)
        {
            var why = !starting.IsCompleted ? "it did not listen in time"
                : starting.Exception?.GetBaseException().Message ?? "it was stopped";
            PlayFabFailedCalllBack(PlayFabError.Local(nameof(PlayFabClient.LoginWithCustomID), PlayFabErrorCode.ConnectionError,
                "the game's own server could not start: " + why));
            yield break;
        }
        Client.Settings.BaseAddress = starting.Result;
        Log.Info("The game's own server listens on " + starting.Result);
        SendLogin();
    }

    private void SendLogin()
    {
        var client = Client;
        var normal = client.Settings.RequestTimeout;
        // The time-out is read when a call is sent, so only the login gets the short one.
        client.Settings.RequestTimeout = normal < loginTimeout ? normal : loginTimeout;
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = DeviceId.Get(), CreateAccount = true },
            OnLoginSuccess, PlayFabFailedCalllBack);
        client.Settings.RequestTimeout = normal;
    }

    /// <summary>The success line; the session ticket is a credential and never reaches the log.</summary>
    public static string LoginSuccessLine() => "LoginResult  Success   " + "(ticket hidden)";

    private void OnLoginSuccess(LoginResult result)
    {
        _loginResult = result;
        Log.Info(LoginSuccessLine());
        Log.Info("LoginResult  Success   " + result.PlayFabId);
        _isLoginedPlayFab = true;
        LoadTitleData();
        GetLeaderboardForUserCharacters(_globardLevelLockLeaderBoardName);
        GetLeaderboardForUserCharacters(_globardStarGotBoardName);
        GetPlayerProfileInfo(SelfPlayFabId, null);
        ClientGetUserPublisherData(SelfPlayFabId, (ok, data) =>
        {
            if (!ok) return;
            isFirstDownDownData = true;
            GamePlayData.DealPlayFabSavedData(data);
        });
        LoadTitleData();
        SetPlayfabCallBack();
    }

    private void SetPlayfabCallBack()
    {
        IsLoginFinished = true;
        if (Splash.instance.Exists()) Splash.instance.PlayfabCallBack = true;
    }

    /// <summary>Every failure ends here: start-up moves on, the line goes to the log.</summary>
    public void PlayFabFailedCalllBack(PlayFabError error)
    {
        SetPlayfabCallBack();
        PlayFabErrorLog.Write(error);
    }

    public void GetPlayerProfileInfo(string playFabId, Action<bool, GetPlayerProfileResult?>? callBack)
    {
        Client.GetPlayerProfile(new GetPlayerProfileRequest
        {
            PlayFabId = playFabId,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowLocations = true, ShowAvatarUrl = true },
        }, result =>
        {
            callBack?.Invoke(true, result);
            if (playFabId == SelfPlayFabId) OnSelfProfile(result.PlayerProfile!);
        }, error =>
        {
            callBack?.Invoke(false, null);
            PlayFabFailedCalllBack(error);
        });
    }

    private void OnSelfProfile(PlayerProfileModel profile)
    {
        var locations = profile.Locations ?? new List<LocationModel>();
        Log.Info("The player's profile Created date is: " + profile.Created?.ToString(CultureInfo.InvariantCulture) + " ");
        Log.Info("The player's profile Locations Count is: " + locations.Count + " ");
        if (locations.Count > 0) Log.Info("The player's profile CountryCode is: " + locations[0].CountryCode + " ");
        if (profile.PlayerId != SelfPlayFabId) return;

        if (locations.Count > 0 && !string.IsNullOrEmpty(locations[0].CountryCode))
        {
            ArchiveData.GetInstance().SetSelfCountryCode(locations[0].CountryCode!);
            RaiseSelfInfoChanged();
        }
        var name = profile.DisplayName;
        if (name is not null && name.Length > 3 && name != profile.PlayerId)
        {
            selfDisPlayName = name;
            SetSelfName(name);
            return;
        }
        UpdateDisplayName("Player" + Rng.SideRange(1000, 10000).ToString(CultureInfo.InvariantCulture), true);
        GetHeadIconIndex(true);
    }

    public string GetSelfDisPlayName()
    {
        if (string.IsNullOrEmpty(selfDisPlayName)) selfDisPlayName = ArchiveData.GetInstance().GetSelfName();
        return selfDisPlayName;
    }

    public void SetSelfName(string name)
    {
        selfDisPlayName = name;
        ArchiveData.GetInstance().SetSelfName(name);
        // The player's identity is kept at once, like a balance: a closed window must not lose it.
        Prefs.Save();
        RaiseSelfInfoChanged();
    }

    /// <summary>The stored form of a typed name.</summary>
    public static string NormaliseName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "Guest";
        if (name.Length < 3) return name + "   ";
        return name.Length > 24 ? name[..24] : name;
    }

    public void UpdateDisplayName(string? name, bool isMust)
    {
        if (name == selfDisPlayName && !isMust) return;
        var normal = NormaliseName(name);
        SetSelfName(normal);
        if (!IsClientLoggedIn()) return;
        Client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = normal }, result =>
        {
            Log.Info("Update DisPlayName Success   " + result.DisplayName);
            if (result.DisplayName is not null) SetSelfName(result.DisplayName);
        }, PlayFabFailedCalllBack);
    }

    public int GetHeadIconIndex(bool isUpdateNum)
    {
        var index = ArchiveData.GetInstance().GetSelfHeadSpriteIndex();
        if (index <= 0)
        {
            index = Rng.SideRange(1, headSpriteCount + 1);
            ChangeHeadIconIndex(index);
        }
        else if (isUpdateNum)
        {
            ChangeHeadIconIndex(index);
        }
        return index;
    }

    public void ChangeHeadIconIndex(int index)
    {
        _headIconIndex = index;
        UpdateUserPublisherData_Client(HEAD_SPRITE_INDEX_KEY, index.ToString(CultureInfo.InvariantCulture));
        ArchiveData.GetInstance().SetSelfHeadSpriteIndex(index);
        Prefs.Save();
        RaiseSelfInfoChanged();
    }

    /// <summary>Another player's public data: only <paramref name="keys"/> when given, else every key.</summary>
    public void ClientGetUserPublisherData(string playFabId, Action<bool, GetUserDataResult?> callBack, params string[] keys)
    {
        Client.GetUserPublisherData(new GetUserDataRequest { PlayFabId = playFabId, Keys = keys.Length == 0 ? null : keys.ToList() }, result => callBack(true, result), error =>
        {
            Log.Info("Got error getting Regular Publisher Data:");
            callBack(false, null);
            PlayFabFailedCalllBack(error);
        });
    }

    public void UpdateUserPublisherData_Client(string key, string value)
    {
        if (!IsClientLoggedIn()) return;
        Client.UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?> { [key] = value },
            Permission = UserDataPermission.Public,
        }, _ => Log.Info("Complete setting Regular User Publisher Data"), error =>
        {
            Log.Info("Error setting Regular User Publisher Data");
            PlayFabFailedCalllBack(error);
        });
    }

    public void LoadTitleData()
    {
        Client.GetTitleData(new GetTitleDataRequest { Keys = new List<string> { CommonPromotionKey, HighlyPromotionKey } }, result =>
        {
            foreach (var (key, text) in result.Data!)
            {
                if (key == CommonPromotionKey) commonPromotionReader?.Invoke(text);
                else if (key == HighlyPromotionKey) highlyPromotionReader?.Invoke(text);
            }
        }, error =>
        {
            Log.Error("Got error getting Regular Title Data:");
            PlayFabFailedCalllBack(error);
        });
    }

    public void TriggerCustomEvent(string name)
    {
        if (!IsClientLoggedIn()) return;
        Log.Info("WritePlayerEvent " + name);
        Client.WriteTitleEvent(new WriteTitleEventRequest { EventName = name }, result => Log.Info(result.EventId ?? ""), error =>
        {
            Log.Error("Got error Write Player Event  Title Data:");
            PlayFabFailedCalllBack(error);
        });
    }

    private static void RaiseSelfInfoChanged() => EventDispatcher.GetInstance().TriggerEvent(EVENT_SELF_INFO_CHANGED);
}
