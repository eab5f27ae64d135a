using Velmora.Platform.Stores;

namespace Velmora.Progress;

/// <summary>
/// Which store transactions have been granted. A store delivers a purchase again until the game
/// has reported it complete, so a crash between the grant and that report brings it back; this
/// record, staged into the same preference save as the coins it grants, is how the game knows.
/// </summary>
public static class PurchaseGrants
{
    /// <summary>
    /// Ids kept. Only a purchase still pending in the store can come again, and the store delivers
    /// every pending one at start before anything new is bought, so a short tail is plenty.
    /// </summary>
    public const int KEPT = 64;

    private const char Separator = ' ';

    public static bool IsGranted(string transactionId) => Ids().Contains(transactionId, StringComparer.Ordinal);

    /// <summary>Records the id in memory only; the caller's next save writes it with the grant.</summary>
    public static void Stage(string transactionId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(transactionId);
        if (transactionId.Contains(Separator)) throw new ArgumentException("A transaction id has no spaces.", nameof(transactionId));
        var ids = Ids();
        ids.Add(transactionId);
        if (ids.Count > KEPT) ids.RemoveRange(0, ids.Count - KEPT);
        Prefs.SetString(PrefKeys.GRANTED_PURCHASES, string.Join(Separator, ids));
    }

    /// <summary>
    /// Treasure-wheel spins paid for and not yet paid out. A spin takes seconds, and a paid one
    /// must survive the game being closed or killed while it turns: it is owed from the save that
    /// records its purchase until the save that credits its prize.
    /// </summary>
    public static int OwedSpins() => Prefs.GetInt(PrefKeys.OWED_LUCK_DRAWS, 0);

    /// <summary>Stages one more owed spin (or one fewer); the caller's next save writes it.</summary>
    public static void StageOwedSpins(int change) => Prefs.SetInt(PrefKeys.OWED_LUCK_DRAWS, Math.Max(0, OwedSpins() + change));

    private static List<string> Ids() =>
        Prefs.GetString(PrefKeys.GRANTED_PURCHASES, "").Split(Separator, StringSplitOptions.RemoveEmptyEntries).ToList();
}
