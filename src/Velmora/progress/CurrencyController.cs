using Velmora.Platform;

namespace Velmora.Progress;

/// <summary>Coin balance and the spendable star balance. Every change is flushed to disk at once.</summary>
public static class CurrencyController
{
    public const int DEFAULT_CURRENCY = 10;

    /// <summary>The most coins or stars a balance holds: credits stop here instead of wrapping negative.</summary>
    public const int MAX_BALANCE = 999_999_999;

    /// <summary>The coin balance changed. The listeners are the world's (its labels), so they go with it.</summary>
    public static event Action? onBalanceChanged
    {
        add => Listening.balanceChanged += value;
        remove => Listening.balanceChanged -= value;
    }

    /// <summary>Coins were credited; carries the amount.</summary>
    public static event Action<int>? onBallanceIncreased
    {
        add => Listening.increased += value;
        remove => Listening.increased -= value;
    }

    private static Listeners Listening => ServiceTable.Root.GetOrAdd(static () => new Listeners());

    private sealed class Listeners
    {
        public Action? balanceChanged;
        public Action<int>? increased;
    }

    public static int GetBalance() => CPlayerPrefs.GetInt(PrefKeys.CURRENCY, DEFAULT_CURRENCY);

    public static void SetBalance(int value)
    {
        StageBalance(value);
        CPlayerPrefs.Save();
    }

    private static void StageBalance(int value)
    {
        CPlayerPrefs.SetInt(PrefKeys.CURRENCY, value);
        ArchiveData.GetInstance().MarkCloudSavePending();
    }

    public static void CreditBalance(int value)
    {
        SetBalance(Saturated(GetBalance(), value));
        Listening.balanceChanged?.Invoke();
        Listening.increased?.Invoke(value);
    }

    /// <summary>Takes <paramref name="value"/> coins if the balance covers it; otherwise changes nothing.</summary>
    public static bool DebitBalance(int value)
    {
        var balance = GetBalance();
        if (value > balance)
        {
            return false;
        }
        SetBalance(balance - value);
        Listening.balanceChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// Takes <paramref name="value"/> coins and writes what <paramref name="stageInSameSave"/>
    /// stages in the same save, so the two land on disk together or not at all. Raises the
    /// balance event after the save; false, with nothing changed, when the balance is short.
    /// </summary>
    public static bool DebitBalance(int value, Action stageInSameSave)
    {
        ArgumentNullException.ThrowIfNull(stageInSameSave);
        var balance = GetBalance();
        if (value > balance)
        {
            return false;
        }
        StageBalance(balance - value);
        stageInSameSave();
        CPlayerPrefs.Save();
        Listening.balanceChanged?.Invoke();
        return true;
    }

    /// <summary>For a restore from the cloud, which replaces the balance without a credit.</summary>
    public static void NotifyBalanceChanged() => Listening.balanceChanged?.Invoke();

    public static int GetStar() => CPlayerPrefs.GetInt(PrefKeys.STARS, 0);

    public static void SetStar(int value)
    {
        CPlayerPrefs.SetInt(PrefKeys.STARS, value);
        ArchiveData.GetInstance().MarkCloudSavePending();
        CPlayerPrefs.Save();
    }

    public static void CreditStar(int value) => SetStar(Saturated(GetStar(), value));

    /// <summary>A balance plus a credit, kept within 0 and <see cref="MAX_BALANCE"/> whatever either holds.</summary>
    public static int Saturated(int balance, int credit) => (int)Math.Clamp((long)balance + credit, 0, MAX_BALANCE);

    public static bool DebitStar(int value)
    {
        var star = GetStar();
        if (star < value)
        {
            return false;
        }
        SetStar(star - value);
        return true;
    }
}
