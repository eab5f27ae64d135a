/*
 * Keeps two lists of games to promote, a common one for the rotating icon and a featured one, and
 * offers both to the house ads. Arriving title data is written to a cache file and read back from
 * it after a short delay; at start, the cached or built-in text takes the same loading path.
 * Loading parses the whole text, rebuilds the list from entries whose picture is at hand and
 * queues the others, and each kind's queue is worked off one download at a time. Awake hooks the
 * manager up to the backend and the ad network, and OnDestroy unhooks it.
 */
using System.Text;
using System.Text.Json;
using Velmora.BackendClient;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;
using Timer = Velmora.Common.Timer;
using Velmora.Localization;

namespace Velmora.Ads;

/// <summary>
/// Selects the list, queue, cache file, picture folder and change event. The member's name is also
/// passed as text to the picture cache and the downloader, so renaming a member changes what they
/// receive.
/// </summary>
public enum PromotionType
{
    Common = 0,
    Highly = 1,
}

/// <summary>
/// Local marks a built-in picture; Playfab marks one that is cached, queued or downloaded.
/// </summary>
public enum PromotionTextureFrom
{
    Local = 0,
    Playfab = 1,
    Internet = 2,
}

/// <summary>A game of ours in the small rotating icon.</summary>
public sealed class CommonPromotionGameInfo
{
    /// <summary>
    /// Null until a picture is attached; an entry whose download failed stays listed with null
    /// here.
    /// </summary>
    public string? commonGameIconTexture;
    public string gameName = "";
    public string commonGamePackageId = "";
    public PromotionTextureFrom iconTexturefrom;
    public string textureName = "";
    /// <summary>
    /// The entry's position among the list's readable items, counted from 0; it is not read from
    /// the text.
    /// </summary>
    public int showWeight;
}

/// <summary>A game of ours in the featured popup.</summary>
public sealed class HighlyPromotionGameInfo
{
    public string? highlyGameIconTexture;
    public string gameName = "";
    public string highlyGamePackageId = "";
    public PromotionTextureFrom iconTexturefrom;
    public string textureName = "";
    /// <summary>
    /// Taken from the entry's "DisplayWeight", or 0 when that is missing or not a whole number.
    /// </summary>
    public int showWeight;
}

/// <summary>
/// Owns the two promotion lists: they arrive as title data, are cached on disk, fall back to
/// built-in copies, and fetch their pictures from the backend's content store when they are
/// neither built in nor cached. Every missing file, picture or network error leaves fewer or
/// picture-less entries; nothing is shown to the player.
/// </summary>
public sealed class PromotionGameManager : Component
{
    /// <summary>
    /// Without its extension this also names the packaged copy, so the spelling must stay as it is:
    /// a changed name would miss both the file cached by earlier runs and the built-in text.
    /// </summary>
    public const string CommonCacheFile = "CommmonPromotionLocalJson.txt";
    public const string HighlyCacheFile = "HighlyPromotionLocalJson.txt";
    /// <summary>A cached or built-in list larger than this is not read.</summary>
    public const int MaxListBytes = PromotionPictures.MaxPictureBytes;

