using Velmora.Platform;
using Velmora.Progress;

namespace Tarrow;

/// <summary>Booster stock, level attempts and the rating reminder time.</summary>
public static class Utils
{
    public const int DEFAULT_BOOSTER_NUMBER = 2;

    /// <summary>The stock of a booster changed; carries the booster id. The listeners are the world's.</summary>
    public static event Action<int>? onBoosterNumberChanged
    {
        add => Listening.changed += value;
        remove => Listening.changed -= value;
    }

    private static Listeners Listening => ServiceTable.Root.GetOrAdd(static () => new Listeners());

    private sealed class Listeners
    {
        public Action<int>? changed;
    }

    public static int GetBoosterNumber(int boosterID) =>
        CPlayerPrefs.GetInt(PrefKeys.BoosterNumber(boosterID), DEFAULT_BOOSTER_NUMBER);

    /// <summary>Flushed at once: stock is bought with coins, and the coins are flushed too.</summary>
    public static void SetBoosterNumber(int boosterID, int number)
    {
        CPlayerPrefs.SetInt(PrefKeys.BoosterNumber(boosterID), number);
        CPlayerPrefs.Save();
    }

    public static void ChangeBoosterNumber(int boosterID, int value)
    {
        SetBoosterNumber(boosterID, CurrencyController.Saturated(GetBoosterNumber(boosterID), value));
        Listening.changed?.Invoke(boosterID);
    }

    /// <summary>Adds to the stock in memory only, for a caller whose own save writes it (a purchase with coins).</summary>
    public static void StageBoosterNumber(int boosterID, int value) =>
        CPlayerPrefs.SetInt(PrefKeys.BoosterNumber(boosterID), CurrencyController.Saturated(GetBoosterNumber(boosterID), value));

    /// <summary>Tells the stock labels about a change staged with <see cref="StageBoosterNumber"/> and saved.</summary>
    public static void NotifyBoosterNumberChanged(int boosterID) => Listening.changed?.Invoke(boosterID);

    public static void IncreaseNumAttempts(int level) =>
        CPlayerPrefs.SetInt(PrefKeys.NumAttemptLevel(level), GetNumAttempts(level) + 1);

    public static int GetNumAttempts(int level) => CPlayerPrefs.GetInt(PrefKeys.NumAttemptLevel(level), 0);

    public static void SetAskRateTime() => CPlayerPrefs.SetDouble(PrefKeys.ASK_RATE_TIME, ProgressClock.CurrentTime());

    public static double GetAskRateTime() => CPlayerPrefs.GetDouble(PrefKeys.ASK_RATE_TIME, 0.0);
}
