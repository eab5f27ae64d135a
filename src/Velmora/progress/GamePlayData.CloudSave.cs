using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;
using Velmora.Protocol;

namespace Velmora.Progress;

/// <summary>
/// The cloud save: the player's progress as one JSON record in the own publisher data, and its
/// merge into the local stores at login. A version counter decides which side wins; on top of
/// it, progress earned here is never lost to a merge: what was won while uploads were off is
/// marked and goes up at the next login, and a winning cloud record never lowers the unlocked
/// level or a level's stars.
/// </summary>
public sealed partial class GamePlayData
{
    public const string savedDataVersion = "SavedDataVersion";
    public const string booster = "Booster";
    public const string money = "PlayerMoney";
    public const string levelLock = "LevelLockNum";
    public const string starGotNum = "StarGotNum";
    public const string headIndex = "headIndex";
    public const string isNoAds = "IsNoAds";
    public const string isNeedDownLoadLeaderboard = "IsNeedDownLoadLeaderboard";
    public const string starBuyCost = "StarBuyCost";

    public const string CannotUploadLine = "Cannot Upload Data";
    public static readonly string NoRecordLine = "SavedData" + new string(' ', 40) + "1";

    /// <summary>Other devices read this layout: field names and order stay as they are.</summary>
    private const string RecordFormat =
        "\"SavedDataVersion\":{0}, \"Booster\":\"{1}\",\"PlayerMoney\":{2}, \"LevelLockNum\":\"{3}\", \"StarGotNum\":\"{4}\",\"headIndex\":{5},\"IsNoAds\":{6},\"IsNeedDownLoadLeaderboard\":{7},\"StarBuyCost\":{8}";

    private static readonly char[] StarSeparator = ['_'];

    /// <summary>
    /// Builds the record from the local stores and uploads it while uploads are on (own data
    /// downloaded this run). The version and the pending mark go into the same save as whatever
    /// the caller's batch staged, and the record leaves only once that save is on disk.
    /// </summary>
    public static void SaveCloudData()
    {
        using var batch = Prefs.Batch();
        var manager = PlayFabManager.instance;
        var uploading = manager.Exists() && manager.isFirstDownDownData;
        var archive = ArchiveData.GetInstance();
        var v = archive.GetSavedDataVersion();
        if (uploading)
        {
            v++;
            archive.SetSavedDataVersion(v);
        }
        var record = BuildRecord(Math.Max(v, 1));
        if (!uploading)
        {
            Log.Info(CannotUploadLine);
            // The version stays (as other devices expect); the mark makes the next login upload this progress.
            archive.SetCloudSavePending(1);
            CPlayerPrefs.Save();
            return;
        }
        archive.SetCloudSavePending(0);
        CPlayerPrefs.Save();
        Prefs.WhenSaved(() => manager!.UpdateUserPublisherData_Client(manager.csPlayerData, record));
    }

    /// <summary>The record text for the local values, its version given.</summary>
    public static string BuildRecord(int version)
    {
        var archive = ArchiveData.GetInstance();
        return "{" + string.Format(CultureInfo.InvariantCulture, RecordFormat,
            version,
            Escape(archive.GetWeapon()),
            CurrencyController.GetBalance(),
            LevelController.GetUnlockLevel(),
            Escape(LevelController.GetStarString()),
            archive.GetSelfHeadSpriteIndex(),
            archive.GetIsCostMoney(),
            archive.GetIsNeedDownLoadLeaderboard(),
            CurrencyController.GetStar()) + "}";
    }

