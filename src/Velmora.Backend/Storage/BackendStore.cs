using System.Data.Common;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.Backend;

internal sealed record PlayerRow(string Id, string? DisplayName, string? CountryCode, string? AvatarUrl, long Created, long? LastLogin,
    long DataVersion, long UserDataVersion, long ReadOnlyDataVersion);

/// <summary>The kinds of a player's key-value data: publisher data, the player's title data, and title data only the title writes.</summary>
internal enum DataKind
{
    Publisher = 0,
    User = 1,
    ReadOnly = 2,
}

internal sealed record LoginRow(string PlayerId, bool NewlyCreated, long? PreviousLogin);

internal sealed record DataRow(string Key, string Value, bool IsPublic, long Updated);

internal sealed record LeaderRow(string PlayerId, string? DisplayName, string? CountryCode, string? AvatarUrl, int Value, int Position);

internal enum TicketState
{
    Unknown,
    Expired,
    Valid,
}

/// <summary>
/// The server's data: players, hashed custom ids and tickets, publisher data with permissions,
/// statistics, title events and call counters. The same statements run on SQLite (one server
/// process, the embedded default) and on PostgreSQL (any number of instances); what differs is
/// in <see cref="IStoreEngine"/>. Every statement takes its values as parameters; a call that
/// writes more than one row does it in one transaction. Nothing a call needs lives only in
/// this process's memory, except the call counters of the single-process SQLite engine.
/// </summary>
internal sealed class BackendStore : IDisposable
{
    private const int WriteAttempts = 5;

    private readonly IStoreEngine _engine;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly RateLimiter _localCounts = new();
    private long _countersPrunedAt = long.MinValue;

    private BackendStore(IStoreEngine engine)
    {
        _engine = engine;
        try
        {
            Migrate();
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    public string EngineName => _engine.Name;

    public string Description => _engine.Description;

    public static BackendStore OpenSqlite(string path) => new(new SqliteEngine(path));

    /// <summary>
    /// Opens the file, checking every page; a damaged file (and its journal) is moved aside
    /// as FILE.damaged-STAMP, <paramref name="warn"/> says so, and a fresh store starts in its place.
    /// </summary>
    public static BackendStore OpenSqliteSettingAsideDamage(string path, Action<string> warn)
    {
        try
        {
            return new(new SqliteEngine(path, check: true));
        }
        catch (Exception e) when (SqliteEngine.IsDamage(e))
        {
            var aside = SetAside(path);
            warn($"The database {path} is damaged ({e.Message}); it was moved to {aside} and a fresh one was started.");
            return new(new SqliteEngine(path));
        }
    }

    private static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }
        // The journal files go along under the names SQLite looks for beside the copy.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal", "" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    public static BackendStore OpenPostgres(string connectionString) => new(new PostgresEngine(connectionString));

    public void Dispose()
    {
        _engine.Dispose();
        _writeLock.Dispose();
    }

    // ---- schema ---------------------------------------------------------------------------

    /// <summary>A versioned script; a class so sorting runs on the framework's shared, ready-compiled code.</summary>
    internal sealed record SchemaScript(int Version, string Name, string Sql);

    /// <summary>The engine's versioned scripts (NNN_name.sql), in order.</summary>
    internal IReadOnlyList<SchemaScript> Scripts()
    {
        var assembly = typeof(BackendStore).Assembly;
        var prefix = $"Velmora.Backend.Storage.Schema.{_engine.SchemaFolder}.";
        return assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Select(n => new SchemaScript(int.Parse(n[prefix.Length..].Split('_')[0], CultureInfo.InvariantCulture), n[prefix.Length..], Read(assembly, n)))
            .OrderBy(s => s.Version)
            .ToList();
    }

    private static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Brings the schema up to the newest script, all in one transaction; running it again changes nothing.</summary>
    private void Migrate()
    {
        var scripts = Scripts();
        var newest = scripts[^1].Version;
        using var connection = _engine.Open();
        using var transaction = _engine.BeginWrite(connection);
        var version = _engine.LockAndReadVersion(connection, transaction);
        if (version > newest)
        {
            throw new InvalidOperationException($"the database was made by a newer server (schema {version}, this server knows {newest})");
        }
        foreach (var (_, name, sql) in scripts.Where(s => s.Version > version))
        {
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }
            // What no statement of both engines can do is done here, right after its script.
            if (name.EndsWith("_keyed_hashes.sql", StringComparison.Ordinal)) RekeyHashes(new Db(connection, transaction));
        }
        if (version < newest)
        {
            BackfillNameKeys(connection, transaction);
            _engine.WriteVersion(connection, transaction, newest);
        }
        _secret = ReadSecret(new Db(connection, transaction));
        transaction.Commit();
    }

