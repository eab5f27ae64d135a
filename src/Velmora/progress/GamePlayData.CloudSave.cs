using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Scenes;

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

    /// <summary>Builds the record from the local stores and uploads it while uploads are on (own data downloaded this run).</summary>
    public static void SaveCloudData()
    {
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
        manager!.UpdateUserPublisherData_Client(manager.csPlayerData, record);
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
        var manager = PlayFabManager.instance;
        var key = manager.Exists() ? manager.csPlayerData : PlayFabManager.CS_PLAYER_DATA_KEY;
        var archive = ArchiveData.GetInstance();
        var local = archive.GetSavedDataVersion();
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
            var saved = Number(fields, savedDataVersion);
            Log.Info("DealPlayFabSavedData localVersion " + local.ToString(CultureInfo.InvariantCulture) + "   savedVersion  " +
                saved.ToString(CultureInfo.InvariantCulture));
            var pending = archive.GetCloudSavePending() != 0;
            // Progress made while uploads were off counts as one version ahead of the local one.
            if (saved < local || (pending && saved == local))
            {
                SaveCloudData();
                return;
            }
            var keptLocal = ApplyRecord(fields);
            archive.SetSavedDataVersion(saved);
            CPlayerPrefs.Save();
            EventDispatcher.GetInstance().TriggerEvent(PlayFabManager.EVENT_SELF_INFO_CHANGED);
            CurrencyController.NotifyBalanceChanged();
            // What only this device had goes up, so the cloud holds it too.
            if (keptLocal || pending) SaveCloudData();
        }
        catch (CloudRecordException e)
        {
            CPlayerPrefs.Save();
            Log.Warning("DealPlayFabSavedData stopped: " + e.Message + "; the local version stays and nothing is uploaded.");
        }
    }

    /// <summary>Applies a winning record in the record's order; true when local progress was higher and kept.</summary>
    private static bool ApplyRecord(JsonElement fields)
    {
        var archive = ArchiveData.GetInstance();
        archive.SetWeapon(Text(fields, booster));
        CurrencyController.SetBalance(Number(fields, money));

        var keptLocal = false;
        var cloudUnlock = Number(fields, levelLock);
        var localUnlock = LevelController.GetUnlockLevel();
        keptLocal |= localUnlock > cloudUnlock;
        LevelController.SetUnlockLevel(Math.Max(localUnlock, cloudUnlock));

        CurrencyController.SetStar(Number(fields, starBuyCost));

        var cloudStars = Text(fields, starGotNum);
        var cloudLevels = StarPieces(cloudStars);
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

        archive.SetSelfHeadSpriteIndex(Number(fields, headIndex));
        archive.SetIsCostMoney(Number(fields, isNoAds));
        archive.SetIsNeedDownLoadLeaderboard(Number(fields, isNeedDownLoadLeaderboard));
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

    private static JsonDocument ParseRecord(string text)
    {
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
