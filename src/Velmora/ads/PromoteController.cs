using System.Text;
using System.Text.Json;
using Velmora.BackendClient;
using Velmora.Common;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Ads;

public enum PromoteType
{
    QuitDialog = 0,
    PopupDialog = 1,
}

public enum RewardType
{
    None = 0,
    RemoveAds = 1,
    Currency = 2,
}

/// <summary>One game of the install-reward list.</summary>
public sealed class Promote
{
    public PromoteType type;
    public string package = "";
    public string featureUrl = "";
    public int featureWidth;
    public int featureHeight;
    public string message = "";
    public RewardType rewardType;
    public int rewardValue;
    public string rewardMessage = "";
    /// <summary>The feature picture once it is built in, cached or fetched; null until then.</summary>
    public string? featureSprite;
}

/// <summary>
/// The install-reward promotion: a list of our other games (from the promotion server, cached in
/// the preferences) whose install earns coins or turns the ads off. The player taps install in
/// the quit dialog; when the game comes back to the foreground and the package is installed,
/// the reward is paid once. A missing or broken list, or a network error, leaves the last good
/// list and every flag as they were.
/// </summary>
public sealed class PromoteController : Component
{
    public const string ListFile = "promote.txt";
    public const float RewardToastTime = 1.5f;
    /// <summary>A list larger than this is not read (it is kept in the preference file).</summary>
    public const int MaxListBytes = 64 * 1024;

    public static PromoteController? instance
    {
        get => ServiceTable.Root.Get<PromoteController>();
        set => ServiceTable.Root.Set(value);
    }

    /// <summary>A web address, or (as shipped) a folder of the backend's content store.</summary>
    public string rootAddress = "promote/";
    public string versionText = "v1";

    /// <summary>The list in use; null while no readable list has been seen.</summary>
    public List<Promote>? promotes;

    private readonly List<string> pendingToasts = new();
    private readonly Queue<Promote> pictureQueue = new();
    private bool pictureBusy;
    private bool fetchStarted;
    private bool listIsWebAddress;

    public static string PictureFolder => Path.Combine(PromotionGameManager.CacheFolder, "Texture", "Promote");

    public string PrefKey => PrefKeys.Promotes(versionText);