    // Quotes, backslashes and control characters would break the record: JSON escapes keep it valid for every reader.
    private static string Escape(string text) => JsonEncodedText.Encode(text, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();

    /// <summary>Merges the own publisher data downloaded after login into the local stores.</summary>
    public static void DealPlayFabSavedData(GetUserDataResult? result)
    {
        using var batch = Prefs.Batch();
        var manager = PlayFabManager.instance;
        var key = manager.Exists() ? manager.csPlayerData : PlayFabManager.CS_PLAYER_DATA_KEY;
        var archive = ArchiveData.GetInstance();
        var local = archive.GetSavedDataVersion();
        var pendingBefore = archive.GetCloudSavePending();
        if (result?.Data is null || !result.Data.TryGetValue(key, out var entry) || entry.Value is null)
        {
            Log.Info(NoRecordLine);
            SaveCloudData();
            return;
        }
        Log.Info("DealPlayFabSavedData    DealPlayFabSavedData     " + key);
        try
        {
            using var document = ParseRecord(entry.Value);
            var fields = document.RootElement;
            var saved = Bounded(fields, savedDataVersion, 0, int.MaxValue);
            Log.Info("DealPlayFabSavedData localVersion " + local.ToString(CultureInfo.InvariantCulture) + "   savedVersion  " +
                saved.ToString(CultureInfo.InvariantCulture));
            // Set by every local change the record has not carried up yet, in the save of that change.
            var pending = pendingBefore != 0;
            if (saved < local || (pending && saved == local))
            {
                SaveCloudData();
                return;
            }
            var keptLocal = ApplyRecord(fields);
            archive.SetSavedDataVersion(saved);
            // What the record brought is the cloud's, not a local change.
            archive.SetCloudSavePending(0);
            CPlayerPrefs.Save();
            EventDispatcher.GetInstance().TriggerEvent(PlayFabManager.EVENT_SELF_INFO_CHANGED);
            CurrencyController.NotifyBalanceChanged();
            // What only this device had goes up, so the cloud holds it too.
            if (keptLocal || pending) SaveCloudData();
        }
        catch (CloudRecordException e)
        {
            // The fields applied before the bad one came from the cloud: they are no local change.
            archive.SetCloudSavePending(pendingBefore);
            CPlayerPrefs.Save();
            Log.Warning("DealPlayFabSavedData stopped: " + e.Message + "; the local version stays and nothing is uploaded.");
        }
    }

    /// <summary>The most text the record's free "Booster" field may carry.</summary>
    public const int MaxBoosterLength = 1024;

    /// <summary>
    /// The star string of a record, checked: at most one entry past the levels that exist, each
    /// empty (it does not count) or one level's best of 0 to 3. Piece k of the list is level k + 1.
    /// </summary>
    private static List<int> CheckedStarLevels(string stars, int levels)
    {
        var pieces = stars.Split(StarSeparator);
        if (pieces.Length > levels + 1)
            throw new CloudRecordException($"\"{starGotNum}\" has {pieces.Length} entries; this game has {levels} levels");
        var starLevels = new List<int>(pieces.Length);
        foreach (var piece in pieces)
        {
            if (piece.Length == 0) continue;
            if (piece.Length > 1 || piece[0] is < '0' or > '3')
                throw new CloudRecordException($"\"{starGotNum}\" holds \"{Shorten(piece)}\", not a star count of 0 to 3");
            starLevels.Add(piece[0] - '0');
        }
        return starLevels;
    }

    private static int Bounded(JsonElement fields, string name, int min, int max)
    {
        var n = Number(fields, name);
        if (n < min || n > max) throw new CloudRecordException($"\"{name}\" is {n}, outside {min} to {max}");
        return n;
    }

    private static string Shorten(string text) => text.Length <= 16 ? text : text[..16] + "...";

    /// <summary>
    /// Applies a winning record in the record's order, each field checked against what this game
    /// can produce before it is applied; true when local progress was higher and kept.
    /// </summary>
    private static bool ApplyRecord(JsonElement fields)
    {
        var archive = ArchiveData.GetInstance();
        var levels = LevelController.LevelsThatExist();
        var weapon = Text(fields, booster);
        if (weapon.Length > MaxBoosterLength) throw new CloudRecordException($"\"{booster}\" is {weapon.Length} characters; at most {MaxBoosterLength}");
        archive.SetWeapon(weapon);
        CurrencyController.SetBalance(Bounded(fields, money, 0, CurrencyController.MAX_BALANCE));

        var keptLocal = false;
        // One past the last level is open once the last level is won; 0 is what an empty record reads as.
        var cloudUnlock = Bounded(fields, levelLock, 0, levels + 1);
        var localUnlock = LevelController.GetUnlockLevel();
        keptLocal |= localUnlock > cloudUnlock;
        LevelController.SetUnlockLevel(Math.Max(localUnlock, cloudUnlock));

        CurrencyController.SetStar(Bounded(fields, starBuyCost, 0, CurrencyController.MAX_BALANCE));

        var cloudStars = Text(fields, starGotNum);
        var cloudLevels = CheckedStarLevels(cloudStars, levels);
        var localLevels = StarPieces(LevelController.GetStarString());
        var merged = new List<int>(cloudLevels);
        for (var k = 0; k < localLevels.Count; k++)
        {
            if (k >= merged.Count) merged.Add(localLevels[k]);
            else merged[k] = Math.Max(merged[k], localLevels[k]);
        }
        var lowered = !merged.SequenceEqual(cloudLevels);
        keptLocal |= lowered;
        LevelController.SetStarString(lowered
            ? string.Join(StarSeparator[0], merged.Select(n => n.ToString(CultureInfo.InvariantCulture)))
            : cloudStars);
        // Stored stars only ever go up (best result wins).
        for (var k = 0; k < cloudLevels.Count; k++) LevelController.SetNumStar(k + 1, cloudLevels[k]);

        archive.SetSelfHeadSpriteIndex(Bounded(fields, headIndex, -1, Math.Max(PlayFabManager.headSpriteCount, ResourceManager.HeadCount)));
        archive.SetIsCostMoney(Bounded(fields, isNoAds, 0, 1));
        archive.SetIsNeedDownLoadLeaderboard(Bounded(fields, isNeedDownLoadLeaderboard, 0, 1));
        return keptLocal;
    }

    /// <summary>The pieces of a star string that are numbers, in order: piece k is level k + 1 (empty pieces do not count).</summary>
    public static List<int> StarPieces(string stars)
    {
        var list = new List<int>();
        foreach (var piece in stars.Split(StarSeparator))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) list.Add(n);
        }
        return list;
    }

    /// <summary>A record this game writes is well under a kilobyte plus two characters a level.</summary>
    public const int MaxRecordLength = 16 * 1024;

    private static JsonDocument ParseRecord(string text)
    {
        if (text.Length > MaxRecordLength) throw new CloudRecordException($"the record is {text.Length} characters; at most {MaxRecordLength}");
        try
        {
            var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind == JsonValueKind.Object && IsWholeText(document.RootElement)) return document;
            document.Dispose();
            throw new CloudRecordException("the record is not a JSON object of text");
        }
        catch (JsonException e)
        {
            throw new CloudRecordException("the record is not valid JSON (" + e.Message + ")");
        }
    }

    /// <summary>Every name and text of the record reads as text (an escaped lone surrogate is valid JSON but does not).</summary>
    private static bool IsWholeText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Array:
                    return element.EnumerateArray().All(IsWholeText);
                case JsonValueKind.Object:
                    return element.EnumerateObject().All(p => p.Name.Length >= 0 && IsWholeText(p.Value));
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string Text(JsonElement fields, string name)
    {
        if (!fields.TryGetProperty(name, out var value)) throw new CloudRecordException("the record has no \"" + name + "\"");
        try
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate is valid JSON but no text.
            throw new CloudRecordException("\"" + name + "\" is not valid text");
        }
    }

    /// <summary>A number is the text of the value as a decimal integer, so quoted and unquoted numbers both read.</summary>
    private static int Number(JsonElement fields, string name)
    {
        var text = Text(fields, name);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new CloudRecordException("\"" + name + "\" is \"" + text + "\", not a whole number");
        return n;
    }

    private sealed class CloudRecordException(string message) : Exception(message);
}