    private const string HashSecretName = "hash-key";

    /// <summary>The secret of <see cref="Keyed"/>, made once per database and kept in it.</summary>
    private byte[] _secret = [];

    private static byte[] ReadSecret(Db db)
    {
        // Every instance that starts reads the one secret the first of them made.
        db.Execute("INSERT INTO server_secrets(name, value) VALUES(@n, @v) ON CONFLICT(name) DO NOTHING",
            ("@n", HashSecretName), ("@v", RandomNumberGenerator.GetBytes(32)));
        using var command = db.Command("SELECT value FROM server_secrets WHERE name = @n", ("@n", HashSecretName));
        return (byte[])command.ExecuteScalar()!;
    }

    /// <summary>Custom ids and addresses stored as plain hashes before the secret existed get the keyed hash of that hash.</summary>
    private static void RekeyHashes(Db db)
    {
        var secret = ReadSecret(db);
        var rows = new List<(string Id, byte[] Custom, byte[]? From)>();
        using (var find = db.Command("SELECT id, custom_id_hash, created_from FROM players"))
        using (var reader = find.ExecuteReader())
        {
            while (reader.Read()) rows.Add((reader.GetString(0), (byte[])reader.GetValue(1), reader.IsDBNull(2) ? null : (byte[])reader.GetValue(2)));
        }
        foreach (var (id, custom, from) in rows)
        {
            db.Execute("UPDATE players SET custom_id_hash = @c, created_from = @f WHERE id = @id",
                ("@c", HMACSHA256.HashData(secret, custom)), ("@f", from is null ? null : HMACSHA256.HashData(secret, from)), ("@id", id));
        }
    }

    /// <summary>
    /// What is kept of a custom id, a client address or a call counter's key: a hash keyed with
    /// this database's secret, so a copy of the data alone cannot be matched against every
    /// address or a list of guessed ids. (The keyed hash is over the plain hash, which is what
    /// older rows held, so they could be rekeyed in place.)
    /// </summary>
    public byte[] Keyed(string text) => HMACSHA256.HashData(_secret, Hash(text));

    /// <summary>Names set before names were compared without case get their key, which no SQL of both engines makes alike.</summary>
    private static void BackfillNameKeys(DbConnection connection, DbTransaction transaction)
    {
        var db = new Db(connection, transaction);
        var names = new List<(string Id, string Name)>();
        using (var find = db.Command("SELECT id, display_name FROM players WHERE display_name IS NOT NULL AND display_name_key IS NULL"))
        using (var reader = find.ExecuteReader())
        {
            while (reader.Read()) names.Add((reader.GetString(0), reader.GetString(1)));
        }
        foreach (var (id, name) in names)
        {
            db.Execute("UPDATE players SET display_name_key = @k WHERE id = @id", ("@k", NameKey(name)), ("@id", id));
        }
    }

    internal int SchemaVersion()
    {
        using var connection = _engine.Open();
        using var transaction = _engine.BeginWrite(connection);
        var version = _engine.LockAndReadVersion(connection, transaction);
        transaction.Commit();
        return version;
    }

    // ---- sessions -------------------------------------------------------------------------