    /// <summary>Pictures that ship with the game, by name (a texture name without its extension).</summary>
    [NotReset("a fixed table")]
    public static readonly IReadOnlyDictionary<string, string> BuiltInPictures = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["promo_ruby_rails"] = SpriteNames.PromoRubyRails,
        ["promo_lantern_isle"] = SpriteNames.PromoLanternIsle,
    };

    public static PromotionGameManager? instance
    {
        get => ServiceTable.Root.Get<PromotionGameManager>();
        set => ServiceTable.Root.Set(value);
    }

    /// <summary>
    /// Cleared and refilled in place by each successful load, so an entry taken from it earlier may
    /// no longer be in it.
    /// </summary>
    public List<CommonPromotionGameInfo> commonList = new();
    public List<HighlyPromotionGameInfo> highlyList = new();
    /// <summary>
    /// Entries still waiting for their picture; they join the list only when NextDownload takes
    /// them out.
    /// </summary>
    public readonly Queue<CommonPromotionGameInfo> commonDownloads = new();
    public readonly Queue<HighlyPromotionGameInfo> highlyDownloads = new();
    /// <summary>
    /// Set just before the reload that follows title data; a list loaded only from the cache or the
    /// built-in copy leaves it false.
    /// </summary>
    public bool commonDataArrived;
    public bool highlyDataArrived;
    public int adsIconIndex;
    /// <summary>
    /// One flag per kind, so the two kinds can download side by side while each has a single
    /// download running.
    /// </summary>
    private bool commonDownloading, highlyDownloading;

    public static string CacheFolder => Path.Combine(AppPaths.PersistentDataPath, "Cache");
    public static string JsonFolder => Path.Combine(CacheFolder, "JsonData");
    public static string PictureFolder(PromotionType kind) => Path.Combine(CacheFolder, "Texture", kind == PromotionType.Common ? "Common" : "Highly");

    protected override void Awake()
    {
        instance = this;
        PlayFabManager.commonPromotionReader = OnCommonTitleData;
        PlayFabManager.highlyPromotionReader = OnHighlyTitleData;
        // Handed over as a method, not as a finished list, so each call builds the cards from the
        // lists as they are then.
        HouseAdNetwork.Cards = Cards;
    }

    protected override void Start()
    {
        // What an earlier run cached (or the built-in copy) is there before the title data.
        LoadAndCheckLocalJsonTxt(PromotionType.Common);
        LoadAndCheckLocalJsonTxt(PromotionType.Highly);
    }

    protected override void OnDestroy()
    {
        // A newer manager may already have put its own handlers in place in Awake; an older one
        // being destroyed must not remove them.
        if (instance != this) return;
        instance = null;
        PlayFabManager.commonPromotionReader = null;
        PlayFabManager.highlyPromotionReader = null;
        HouseAdNetwork.Cards = HouseAdNetwork.NoCards;
    }

    // ---- title data ---------------------------------------------------------------------

    public void OnCommonTitleData(string text)
    {
        Log.Info("CommonPromotionMessages " + text);
        ApplyJsonData(false, text);
    }

    /// <summary>
    /// The settings are applied at once, but the list is rebuilt only by the delayed reload in
    /// ApplyJsonData. Listeners called by the event at the end therefore still see the earlier
    /// featured list; RaiseChanged sends the same event again for entries added later.
    /// </summary>
    public void OnHighlyTitleData(string text)
    {
        var (interval, start) = ReadFeaturedSettings(text);
        if (PlayFabManager.instance.Exists())
        {
            PlayFabManager.instance.showInterval = interval;
            PlayFabManager.instance.isHighlyRecommentedDataAlreadyDownload = true;
        }
        Log.Info("Load Data   " + start);
        // Only a positive number turns this on: 1 gives true, while 0, a negative number or a
        // missing field gives false.
        if (LoadingOnces.Instance.Exists()) LoadingOnces.Instance.isFirstAppShowHighRecommented = start > 0;
        ApplyJsonData(true, text);
        EventDispatcher.GetInstance().TriggerEvent(EventStringEnum.OnHighlyRecommentedDataDownload);
    }

    /// <summary>"ShowInterval" and "IsStartRecommented", written as numbers or as texts; 1 and 0 when unreadable.</summary>
    public static (int ShowInterval, int IsStartRecommented) ReadFeaturedSettings(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return (Number(doc.RootElement, "ShowInterval", 1), Number(doc.RootElement, "IsStartRecommented", 0));
        }
        catch (JsonException e)
        {
            Log.Warning("HighlyPromotionMessages is not JSON: " + e.Message);
            return (1, 0);
        }
    }

    /// <summary>
    /// The text reaches the list only by way of the cache file. When the write fails the reload
    /// still runs, and then works from whatever file was there before, or from the built-in copy.
    /// </summary>
    public void ApplyJsonData(bool isHighly, string text)
    {
        var kind = isHighly ? PromotionType.Highly : PromotionType.Common;
        try
        {
            Directory.CreateDirectory(JsonFolder);
            AtomicFile.WriteOrThrow(Path.Combine(JsonFolder, CacheFileOf(kind)), Encoding.ASCII.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not cache the {kind} promotion list: {e.Message}");
        }
        Timer.Schedule(this, 0.2f, () =>
        {
            if (isHighly) highlyDataArrived = true;
            else commonDataArrived = true;
            LoadAndCheckLocalJsonTxt(kind);
        });
    }

    // ---- loading a kind -----------------------------------------------------------------

    public void LoadAndCheckLocalJsonTxt(PromotionType kind)
    {
        // The queue belongs to the previous text and is dropped first, or its games would be added
        // beside the new ones.
        if (kind == PromotionType.Common) commonDownloads.Clear();
        else highlyDownloads.Clear();
        if (!Directory.Exists(JsonFolder))
        {
            Log.Info("not dictionary   " + JsonFolder);
            TryCreate(JsonFolder);
        }
        var file = Path.Combine(JsonFolder, CacheFileOf(kind));
        string text;
        // File.Exists is false for a link whose target is gone, so the link itself is looked for
        // too; such a path goes to the reading branch and is not replaced by the built-in text.
        if (File.Exists(file) || new FileInfo(file).LinkTarget is not null)
        {
            Log.Info("Already Had");
            text = ReadText(file);
        }
        else
        {
            Log.Info(" not saved");
            text = BuiltInText(kind);
            try
            {
                // From now on the cached file is found first, so the built-in copy counts only
                // while there is no such file.
                AtomicFile.WriteOrThrow(file, Encoding.ASCII.GetBytes(text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not cache the built-in {kind} promotion list: {e.Message}");
            }
        }
        // An empty or unreadable file ends here, before the list is touched, so the entries
        // already loaded stay.
        if (string.IsNullOrEmpty(text)) return;
        DealPromotionMessages(kind, text);
    }

    public void DealPromotionMessages(PromotionType kind, string text)
    {
        List<(string Name, string Texture, string Package, int Weight)> entries;
        try
        {
            // Everything is parsed before the list is cleared, so a broken text leaves the old
            // entries in place. InvalidOperationException is caught as well because looking up a
            // field throws it when the root is not a JSON object.
            entries = ReadEntries(kind, text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"The {kind} promotion list is not readable: {e.Message}");
            return;
        }
        if (kind == PromotionType.Common) commonList.Clear();
        else highlyList.Clear();
        foreach (var (name, texture, package, weight) in entries)
        {
            var builtIn = PromotionPictures.BuiltIn(texture);
            // This game is left out of the featured list here, while the common list keeps it and
            // GetIconAdsMessageItem and Cards filter it out when they read.
            var ownGame = package == StoreLinks.OwnPackageId;
            if (builtIn is not null)
            {
                if (kind == PromotionType.Highly && ownGame) continue;
                Add(kind, name, texture, package, weight, builtIn, PromotionTextureFrom.Local);
                Log.Info(kind == PromotionType.Common ? "local common Textrue download success" : "local highly Textrue download success");
                // Raised once per added entry, so a listener can run while the list is only partly
                // refilled.
                RaiseChanged(kind);
                continue;
            }
            if (PromotionPictures.TryCached(PictureFolder(kind), kind.ToString(), texture, out var picture))
            {
                if (kind == PromotionType.Highly && ownGame) continue;
                // A true result with no picture drops the entry: it is neither listed nor queued
                // for download.
                if (picture is not null)
                {
                    Add(kind, name, texture, package, weight, picture, PromotionTextureFrom.Playfab);
                    Log.Info(kind == PromotionType.Common ? "out local common Textrue download success" : "out local highly Textrue download success");
                    RaiseChanged(kind);
                }
                continue;
            }
            // Not here yet is no fault: the picture is downloaded next, and only a failed download is an error.
            Log.Info($"Image Not Load: {texture} is not here yet; it is downloaded");
            Queue(kind, name, texture, package, weight);
        }
        NextDownload(kind);
    }

    private static List<(string, string, string, int)> ReadEntries(PromotionType kind, string text)
    {
        using var doc = JsonDocument.Parse(text);
        var list = new List<(string, string, string, int)>();
        // A missing or non-array "AdContent" is an empty list, not an error, so the caller clears
        // its entries; text that is not JSON throws and keeps them.
        if (!doc.RootElement.TryGetProperty("AdContent", out var content) || content.ValueKind != JsonValueKind.Array) return list;
        var position = 0;
        foreach (var item in content.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) continue;
            var weight = kind == PromotionType.Common ? position : Number(item, "DisplayWeight", 0);
            list.Add((Text(item, "GameName"), Text(item, "GameTextureName"), Text(item, "GamePackageId"), weight));
            // Counts only the objects: for an object, a text and another object, the common
            // weights are 0 and 1.
            position++;
        }
        return list;
    }

    // ---- downloads ----------------------------------------------------------------------

    private void NextDownload(PromotionType kind)
    {
        // A reload during a download also stops here; when that download ends, Done carries on
        // with the newly filled queue.
        if (kind == PromotionType.Common ? commonDownloading : highlyDownloading) return;
        var manager = PlayFabManager.instance;
        string? texture = null;
        Action<string?>? attach = null;
        if (kind == PromotionType.Common && commonDownloads.TryDequeue(out var c))
        {
            // Listed before the login check below, so without a login the game is still there,
            // only without a picture.
            commonList.Add(c);
            texture = c.textureName;
            attach = sprite =>
            {
                c.commonGameIconTexture = sprite;
                c.iconTexturefrom = PromotionTextureFrom.Playfab;
            };
        }
        else if (kind == PromotionType.Highly && highlyDownloads.TryDequeue(out var h))
        {
            // Shown at once; the picture follows.
            if (!highlyList.Any(x => x.highlyGamePackageId == h.highlyGamePackageId)) highlyList.Add(h);
            texture = h.textureName;
            attach = sprite =>
            {
                h.highlyGameIconTexture = sprite;
                h.iconTexturefrom = PromotionTextureFrom.Playfab;
            };
        }
        // Texture and attach are null when the kind's queue is empty, which is how the chain of
        // downloads ends.
        if (texture is null || attach is null || !manager.Exists() || !manager.IsClientLoggedIn()) return;
        SetDownloading(kind, true);
        var name = texture;
        PromotionPictures.Download(texture, PictureFolder(kind), kind.ToString(), picture =>
        {
            if (picture is not null)
            {
                attach(picture);
                RaiseChanged(kind);
            }
            else Log.Error($"Image Not Load: {name} could not be downloaded");
            // Reached after a failure too, so one missing picture does not hold up the rest of the
            // queue.
            Done();
        });

        void Done()
        {
            // The flag must be cleared first, or NextDownload would return at once. The manager
            // may have been destroyed while the download ran, hence the check before going on.
            SetDownloading(kind, false);
            if (this.Exists()) NextDownload(kind);
        }
    }

    private void SetDownloading(PromotionType kind, bool value)
    {
        if (kind == PromotionType.Common) commonDownloading = value;
        else highlyDownloading = value;
    }

    // ---- the rotating icon's list -------------------------------------------------------

    /// <summary>The next common entry that is not this game, round and round; null (and the event with false) when there is none.</summary>
    public CommonPromotionGameInfo? GetIconAdsMessageItem()
    {
        // The own game is removed before the index is applied, so adsIconIndex counts within this
        // filtered list, in list order and without regard to showWeight.
        var others = commonList.Where(c => c.commonGamePackageId != StoreLinks.OwnPackageId).ToList();
        var bus = EventDispatcher.GetInstance();
        if (others.Count == 0)
        {
            bus.TriggerEvent(EventStringEnum.OnPromotionAdsOn, false);
            return null;
        }
        // Wraps round, and also covers a list that has shrunk since the last call. With three
        // games the calls give 0, 1, 2, then the index is 3 and starts again at 0.
        if (adsIconIndex >= others.Count) adsIconIndex = 0;
        var item = others[adsIconIndex++];
        bus.TriggerEvent(EventStringEnum.OnPromotionAdsOn, true);
        return item;
    }

    /// <summary>The house ad network shows our featured games, then the common ones.</summary>
    private IReadOnlyList<HouseAdCard> Cards() =>
        highlyList.Where(h => h.highlyGamePackageId != StoreLinks.OwnPackageId)
            .Select(h => new HouseAdCard(h.gameName, Texts.Get("ADS_PROMO_LINE"), h.highlyGameIconTexture, h.highlyGamePackageId))
            .Concat(commonList.Where(c => c.commonGamePackageId != StoreLinks.OwnPackageId)
                .Select(c => new HouseAdCard(c.gameName, Texts.Get("ADS_PROMO_LINE"), c.commonGameIconTexture, c.commonGamePackageId)))
            .ToList();

    // ---- pieces -------------------------------------------------------------------------

    private void Add(PromotionType kind, string name, string texture, string package, int weight, string? sprite, PromotionTextureFrom from)
    {
        if (kind == PromotionType.Common)
            commonList.Add(new CommonPromotionGameInfo { commonGameIconTexture = sprite, gameName = name, commonGamePackageId = package, iconTexturefrom = from, textureName = texture, showWeight = weight });
        else
            highlyList.Add(new HighlyPromotionGameInfo { highlyGameIconTexture = sprite, gameName = name, highlyGamePackageId = package, iconTexturefrom = from, textureName = texture, showWeight = weight });
    }

    private void Queue(PromotionType kind, string name, string texture, string package, int weight)
    {
        if (kind == PromotionType.Common)
            commonDownloads.Enqueue(new CommonPromotionGameInfo { gameName = name, commonGamePackageId = package, iconTexturefrom = PromotionTextureFrom.Playfab, textureName = texture, showWeight = weight });
        else
            highlyDownloads.Enqueue(new HighlyPromotionGameInfo { gameName = name, highlyGamePackageId = package, iconTexturefrom = PromotionTextureFrom.Playfab, textureName = texture, showWeight = weight });
    }

    /// <summary>
    /// The featured kind shares its event with the arrival of title data, so a listener cannot tell
    /// the two apart by the event alone.
    /// </summary>
    private static void RaiseChanged(PromotionType kind) =>
        EventDispatcher.GetInstance().TriggerEvent(kind == PromotionType.Common
            ? EventStringEnum.OnCommonRecommentedIconChanged
            : EventStringEnum.OnHighlyRecommentedDataDownload);

    private static string CacheFileOf(PromotionType kind) => kind == PromotionType.Common ? CommonCacheFile : HighlyCacheFile;

    /// <summary>The built-in copy: a text in the packaged data named as the cache file without ".txt".</summary>
    private static string BuiltInText(PromotionType kind)
    {
        // For the common kind this is "CommmonPromotionLocalJson.json" in the "promotion" folder.
        var path = Path.Combine(AppPaths.PackagedDataPath, "promotion", Path.GetFileNameWithoutExtension(CacheFileOf(kind)) + ".json");
        return File.Exists(path) ? ReadText(path) : "";
    }

    /// <summary>
    /// Every failure it handles comes back as an empty text, which the loader takes as nothing to
    /// load. A null result without a stated problem is not logged.
    /// </summary>
    internal static string ReadText(string path)
    {
        try
        {
            var read = SafeFile.ReadText(path, MaxListBytes, out var problem);
            if (read is null && problem is not null) Log.Warning($"Could not read {path}: {problem}.");
            return read ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read {path}: {e.Message}");
            return "";
        }
    }

    private static void TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not make {folder}: {e.Message}");
        }
    }

    /// <summary>
    /// A missing field, a null or a value of another kind, such as the number 5, gives an empty
    /// text. The item must be a JSON object, since the lookup throws on other kinds; the loops over
    /// list entries skip those first.
    /// </summary>
    internal static string Text(JsonElement item, string field) =>
        item.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>A whole number written as a number or as a text.</summary>
    internal static int Number(JsonElement item, string field, int fallback)
    {
        if (!item.TryGetProperty(field, out var v)) return fallback;
        // A fraction such as 2.5 or a value beyond the int range, such as 3000000000, fails here
        // and ends in the fallback; the text "7" is read below as 7.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        return v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : fallback;
    }
}
