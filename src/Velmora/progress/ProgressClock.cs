namespace Velmora.Progress;

/// <summary>The local clock the stores read; tests pin it.</summary>
internal static class ProgressClock
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    // The run's clock (the host's scope): a reset brings back the system clock.
    private sealed class Clock
    {
        public Func<DateTime> Now = static () => DateTime.Now;
    }

    internal static Func<DateTime> Now
    {
        get => Velmora.Platform.ServiceTable.Host.GetOrAdd(static () => new Clock()).Now;
        set => Velmora.Platform.ServiceTable.Host.GetOrAdd(static () => new Clock()).Now = value;
    }

    /// <summary>Local date and time minus 1970-01-01 00:00, in seconds.</summary>
    internal static double CurrentTime() => (DateTime.SpecifyKind(Now(), DateTimeKind.Unspecified) - Epoch).TotalSeconds;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC: local now minus the epoch in local time.</summary>
    internal static int CurrentDateInt() => DateToInt(Now());

    /// <summary>1970-01-01 00:00 UTC as the local clock showed it.</summary>
    internal static DateTime LocalEpoch =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local),
            DateTimeKind.Unspecified);

    /// <summary>A local date and time as whole seconds since the epoch in local time (truncated).</summary>
    internal static int DateToInt(DateTime local) => (int)(DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - LocalEpoch).TotalSeconds;

    /// <summary>The local date and time of a stamp made by <see cref="DateToInt"/>.</summary>
    internal static DateTime IntToDate(long stamp) => LocalEpoch.AddSeconds(stamp);
}
