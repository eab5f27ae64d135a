using System.Globalization;
using System.Text;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Protocol;

namespace Velmora.Replay;

/// <summary>
/// The best run a player shares: the best winning run of the highest level they have won, kept
/// as two public publisher-data keys of their own — <see cref="REPLAY_KEY"/> (the replay file in
/// Base64) and <see cref="LEVEL_KEY"/> (its level, small, so a leaderboard row learns cheaply that
/// there is one). It is written with the statistics of the win that made it. A replay fetched from
/// another player is untrusted: its size is checked before it is decoded, it is read by the
/// same defensive reader as a file, and it is watched from memory — nothing of it, its key or
/// its player's name ever becomes a path.
/// </summary>
public static class ReplaySharing
{
    public const string REPLAY_KEY = "BestReplay";
    public const string LEVEL_KEY = "BestReplayLevel";

    /// <summary>Largest replay file shared: far above a long play, and with the cloud save well inside a player's stored-data quota.</summary>
    public const int MAX_SHARED_BYTES = 24 * 1024;

    /// <summary>The Base64 text of <see cref="MAX_SHARED_BYTES"/>; a longer value is refused unread.</summary>
    public const int MAX_CHARS = (MAX_SHARED_BYTES + 2) / 3 * 4;

    /// <summary>After a won play was kept as its level's best: shares it when no higher level has a best run.</summary>
    internal static void Offer(ReplayData data)
    {
        if (!data.outcome.won || data.level < ReplayLibrary.HighestBestLevel()) return;
        var manager = PlayFabManager.instance;
        if (!manager.Exists() || !manager.IsClientLoggedIn()) return;
        var file = ReplayFile.Write(data);
        if (file.Length > MAX_SHARED_BYTES)
        {
            Log.Info($"The best run of level {data.level} is {file.Length} bytes; only {MAX_SHARED_BYTES} are shared.");
            return;
        }
        manager.Client.UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?>
            {
                [REPLAY_KEY] = Convert.ToBase64String(file),
                [LEVEL_KEY] = data.level.ToString(CultureInfo.InvariantCulture),
            },
            Permission = UserDataPermission.Public,
        }, _ => Log.Info($"Best run of level {data.level} shared."), error => PlayFabErrorLog.Write(error));
    }

    /// <summary>The level of a row's shared run, from its <see cref="LEVEL_KEY"/> value; 0 for none or nonsense.</summary>
    public static int SharedLevel(string? value) =>
        value is { Length: > 0 and <= 6 } && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level >= 1 ? level : 0;

    /// <summary>A shared value made a replay again; null with why when it is too big, not Base64, or not a whole replay.</summary>
    public static ReplayData? Decode(string? value, out string? error)
    {
        if (string.IsNullOrEmpty(value))
        {
            error = "the player shares no replay.";
            return null;
        }
        if (value.Length > MAX_CHARS)
        {
            error = $"the shared replay is {value.Length} characters; at most {MAX_CHARS} are read.";
            return null;
        }
        var bytes = new byte[value.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(value, bytes, out var n))
        {
            error = "the shared replay is damaged (it is not Base64 text).";
            return null;
        }
        return ReplayFile.Read(bytes.AsSpan(0, n), out error);
    }

    /// <summary>A name from the server fit for the banner: no control or format characters, at most the banner's length.</summary>
    public static string Shown(string? name)
    {
        var b = new StringBuilder();
        foreach (var c in name ?? "")
        {
            if (b.Length == ReplayFile.MAX_TEXT) break;
            if (!char.IsControl(c) && CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.Format) b.Append(c);
        }
        return b.Length == 0 ? "?" : b.ToString();
    }

    /// <summary>Downloads the shared run of <paramref name="playFabId"/> and watches it; a refusal is logged and shown, and nothing is watched.</summary>
    public static void Watch(World world, string playFabId, string playerName, Action<string>? refused = null)
    {
        var manager = PlayFabManager.instance;
        if (!manager.Exists()) return;
        var who = Shown(playerName);
        manager.Client.GetUserPublisherData(new GetUserDataRequest { PlayFabId = playFabId, Keys = new List<string> { REPLAY_KEY } }, result =>
        {
            string? value = null;
            if (result.Data is { } data && data.TryGetValue(REPLAY_KEY, out var record)) value = record?.Value;
            var replay = Decode(value, out var error);
            if (replay is null)
            {
                Refuse(who, error ?? "unreadable", refused);
                return;
            }
            // The player's name as the server gives it, not as the file says.
            replay.playerName = who;
            Log.Info($"Replay of {who} downloaded: level {replay.level}, {replay.outcome}.");
            Replays.WatchInGame(world, replay, who);
        }, error =>
        {
            PlayFabErrorLog.Write(error);
            Refuse(who, "the server did not answer.", refused);
        });
    }

    private static void Refuse(string who, string error, Action<string>? refused)
    {
        Log.Warning($"The replay of {who} is refused: {error}");
        refused?.Invoke(error);
        if (Scenes.Toast.instance.Exists()) Scenes.Toast.ShowMessage(Localization.Texts.Get("REPLAY_CANNOT_PLAY", error), 2.5f);
    }
}
