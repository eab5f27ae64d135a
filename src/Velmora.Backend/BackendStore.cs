/*
 * Stores a game backend's players, login tickets, per-player data, ranked statistics and events in
 * one SQLite file, and hands rows back as small records. The constructor creates or upgrades the
 * schema, so the other methods can rely on the tables being there. Reads open a connection of
 * their own and query directly; changes are passed as a delegate to WriteAsync, which commits when
 * the delegate returns and rolls back when it throws. Quotas rely on that, since they are counted
 * in the same transaction as the write they limit. The clock is passed in by the caller, in
 * milliseconds.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Velmora.Backend;

/// <summary>
/// Created and LastLogin are in the same milliseconds the caller passes as "now". DataVersion is 0
/// until the first WriteDataAsync and grows by one with each such call.
/// </summary>
internal sealed record PlayerRow(string Id, string? DisplayName, string? CountryCode, string? AvatarUrl, long Created, long? LastLogin, long DataVersion);

/// <summary>
/// PreviousLogin is the login before this one, and null when the account was just created.
/// </summary>
internal sealed record LoginRow(string PlayerId, bool NewlyCreated, long? PreviousLogin);

internal sealed record DataRow(string Key, string Value, bool IsPublic, long Updated);

/// <summary>
/// Position counts from 0, so the leader has Position 0. It is the rank in the whole board, not the
/// index in the returned list.
/// </summary>
internal sealed record LeaderRow(string PlayerId, string? DisplayName, string? CountryCode, string? AvatarUrl, int Value, int Position);

/// <summary>
/// The answer of FindTicket. A ticket can move from Expired to Unknown by itself, because the next
/// successful login deletes expired rows.
/// </summary>
internal enum TicketState
{
    Unknown,
    Expired,
    Valid,
}

/// <summary>
/// The server's SQLite file. WAL lets readers run beside the writer; writes are serialised
/// here (one writer at a time, IMMEDIATE transactions) so they never fail on a busy lock, and
/// synchronous=FULL means an acknowledged write has reached the disk. Every statement takes
/// its values as parameters.
/// </summary>
internal sealed class BackendStore : IDisposable
{
    /// <summary>
    /// Kept in the file as user_version. Raising it needs a matching "version &lt; n" step in
    /// Initialise, or existing databases are marked as upgraded without having changed.
    /// </summary>
    private const int SchemaVersion = 2;

    private readonly string _connectionString;
    /// <summary>
    /// Not reentrant: a delegate running inside WriteAsync that started another write and waited
    /// for it would wait forever. It orders writers of this instance; a second process on the same
    /// file is held off by SQLite's own lock and the busy timeout.
    /// </summary>
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public BackendStore(string path)
    {
        // The path is made absolute once, so a later change of the working directory cannot lead
        // new connections to another file.
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        Initialise();
    }

    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        // The pool is found by connection string, so this connection need not be opened. Without
        // clearing it, idle pooled connections would keep the file open after the store is gone.
        SqliteConnection.ClearPool(connection);
        _writeLock.Dispose();
    }

    private void Initialise()
    {
        using var connection = Open();
        var mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"the database could not be switched to WAL mode (it is in {mode} mode)");
        }
        // A new file reports 0, so it passes through each upgrade step below, just as an old one
        // does.
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException($"the database was made by a newer server (schema {version})");
        }

        // Tables, upgrade steps and the version number commit together. A crash half way leaves
        // the old version with the old schema, and the next start begins again.
        using var transaction = connection.BeginTransaction();
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS players(
                id TEXT PRIMARY KEY,
                custom_id_hash BLOB NOT NULL UNIQUE,
                display_name TEXT,
                country_code TEXT,
                avatar_url TEXT,
                created INTEGER NOT NULL,
                last_login INTEGER,
                data_version INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS tickets(
                hash BLOB PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                expires INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS tickets_expiry ON tickets(expires);
            CREATE TABLE IF NOT EXISTS publisher_data(
                player_id TEXT NOT NULL REFERENCES players(id),
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                public INTEGER NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY(player_id, key));
            CREATE TABLE IF NOT EXISTS statistics(
                player_id TEXT NOT NULL REFERENCES players(id),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY(player_id, name));
            CREATE INDEX IF NOT EXISTS statistics_rank ON statistics(name, value DESC, seq);
            CREATE INDEX IF NOT EXISTS statistics_seq ON statistics(seq);
            CREATE TABLE IF NOT EXISTS events(
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                name TEXT NOT NULL,
                body TEXT,
                at INTEGER NOT NULL);
            """);
        // The CREATE for players above must stay without created_from: a new file gets the column
        // here too, and adding it twice is an error. ADD COLUMN has no IF NOT EXISTS, so the
        // version check is what keeps this from running again.
        if (version < 2)
        {
            // Quotas: who created an account from where and when, and a player's recent events.
            Execute(connection, """
                ALTER TABLE players ADD COLUMN created_from BLOB;
                CREATE INDEX IF NOT EXISTS players_created_from ON players(created_from, created);
                CREATE INDEX IF NOT EXISTS events_player_at ON events(player_id, at);
                """);
        }
        Execute(connection, $"PRAGMA user_version = {SchemaVersion};");
        transaction.Commit();
    }

    // ---- sessions -------------------------------------------------------------------------

    /// <summary>
    /// Logs in (creating the account when asked). <paramref name="addressHash"/> is where the call
    /// came from; at most <paramref name="accountsPerMinute"/> accounts (0: any number) are made
    /// from one address in a minute.
    /// </summary>
    public async Task<LoginRow?> LoginAsync(string customId, bool createAccount, string? countryCode, byte[] ticketHash, long now, long expires,
        byte[]? addressHash = null, int accountsPerMinute = 0)
    {
        // The id is stored and looked up only as its hash. Equal ids give equal hashes, so the
        // UNIQUE column still allows one account per id.
        var customHash = Hash(customId);
        return await WriteAsync(connection =>
        {
            string? id = null;
            long? previous = null;
            using (var find = Command(connection, "SELECT id, last_login FROM players WHERE custom_id_hash = $h", ("$h", customHash)))
            using (var reader = find.ExecuteReader())
            {
                if (reader.Read())
                {
                    id = reader.GetString(0);
                    // Read before the UPDATE further down overwrites last_login; afterwards the
                    // earlier time would be lost.
                    previous = reader.IsDBNull(1) ? null : reader.GetInt64(1);
                }
            }

            var created = false;
            if (id is null)
            {
                if (!createAccount)
                {
                    // No account and none wanted: the caller gets null, and the transaction
                    // commits without having changed anything.
                    return null;
                }
                // The window slides. With now = 100000 and a limit of 3, accounts created after
                // 40000 count, so a fourth is refused while three are that recent. Without an
                // address hash there is no limit, and logins to existing accounts never reach this
                // check.
                if (accountsPerMinute > 0 && addressHash is not null
                    && Count(connection, "SELECT COUNT(*) FROM players WHERE created_from = $a AND created > $since",
                        ("$a", addressHash), ("$since", now - 60_000)) >= accountsPerMinute)
                {
                    throw new ApiException(ApiError.RateLimited, "Too many new accounts from this address; try again in a minute.");
                }
                id = NewPlayerId(connection);
                Execute(connection, "INSERT INTO players(id, custom_id_hash, created, created_from) VALUES($id, $h, $now, $a)",
                    ("$id", id), ("$h", customHash), ("$now", now), ("$a", addressHash));
                created = true;
            }

            // A null country code keeps the stored one. This runs for new accounts as well, which
            // gives them their first last_login.
            Execute(connection, "UPDATE players SET last_login = $now, country_code = COALESCE($c, country_code) WHERE id = $id",
                ("$now", now), ("$c", countryCode), ("$id", id));
            // Earlier tickets of the player stay, so several sessions can be live at once. A hash
            // that already exists breaks the primary key, and the whole login is undone, a newly
            // made account included.
            Execute(connection, "INSERT INTO tickets(hash, player_id, expires) VALUES($t, $id, $e)",
                ("$t", ticketHash), ("$id", id), ("$e", expires));
            // Logins are rare next to other calls: a good moment to drop dead tickets.
            Execute(connection, "DELETE FROM tickets WHERE expires <= $now", ("$now", now));
            return new LoginRow(id, created, previous);
        }).ConfigureAwait(false);
    }

    public (TicketState State, string? PlayerId) FindTicket(byte[] ticketHash, long now)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT player_id, expires FROM tickets WHERE hash = $t", ("$t", ticketHash));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return (TicketState.Unknown, null);
        }
        // A ticket whose expiry equals now has expired, which matches the "expires <= $now" that
        // LoginAsync deletes by.
        return reader.GetInt64(1) > now ? (TicketState.Valid, reader.GetString(0)) : (TicketState.Expired, null);
    }

    // ---- players --------------------------------------------------------------------------

    public PlayerRow? FindPlayer(string playerId)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT id, display_name, country_code, avatar_url, created, last_login, data_version FROM players WHERE id = $id",
            ("$id", playerId));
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
            reader.GetInt64(4),
            reader.IsDBNull(5) ? null : reader.GetInt64(5),
            reader.GetInt64(6));
    }

    /// <summary>
    /// An id that does not exist updates no row and raises no error.
    /// </summary>
    public Task SetDisplayNameAsync(string playerId, string name) =>
        WriteAsync(connection =>
        {
            Execute(connection, "UPDATE players SET display_name = $n WHERE id = $id", ("$n", name), ("$id", playerId));
            return true;
        });

    // ---- publisher data -------------------------------------------------------------------

    public List<DataRow> ReadData(string playerId, IReadOnlyCollection<string>? keys, bool publicOnly)
    {
        using var connection = Open();
        using var command = Command(connection,
            "SELECT key, value, public, updated FROM publisher_data WHERE player_id = $id AND ($pub = 0 OR public = 1) ORDER BY key",
            ("$id", playerId), ("$pub", publicOnly ? 1 : 0));
        using var reader = command.ExecuteReader();
        // Filtering happens here rather than in SQL, so the statement stays the same for any
        // number of keys. Ordinal comparison is case-sensitive, like the key column itself.
        var wanted = keys is null ? null : new HashSet<string>(keys, StringComparer.Ordinal);
        var rows = new List<DataRow>();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            if (wanted is null || wanted.Contains(key))
            {
                rows.Add(new DataRow(key, reader.GetString(1), reader.GetInt64(2) != 0, reader.GetInt64(3)));
            }
        }
        return rows;
    }

    /// <summary>Writes the data; refused whole when the player would then keep more than <paramref name="maxChars"/> (0: no limit).</summary>
    public Task<long> WriteDataAsync(string playerId, IReadOnlyList<KeyValuePair<string, string?>> data, IReadOnlyList<string> remove, bool isPublic, long now,
        int maxChars = 0) =>
        WriteAsync(connection =>
        {
            // Entries apply in order, so the last of a repeated key wins. Removals follow, so a
            // key given in both lists ends up deleted.
            foreach (var (key, value) in data)
            {
                if (value is null)
                {
                    Execute(connection, "DELETE FROM publisher_data WHERE player_id = $id AND key = $k", ("$id", playerId), ("$k", key));
                }
                else
                {
                    Execute(connection, """
                        INSERT INTO publisher_data(player_id, key, value, public, updated) VALUES($id, $k, $v, $pub, $now)
                        ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value, public = excluded.public, updated = excluded.updated
                        """,
                        ("$id", playerId), ("$k", key), ("$v", value), ("$pub", isPublic ? 1 : 0), ("$now", now));
                }
            }
            foreach (var key in remove)
            {
                Execute(connection, "DELETE FROM publisher_data WHERE player_id = $id AND key = $k", ("$id", playerId), ("$k", key));
            }
            // Measured after the changes, so a replaced value counts only at its new size. Keys
            // count too: key "ab" with value "hello" takes 7 characters. SUM over no rows is NULL,
            // which COALESCE turns into 0.
            if (maxChars > 0 && Count(connection, "SELECT COALESCE(SUM(length(key) + length(value)), 0) FROM publisher_data WHERE player_id = $id",
                    ("$id", playerId)) > maxChars)
            {
                // Thrown inside the transaction: nothing of this write is kept.
                throw new ApiException(ApiError.QuotaExceeded, $"A player keeps at most {maxChars} characters of data.");
            }
            // One step per call, however many keys it touched and even if none changed. RETURNING
            // hands back the new number from the same statement, so a player at 4 gets 5.
            return Convert.ToInt64(
                Scalar(connection, "UPDATE players SET data_version = data_version + 1 WHERE id = $id RETURNING data_version", ("$id", playerId)),
                System.Globalization.CultureInfo.InvariantCulture);
        });

    // ---- statistics -----------------------------------------------------------------------

    /// <summary>
    /// Stores the values. The tie-break sequence moves only when a value changes, so sending
    /// the same value again does not push a player behind others who share it.
    /// </summary>
    public Task WriteStatisticsAsync(string playerId, IReadOnlyList<(string Name, int Value)> values, long now) =>
        WriteAsync(connection =>
        {
            foreach (var (name, value) in values)
            {
                // The sequence runs across all statistics. If the highest is 7, A sending 50 gets
                // 8 and B sending 50 gets 9, so A leads the tie. When A sends 50 again, the WHERE
                // skips the update and A keeps 8. The statistics_seq index keeps the MAX lookup
                // cheap.
                Execute(connection, """
                    INSERT INTO statistics(player_id, name, value, seq, updated)
                    VALUES($id, $n, $v, (SELECT COALESCE(MAX(seq), 0) + 1 FROM statistics), $now)
                    ON CONFLICT(player_id, name) DO UPDATE SET value = excluded.value, seq = excluded.seq, updated = excluded.updated
                    WHERE statistics.value <> excluded.value
                    """,
                    ("$id", playerId), ("$n", name), ("$v", value), ("$now", now));
            }
            return true;
        });

    public List<LeaderRow> ReadLeaderboard(string statistic, int start, int count)
    {
        using var connection = Open();
        return ReadBoard(connection, statistic, start, count);
    }

    /// <summary>The window of <paramref name="count"/> entries around the player; empty when they have no value.</summary>
    public List<LeaderRow> ReadAroundPlayer(string statistic, string playerId, int count)
    {
        using var connection = Open();
        // The four queries must see the same board, or a score written between them would shift
        // the window off the player. A deferred transaction only reads, so it does not hold up the
        // writer.
        using var snapshot = connection.BeginTransaction(deferred: true);
        long value, seq;
        using (var own = Command(connection, "SELECT value, seq FROM statistics WHERE name = $n AND player_id = $id", ("$n", statistic), ("$id", playerId)))
        using (var reader = own.ExecuteReader())
        {
            if (!reader.Read())
            {
                return new List<LeaderRow>();
            }
            value = reader.GetInt64(0);
            seq = reader.GetInt64(1);
        }
        // Counts the rows ahead of the player, which is the position from 0. The condition has to
        // mirror the ORDER BY in ReadBoard, or the window is centred on the wrong place.
        var position = Convert.ToInt32(Scalar(connection,
            "SELECT COUNT(*) FROM statistics WHERE name = $n AND (value > $v OR (value = $v AND seq < $s))",
            ("$n", statistic), ("$v", value), ("$s", seq)), System.Globalization.CultureInfo.InvariantCulture);
        var total = Convert.ToInt32(Scalar(connection, "SELECT COUNT(*) FROM statistics WHERE name = $n", ("$n", statistic)),
            System.Globalization.CultureInfo.InvariantCulture);
        // Centres the window, then pushes it back inside the board. With count 5 and total 100,
        // position 10 starts at 8, position 99 at 95 and position 0 at 0. An even count shows one
        // more row below than above: count 4 at position 10 gives 9 to 12. A board shorter than
        // count starts at 0.
        var start = Math.Max(0, Math.Min(position - (count - 1) / 2, total - count));
        var rows = ReadBoard(connection, statistic, start, count);
        snapshot.Commit();
        return rows;
    }

    private static List<LeaderRow> ReadBoard(SqliteConnection connection, string statistic, int start, int count)
    {
        using var command = Command(connection, """
            SELECT s.player_id, p.display_name, p.country_code, p.avatar_url, s.value
            FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.name = $n
            ORDER BY s.value DESC, s.seq ASC
            LIMIT $count OFFSET $start
            """,
            ("$n", statistic), ("$count", count), ("$start", start));
        using var reader = command.ExecuteReader();
        var rows = new List<LeaderRow>();
        while (reader.Read())
        {
            // rows.Count is read before the row is added, so the first row gets start itself.
            rows.Add(new LeaderRow(reader.GetString(0), NullableString(reader, 1), NullableString(reader, 2), NullableString(reader, 3),
                reader.GetInt32(4), start + rows.Count));
        }
        return rows;
    }

    // ---- events ---------------------------------------------------------------------------

    /// <summary>Writes the event; refused when the player wrote <paramref name="maxPerDay"/> in the last day (0: no limit).</summary>
    public Task<string> WriteEventAsync(string playerId, string name, string? body, long now, int maxPerDay = 0)
    {
        // 12 random bytes make 24 hex characters.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        return WriteAsync(connection =>
        {
            // A rolling 24 hours, not a calendar day. Events of all names count together, and the
            // events_player_at index serves the lookup.
            if (maxPerDay > 0 && Count(connection, "SELECT COUNT(*) FROM events WHERE player_id = $p AND at > $since",
                    ("$p", playerId), ("$since", now - 86_400_000)) >= maxPerDay)
            {
                throw new ApiException(ApiError.QuotaExceeded, $"A player writes at most {maxPerDay} events a day.");
            }
            Execute(connection, "INSERT INTO events(id, player_id, name, body, at) VALUES($id, $p, $n, $b, $now)",
                ("$id", id), ("$p", playerId), ("$n", name), ("$b", body), ("$now", now));
            return id;
        });
    }

    public int CountEvents(string playerId, string name)
    {
        using var connection = Open();
        return Convert.ToInt32(Scalar(connection, "SELECT COUNT(*) FROM events WHERE player_id = $p AND name = $n", ("$p", playerId), ("$n", name)),
            System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- plumbing -------------------------------------------------------------------------

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>
    /// Runs the delegate on one connection under the write lock and returns its result after the
    /// commit. The delegate is synchronous and must use the connection it is given; one it opened
    /// itself would be outside the transaction.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<SqliteConnection, T> work)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = Open();
            // IMMEDIATE takes SQLite's write lock before the delegate's first read, so what it
            // checks, such as a quota or a free id, still holds when it writes.
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = work(connection);
            transaction.Commit();
            return result;
        }
        finally
        {
            // Connection and transaction are disposed on leaving the try block, so the rollback of
            // a failed write is finished before the next writer enters.
            _writeLock.Release();
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // These settings belong to the connection, not the file, so they are set on each open.
        // SQLite ignores foreign_keys inside a transaction, so this must come before
        // BeginTransaction.
        Execute(connection, "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;");
        return connection;
    }

    /// <summary>
    /// Draws 16 hex characters until no player has them. It is called within the login's write
    /// transaction, so no other writer can take the id before the insert.
    /// </summary>
    private static string NewPlayerId(SqliteConnection connection)
    {
        while (true)
        {
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            if (Scalar(connection, "SELECT 1 FROM players WHERE id = $id", ("$id", id)) is null)
            {
                return id;
            }
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        // CreateCommand attaches the connection's current transaction, which is why the helpers
        // need only the connection.
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // The provider rejects a plain null as a parameter value, so it is turned into DBNull
            // to store or compare as SQL NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row; NewPlayerId depends
    /// on that to recognise a free id.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteScalar();
    }

    private static long Count(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters) =>
        Convert.ToInt64(Scalar(connection, sql, parameters), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// GetString throws on a NULL column, so nullable columns are read through here.
    /// </summary>
    private static string? NullableString(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
}
