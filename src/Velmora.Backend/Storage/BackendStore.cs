using System.Data.Common;
using System.Globalization;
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

/// <summary>
/// PreviousLogin is the time stored before this login replaced it, and null for a new account.
/// </summary>
internal sealed record LoginRow(string PlayerId, bool NewlyCreated, long? PreviousLogin);

internal sealed record DataRow(string Key, string Value, bool IsPublic, long Updated);

/// <summary>
/// Position counts from 0 over the whole board, not within the rows returned.
/// </summary>
internal sealed record LeaderRow(string PlayerId, string? DisplayName, string? CountryCode, string? AvatarUrl, int Value, int Position);

/// <summary>
/// Expired is seen only while the row still exists. Logins delete expired rows, after which the
/// same ticket is Unknown.
/// </summary>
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
internal sealed partial class BackendStore : IDisposable
{
    /// <summary>
    /// Counts the first try too; a failure on the fifth goes to the caller.
    /// </summary>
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
            // The caller never receives a store to dispose when the constructor throws, so the
            // engine is released here.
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
        // A ticket whose expiry equals now is already expired, matching the <= in the delete at
        // login. The player id is given out only for a valid ticket.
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
            // Taken before the try, so the finally releases only a lock that was obtained.
            await _writeLock.WaitAsync().ConfigureAwait(false);
        }
        try
        {
            // Has no end condition: it ends by the return or by an exception the filter lets
            // through.
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    // Each attempt gets a new connection and transaction. Leaving the block
                    // without a commit disposes the transaction, which undoes its work before the
                    // next attempt.
                    using var connection = _engine.Open();
                    using var transaction = _engine.BeginWrite(connection);
                    var result = work(new Db(connection, transaction));
                    transaction.Commit();
                    return result;
                }
                catch (Exception e) when (attempt < WriteAttempts && _engine.IsRetryable(e))
                {
                    // The wait is random so that writers that collided do not meet again in step.
                    // It grows with the attempt: 1 to 9 ms after the first, 1 to 39 ms after the
                    // fourth.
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

    /// <summary>
    /// The caller must dispose the result, since it owns the connection. Without a snapshot there
    /// is no transaction, and separate statements may see different states.
    /// </summary>
    private Db Read(bool snapshot = false)
    {
        var connection = _engine.Open();
        return new Db(connection, snapshot ? _engine.BeginSnapshot(connection) : null, owns: true);
    }

    /// <summary>
    /// Convert accepts whichever integer width the database driver returns, where a direct cast
    /// would have to match it exactly.
    /// </summary>
    private static long Long(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    private static string? NullableString(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    /// <summary>A connection (and its transaction, if any) that statements run on.</summary>
    private readonly struct Db : IDisposable
    {
        private readonly DbConnection _connection;
        private readonly DbTransaction? _transaction;
        /// <summary>
        /// True for reads. In WriteAsync the connection and transaction are disposed by its own
        /// using declarations, so Db leaves them alone.
        /// </summary>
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
            // Ties the command to the open transaction; for plain reads this is null.
            command.Transaction = _transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                // ADO.NET expresses SQL NULL as DBNull, so a null value is translated here.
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
            // A statement that returns no row gives null, which converts to 0; a NULL in the row
            // arrives as DBNull and throws.
            return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        public void Commit() => _transaction?.Commit();

        public void Dispose()
        {
            if (_owns)
            {
                // The transaction goes first because it still needs its connection to roll back.
                _transaction?.Dispose();
                _connection.Dispose();
            }
        }
    }
}