    public string ListAddress => rootAddress + versionText + "/" + ListFile;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        promotes = Parse(ReadCached());
        CheckRewards();
        CachePictures();
        listIsWebAddress = PromotionPictures.IsWebAddress(ListAddress);
    }

    protected override void Update()
    {
        // A content-store list can only be asked for once the backend has logged in.
        if (!fetchStarted && (listIsWebAddress || (PlayFabManager.instance.Exists() && PlayFabManager.instance.IsClientLoggedIn())))
        {
            fetchStarted = true;
            PromotionPictures.Fetch(ListAddress, MaxListBytes, OnListArrived);
        }
        if (pendingToasts.Count > 0 && Toast.instance.Exists())
        {
            foreach (var text in pendingToasts) Toast.ShowMessage(text, RewardToastTime);
            pendingToasts.Clear();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Back from the store (or from installing): the installs may have changed.
        if (!paused) CheckRewards();
    }

    // ---- the list -----------------------------------------------------------------------

    public void OnListArrived(byte[]? bytes)
    {
        if (bytes is null) return;
        var text = Encoding.UTF8.GetString(bytes);
        var list = Parse(text);
        if (list is null)
        {
            // Kept out of the cache: a broken answer must not replace the last good list.
            Log.Warning($"The promotion list {ListAddress} is not readable; the last one stays.");
            return;
        }
        Log.Info($"Promotion list {ListAddress}: {list.Count} games");
        WriteCached(text);
        promotes = list;
        CachePictures();
    }

    /// <summary>The entries of a list text; null when it is empty or not a list.</summary>
    public static List<Promote>? Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("promotes", out var array) || array.ValueKind != JsonValueKind.Array) return null;
            var list = new List<Promote>();
            foreach (var item in array.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) continue;
                var package = PromotionGameManager.Text(item, "package");
                // Without a package there is nothing to install or to reward.
                if (package.Length == 0) continue;
                var reward = PromotionGameManager.Number(item, "rewardType", 0);
                list.Add(new Promote
                {
                    type = (PromoteType)PromotionGameManager.Number(item, "type", (int)PromoteType.PopupDialog),
                    package = package,
                    featureUrl = PromotionGameManager.Text(item, "featureUrl"),
                    featureWidth = PromotionGameManager.Number(item, "featureWidth", 0),
                    featureHeight = PromotionGameManager.Number(item, "featureHeight", 0),
                    message = PromotionGameManager.Text(item, "message"),
                    rewardType = Enum.IsDefined((RewardType)reward) ? (RewardType)reward : RewardType.None,
                    rewardValue = PromotionGameManager.Number(item, "rewardValue", 0),
                    rewardMessage = PromotionGameManager.Text(item, "rewardMessage"),
                });
            }
            return list;
        }
        catch (JsonException e)
        {
            Log.Warning("The promotion list is not JSON: " + e.Message);
            return null;
        }
    }

    // Written and read with the cipher off: a plain list of our games, too big to encrypt for nothing.
    private string ReadCached() => WithCipherOff(() => CPlayerPrefs.GetString(PrefKey, ""));

    private void WriteCached(string text)
    {
        try
        {
            WithCipherOff(() =>
            {
                CPlayerPrefs.SetString(PrefKey, text);
                return 0;
            });
            CPlayerPrefs.Save();
        }
        catch (PlayerPrefsException e)
        {
            Log.Warning($"Could not cache the promotion list: {e.Message}");
        }
    }

    private static T WithCipherOff<T>(Func<T> access)
    {
        var was = CPlayerPrefs.IsRijndaelOn;
        CPlayerPrefs.useRijndael(false);
        try
        {
            return access();
        }
        finally
        {
            CPlayerPrefs.useRijndael(was);
        }
    }

    // ---- rewards ------------------------------------------------------------------------

    public void CheckRewards() => ApplyRewardChecks(promotes, pendingToasts.Add);

    /// <summary>
    /// Remove-ads lasts while a remove-ads game is installed; an uninstalled game may be rewarded
    /// again; an installed game the player chose to install is rewarded once. With no readable
    /// list there is nothing to judge by, and nothing is taken away.
    /// </summary>
    public static void ApplyRewardChecks(IReadOnlyList<Promote>? list, Action<string> queueToast)
    {
        if (list is null) return;
        // A reward and the cloud save's version that carries it are one save.
        using var batch = Prefs.Batch();
        var credited = false;
        var installed = list.Select(p => p.package).Distinct().Where(InstalledApps.IsInstalled).ToHashSet(StringComparer.Ordinal);
        if (!list.Any(p => p.rewardType == RewardType.RemoveAds && installed.Contains(p.package)) && CUtils.IsAdsRemoved())
            CUtils.SetRemoveAds(false);
        foreach (var p in list)
            if (!installed.Contains(p.package) && CPlayerPrefs.GetBool(PrefKeys.Rewarded(p.package), false))
                CPlayerPrefs.SetBool(PrefKeys.Rewarded(p.package), false);
        foreach (var p in list)
        {
            // Read afresh for each entry: two entries of one game pay once.
            if (!installed.Contains(p.package) || CPlayerPrefs.GetBool(PrefKeys.Rewarded(p.package), false)
                || !CPlayerPrefs.GetBool(PrefKeys.ClickedInstall(p.package), false)) continue;
            CPlayerPrefs.SetBool(PrefKeys.Rewarded(p.package), true);
            switch (p.rewardType)
            {
                case RewardType.Currency when p.rewardValue > 0:
                    CurrencyController.CreditBalance(p.rewardValue);
                    credited = true;
                    break;
                case RewardType.Currency:
                    Log.Warning($"The install reward of {p.package} is {p.rewardValue} coins; nothing is credited.");
                    break;
                case RewardType.RemoveAds:
                    CUtils.SetRemoveAds(true);
                    break;
            }
            Log.Info($"Install reward for {p.package}: {p.rewardType} {p.rewardValue}");
            var message = Shown(p.rewardMessage, p.rewardValue);
            if (message.Length > 0) queueToast(message);
        }
        if (credited) LevelCompletion.UploadCloudSave?.Invoke();
        CPlayerPrefs.Save();
    }

    /// <summary>A list text is a term of our tables (shown in the player's language, {0} the reward) or shown as it is.</summary>
    public static string Shown(string text, int rewardValue) =>
        text.Length > 0 && Texts.Has(text) ? Texts.Get(text, rewardValue) : text;

    // ---- the quit dialog's entry --------------------------------------------------------

    public bool HasQuitDialogEntry => promotes is not null && promotes.Any(p => p.type == PromoteType.QuitDialog);

    /// <summary>
    /// A random entry for the quit dialog, among those whose picture is there when any is (a
    /// picture still on its way, or unreachable offline, would leave a hole in the dialog); null
    /// when the list has none.
    /// </summary>
    public Promote? PickQuitDialogEntry()
    {
        if (promotes is null) return null;
        var quit = promotes.Where(p => p.type == PromoteType.QuitDialog).ToList();
        var pictured = quit.Where(p => p.featureSprite is not null).ToList();
        if (pictured.Count > 0) quit = pictured;
        return quit.Count == 0 ? null : quit[Rng.Range(0, quit.Count)];
    }

    // ---- feature pictures ---------------------------------------------------------------

    private void CachePictures()
    {
        pictureQueue.Clear();
        if (promotes is null) return;
        foreach (var p in promotes)
        {
            if (p.featureUrl.Length == 0) continue;
            if (PromotionPictures.BuiltIn(p.featureUrl) is { } builtIn) p.featureSprite = builtIn;
            else if (PromotionPictures.TryCached(PictureFolder, "Promote", p.featureUrl, out var cached)) p.featureSprite = cached;
            else pictureQueue.Enqueue(p);
        }
        NextPicture();
    }

    private void NextPicture()
    {
        if (pictureBusy || !pictureQueue.TryDequeue(out var entry)) return;
        pictureBusy = true;
        PromotionPictures.Download(entry.featureUrl, PictureFolder, "Promote", sprite =>
        {
            pictureBusy = false;
            if (sprite is not null) entry.featureSprite = sprite;
            if (this.Exists()) NextPicture();
        });
    }
}
