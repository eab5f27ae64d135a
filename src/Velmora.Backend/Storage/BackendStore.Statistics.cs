using System.Reflection;
using System.Security.Cryptography;

namespace Velmora.Backend;

/// <summary>Statistics, leaderboards and events.</summary>
internal sealed partial class BackendStore
{
    // ---- statistics -----------------------------------------------------------------------

    /// <summary>
    /// Stores the values, each met with its statistic's stored value by its aggregation, all in
    /// one transaction (a summed overflow refuses the whole write). One player's writes take
    /// turns, so racing writers never lose an update. The tie-break order comes from the
    /// database and moves only when a value changes, so sending the same value again does not
    /// push a player behind others who share it, whichever instance takes the call.
    /// </summary>
    public Task WriteStatisticsAsync(string playerId, IReadOnlyList<(string Name, int Value, Aggregation Method)> values, long now) =>
        WriteAsync(db =>
        {
            LockKey(db, Hash("statistics:" + playerId));
            foreach (var (name, posted, method) in values)
            {
                long? stored = null;
                using (var read = db.Command("SELECT value FROM statistics WHERE player_id = @id AND name = @n", ("@id", playerId), ("@n", name)))
                using (var reader = read.ExecuteReader())
                {
                    if (reader.Read()) stored = Long(reader, 0);
                }
                long value = stored is not { } old ? posted : method switch
                {
                    Aggregation.Max => Math.Max(old, posted),
                    Aggregation.Min => Math.Min(old, posted),
                    Aggregation.Sum => old + posted,
                    _ => posted,
                };
                if (value is > int.MaxValue or < int.MinValue)
                {
                    throw new ApiException(ApiError.StatisticValueAggregationOverflow, $"{name} would leave the range of a 32-bit value.");
                }
                if (value == stored)
                {
                    continue;
                }
                db.Execute($"""
                    INSERT INTO statistics(player_id, name, value, seq, updated)
                    VALUES(@id, @n, @v, {_engine.NextOrder}, @now)
                    ON CONFLICT(player_id, name) DO UPDATE SET value = excluded.value, seq = excluded.seq, updated = excluded.updated
                    """,
                    ("@id", playerId), ("@n", name), ("@v", (int)value), ("@now", now));
            }
            return true;
        });

    /// <summary>The player's statistics, by name; all of them when <paramref name="names"/> is null.</summary>
    public List<(string Name, int Value)> ReadStatistics(string playerId, IReadOnlyCollection<string>? names)
    {
        using var db = Read();
        using var command = db.Command("SELECT name, value FROM statistics WHERE player_id = @id ORDER BY name", ("@id", playerId));
        using var reader = command.ExecuteReader();
        var wanted = names is null ? null : new HashSet<string>(names, StringComparer.Ordinal);
        var found = new List<(string, int)>();
        while (reader.Read())
        {
            var name = reader.GetString(0);
            if (wanted is null || wanted.Contains(name)) found.Add((name, (int)Long(reader, 1)));
        }
        return found;
    }

    public List<LeaderRow> ReadLeaderboard(string statistic, int start, int count)
    {
        using var db = Read();
        return ReadBoard(db, statistic, start, count);
    }

    /// <summary>The window of <paramref name="count"/> entries around the player; empty when they have no value.</summary>
    public List<LeaderRow> ReadAroundPlayer(string statistic, string playerId, int count)
    {
        using var db = Read(snapshot: true);
        long value, seq;
        using (var own = db.Command("SELECT value, seq FROM statistics WHERE name = @n AND player_id = @id", ("@n", statistic), ("@id", playerId)))
        using (var reader = own.ExecuteReader())
        {
            if (!reader.Read())
            {
                return new List<LeaderRow>();
            }
            value = Long(reader, 0);
            seq = Long(reader, 1);
        }
        var position = (int)db.Count("SELECT COUNT(*) FROM statistics WHERE name = @n AND (value > @v OR (value = @v AND seq < @s))",
            ("@n", statistic), ("@v", (int)value), ("@s", seq));
        var total = (int)db.Count("SELECT COUNT(*) FROM statistics WHERE name = @n", ("@n", statistic));
        var start = Math.Max(0, Math.Min(position - (count - 1) / 2, total - count));
        var rows = ReadBoard(db, statistic, start, count);
        db.Commit();
        return rows;
    }

    private static List<LeaderRow> ReadBoard(Db db, string statistic, int start, int count)
    {
        using var command = db.Command("""
            SELECT s.player_id, p.display_name, p.country_code, p.avatar_url, s.value
            FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.name = @n
            ORDER BY s.value DESC, s.seq ASC
            LIMIT @count OFFSET @start
            """,
            ("@n", statistic), ("@count", count), ("@start", start));
        using var reader = command.ExecuteReader();
        var rows = new List<LeaderRow>();
        while (reader.Read())
        {
            rows.Add(new LeaderRow(reader.GetString(0), NullableString(reader, 1), NullableString(reader, 2), NullableString(reader, 3),
                (int)Long(reader, 4), start + rows.Count));
        }
        return rows;
    }

    // ---- events ---------------------------------------------------------------------------

    /// <summary>Writes the event; refused when the player wrote <paramref name="maxPerDay"/> in the last day (0: no limit).</summary>
    public Task<string> WriteEventAsync(string playerId, string name, string? body, long now, int maxPerDay = 0)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        return WriteAsync(db =>
        {
            if (maxPerDay > 0 && LockKey(db, Hash("events:" + playerId)) && db.Count("SELECT COUNT(*) FROM events WHERE player_id = @p AND at > @since",
                    ("@p", playerId), ("@since", now - 86_400_000)) >= maxPerDay)
            {
                // The next event fits when the oldest of the day leaves it.
                var oldest = db.Count("SELECT MIN(at) FROM events WHERE player_id = @p AND at > @since", ("@p", playerId), ("@since", now - 86_400_000));
                throw new ApiException(ApiError.APIRequestLimitExceeded, $"A player writes at most {maxPerDay} events a day.")
                {
                    RetryAfterSeconds = (int)Math.Max(1, (oldest + 86_400_000 - now + 999) / 1000),
                };
            }
            db.Execute("INSERT INTO events(id, player_id, name, body, at) VALUES(@id, @p, @n, @b, @now)",
                ("@id", id), ("@p", playerId), ("@n", name), ("@b", body), ("@now", now));
            return id;
        });
    }

    public int CountEvents(string playerId, string name)
    {
        using var db = Read();
        return (int)db.Count("SELECT COUNT(*) FROM events WHERE player_id = @p AND name = @n", ("@p", playerId), ("@n", name));
    }
}