    /// <summary>
    /// Logs in (creating the account when asked). <paramref name="address"/> is where the call
    /// came from; at most <paramref name="accountsPerMinute"/> accounts (0: any number) are made
    /// from one address in a minute.
    /// </summary>
    public async Task<LoginRow?> LoginAsync(string customId, bool createAccount, string? countryCode, byte[] ticketHash, long now, long expires,
        string? address = null, int accountsPerMinute = 0)
    {
        var customHash = Keyed(customId);
        var addressHash = address is null ? null : Keyed("address:" + address);
        return await WriteAsync(db =>
        {
            string? id = null;
            long? previous = null;
            using (var find = db.Command("SELECT id, last_login FROM players WHERE custom_id_hash = @h", ("@h", customHash)))
            using (var reader = find.ExecuteReader())
            {
                if (reader.Read())
                {
                    id = reader.GetString(0);
                    previous = reader.IsDBNull(1) ? null : Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture);
                }
            }

            var created = false;
            if (id is null)
            {
                if (!createAccount)
                {
                    return null;
                }
                if (accountsPerMinute > 0 && addressHash is not null
                    && LockKey(db, addressHash)
                    && db.Count("SELECT COUNT(*) FROM players WHERE created_from = @a AND created > @since",
                        ("@a", addressHash), ("@since", now - 60_000)) >= accountsPerMinute)
                {
                    throw new ApiException(ApiError.APIClientRequestRateLimitExceeded, "Too many new accounts from this address; try again in a minute.");
                }
                // A clash on the id or on the custom id (another instance made it just now) is retried.
                id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
                db.Execute("INSERT INTO players(id, custom_id_hash, created, created_from) VALUES(@id, @h, @now, @a)",
                    ("@id", id), ("@h", customHash), ("@now", now), ("@a", addressHash));
                created = true;
            }

            db.Execute("UPDATE players SET last_login = @now, country_code = COALESCE(@c, country_code) WHERE id = @id",
                ("@now", now), ("@c", countryCode), ("@id", id));
            db.Execute("INSERT INTO tickets(hash, player_id, expires) VALUES(@t, @id, @e)",
                ("@t", ticketHash), ("@id", id), ("@e", expires));
            // Logins are rare next to other calls: a good moment to drop dead tickets.
            db.Execute("DELETE FROM tickets WHERE expires <= @now", ("@now", now));
            return new LoginRow(id, created, previous);
        }).ConfigureAwait(false);
    }

    public (TicketState State, string? PlayerId) FindTicket(byte[] ticketHash, long now)
    {
        using var db = Read();
        using var command = db.Command("SELECT player_id, expires FROM tickets WHERE hash = @t", ("@t", ticketHash));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return (TicketState.Unknown, null);
        }
        return Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture) > now ? (TicketState.Valid, reader.GetString(0)) : (TicketState.Expired, null);
    }

    // ---- call counters --------------------------------------------------------------------

    /// <summary>
    /// Counts one call under the key in the sliding window (<see cref="SlidingWindow"/>);
    /// false, counting nothing, when the key is at its limit (0: no limit).
    /// </summary>
    public async Task<bool> AllowCallAsync(string key, int limit, long now)
    {
        if (limit <= 0)
        {
            return true;
        }
        if (_engine.SingleProcess)
        {
            return _localCounts.Allow(key, limit, now);
        }
        var slot = SlidingWindow.SlotOf(now);
        PruneCountersNowAndThen(slot);
        var keyHash = Keyed("calls:" + key);
        // One statement: a call's counter row is locked only while it is bumped. The current
        // slot's count is read from the row as it stands under that lock, so racing calls of one
        // key never pass the limit together; older slots are finished and read as they are.
        return await WriteAsync(db => db.Count("""
            WITH counted AS (
                SELECT COALESCE(SUM(count), 0) AS older FROM call_slots WHERE key = @k AND slot >= @oldest AND slot < @s)
            INSERT INTO call_slots(key, slot, count)
            SELECT @k, @s, 1 FROM counted WHERE older < @limit
            ON CONFLICT(key, slot) DO UPDATE SET count = call_slots.count + 1
            WHERE call_slots.count + (SELECT older FROM counted) < @limit
            RETURNING 1
            """, ("@k", keyHash), ("@s", slot), ("@oldest", SlidingWindow.OldestCounted(slot)), ("@limit", limit)) == 1,
            serialise: false).ConfigureAwait(false);
    }

    /// <summary>Once a minute, one call drops the counters no window needs any more, off its own path.</summary>
    private void PruneCountersNowAndThen(long slot)
    {
        var pruned = Volatile.Read(ref _countersPrunedAt);
        if (slot - pruned >= SlidingWindow.Slots - 1 && Interlocked.CompareExchange(ref _countersPrunedAt, slot, pruned) == pruned)
        {
            _ = Task.Run(() => PruneCountersAsync(slot));
        }
    }

    /// <summary>Drops the counters of slots before the window that ends at <paramref name="slot"/>.</summary>
    internal async Task PruneCountersAsync(long slot)
    {
        if (_engine.SingleProcess)
        {
            _localCounts.Prune(slot);
            return;
        }
        try
        {
            await WriteAsync(db =>
            {
                db.Execute("DELETE FROM call_slots WHERE slot < @oldest", ("@oldest", SlidingWindow.OldestCounted(slot)));
                return true;
            }, serialise: false).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or ObjectDisposedException)
        {
            // The next window's prune takes these rows too.
        }
    }

    /// <summary>Keys with a counter now: in memory on SQLite, rows on PostgreSQL.</summary>
    internal long CounterKeys()
    {
        if (_engine.SingleProcess) return _localCounts.Keys;
        using var db = Read();
        return db.Count("SELECT COUNT(DISTINCT key) FROM call_slots");
    }

    // ---- players --------------------------------------------------------------------------

    public PlayerRow? FindPlayer(string playerId)
    {
        using var db = Read();
        using var command = db.Command("""
            SELECT id, display_name, country_code, avatar_url, created, last_login, data_version, user_data_version, read_only_data_version
            FROM players WHERE id = @id
            """,
            ("@id", playerId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new PlayerRow(
            reader.GetString(0),
            NullableString(reader, 1),
            NullableString(reader, 2),
            NullableString(reader, 3),
            Long(reader, 4),
            reader.IsDBNull(5) ? null : Long(reader, 5),
            Long(reader, 6),
            Long(reader, 7),
            Long(reader, 8));
    }

    /// <summary>The key names are compared by: the same name whatever its case.</summary>
    internal static string NameKey(string name) => name.ToUpperInvariant();

    /// <summary>Sets the name; with <paramref name="unique"/>, refused when another player has it (whatever its case).</summary>
    public Task SetDisplayNameAsync(string playerId, string name, bool unique = false) =>
        WriteAsync(db =>
        {
            var key = NameKey(name);
            if (unique && LockKey(db, Hash("name:" + key))
                && db.Count("SELECT COUNT(*) FROM players WHERE display_name_key = @k AND id <> @id", ("@k", key), ("@id", playerId)) > 0)
            {
                throw new ApiException(ApiError.NameNotAvailable, "Another player has this display name.") { Field = "DisplayName" };
            }
            db.Execute("UPDATE players SET display_name = @n, display_name_key = @k WHERE id = @id", ("@n", name), ("@k", key), ("@id", playerId));
            return true;
        });

    // ---- publisher and player data --------------------------------------------------------

    /// <summary>Where each kind of data lives: its table, the rows of its kind there, and its version counter.</summary>
    private static (string Table, string Rows, string Version) Place(DataKind kind) => kind switch
    {
        DataKind.Publisher => ("publisher_data", "player_id = @id", "data_version"),
        DataKind.User => ("user_data", "player_id = @id AND kind = 1", "user_data_version"),
        _ => ("user_data", "player_id = @id AND kind = 2", "read_only_data_version"),
    };

    public List<DataRow> ReadData(string playerId, IReadOnlyCollection<string>? keys, bool publicOnly, DataKind kind = DataKind.Publisher)
    {
        var (table, rows, _) = Place(kind);
        using var db = Read();
        using var command = db.Command(
            $"SELECT key, value, public, updated FROM {table} WHERE {rows} AND (@pub = 0 OR public = 1) ORDER BY key",
            ("@id", playerId), ("@pub", publicOnly ? 1 : 0));
        using var reader = command.ExecuteReader();
        var wanted = keys is null ? null : new HashSet<string>(keys, StringComparer.Ordinal);
        var found = new List<DataRow>();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            if (wanted is null || wanted.Contains(key))
            {
                found.Add(new DataRow(key, reader.GetString(1), Long(reader, 2) != 0, Long(reader, 3)));
            }
        }
        return found;
    }

    /// <summary>
    /// Writes the data and returns its new version; refused whole when the player would then
    /// keep more than <paramref name="maxChars"/> (0: no limit) of all kinds of data together.
    /// </summary>
    public Task<long> WriteDataAsync(string playerId, IReadOnlyList<KeyValuePair<string, string?>> data, IReadOnlyList<string> remove, bool isPublic, long now,
        int maxChars = 0, DataKind kind = DataKind.Publisher)
    {
        var (table, rows, version) = Place(kind);
        var upsert = kind == DataKind.Publisher
            ? """
              INSERT INTO publisher_data(player_id, key, value, public, updated) VALUES(@id, @k, @v, @pub, @now)
              ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value, public = excluded.public, updated = excluded.updated
              """
            : """
              INSERT INTO user_data(player_id, kind, key, value, public, updated) VALUES(@id, @kind, @k, @v, @pub, @now)
              ON CONFLICT(player_id, kind, key) DO UPDATE SET value = excluded.value, public = excluded.public, updated = excluded.updated
              """;
        return WriteAsync(db =>
        {
            if (maxChars > 0)
            {
                LockKey(db, Hash("data:" + playerId));
            }
            foreach (var (key, value) in data)
            {
                if (value is null)
                {
                    db.Execute($"DELETE FROM {table} WHERE {rows} AND key = @k", ("@id", playerId), ("@k", key));
                }
                else
                {
                    db.Execute(upsert, ("@id", playerId), ("@kind", (int)kind), ("@k", key), ("@v", value), ("@pub", isPublic ? 1 : 0), ("@now", now));
                }
            }
            foreach (var key in remove)
            {
                db.Execute($"DELETE FROM {table} WHERE {rows} AND key = @k", ("@id", playerId), ("@k", key));
            }
            if (maxChars > 0 && db.Count("""
                    SELECT COALESCE((SELECT SUM(length(key) + length(value)) FROM publisher_data WHERE player_id = @id), 0)
                         + COALESCE((SELECT SUM(length(key) + length(value)) FROM user_data WHERE player_id = @id), 0)
                    """, ("@id", playerId)) > maxChars)
            {
                // Thrown inside the transaction: nothing of this write is kept.
                throw new ApiException(ApiError.TotalDataSizeExceeded, $"A player keeps at most {maxChars} characters of data.");
            }
            return db.Count($"UPDATE players SET {version} = {version} + 1 WHERE id = @id RETURNING {version}", ("@id", playerId));
        });
    }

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

    // ---- plumbing -------------------------------------------------------------------------

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>
    /// Inside a write: waits until no other transaction holds this key, and holds it to the
    /// end. A quota is a count, then a write; with the key held, no two writers count the
    /// same rows. Always true, so it can sit in a condition before the count it guards.
    /// </summary>
    private bool LockKey(Db db, byte[] key)
    {
        if (_engine.KeyLock is { } sql)
        {
            db.Execute(sql, ("@lock", BitConverter.ToInt64(key, 0)));
        }
        return true;
    }

    /// <summary>
    /// Runs the work in one write transaction. On SQLite writes queue in process (one writer);
    /// on PostgreSQL a transaction that lost a race with another instance runs again.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<Db, T> work, bool serialise = true)
    {
        var queue = serialise && _engine.SingleProcess;
        if (queue)
        {
            await _writeLock.WaitAsync().ConfigureAwait(false);
        }
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    using var connection = _engine.Open();
                    using var transaction = _engine.BeginWrite(connection);
                    var result = work(new Db(connection, transaction));
                    transaction.Commit();
                    return result;
                }
                catch (Exception e) when (attempt < WriteAttempts && _engine.IsRetryable(e))
                {
                    await Task.Delay(Random.Shared.Next(1, 10 * attempt)).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            if (queue)
            {
                _writeLock.Release();
            }
        }
    }

    private Db Read(bool snapshot = false)
    {
        var connection = _engine.Open();
        return new Db(connection, snapshot ? _engine.BeginSnapshot(connection) : null, owns: true);
    }

    private static long Long(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    private static string? NullableString(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    /// <summary>A connection (and its transaction, if any) that statements run on.</summary>
    private readonly struct Db : IDisposable
    {
        private readonly DbConnection _connection;
        private readonly DbTransaction? _transaction;
        private readonly bool _owns;

        public Db(DbConnection connection, DbTransaction? transaction, bool owns = false)
        {
            _connection = connection;
            _transaction = transaction;
            _owns = owns;
        }

        public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
        {
            var command = _connection.CreateCommand();
            command.Transaction = _transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value ?? DBNull.Value;
                command.Parameters.Add(parameter);
            }
            return command;
        }

        public void Execute(string sql, params (string Name, object? Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            command.ExecuteNonQuery();
        }

        public long Count(string sql, params (string Name, object? Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        public void Commit() => _transaction?.Commit();

        public void Dispose()
        {
            if (_owns)
            {
                _transaction?.Dispose();
                _connection.Dispose();
            }
        }
    }
}
