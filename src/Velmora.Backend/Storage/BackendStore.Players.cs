/*
 * Reads and writes player rows, display names and the key-value data kept for each player. Reads
 * open their own connection through Read, while changes run as a callback inside WriteAsync, where
 * a thrown exception undoes the whole write. Place maps a kind of data to its table, row filter
 * and version column, and both ReadData and WriteDataAsync build their SQL from it, so the two
 * agree on where a kind lives.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.Backend;

/// <summary>Players and their names, and publisher and player data.</summary>
internal sealed partial class BackendStore
{
    // ---- players --------------------------------------------------------------------------

    public PlayerRow? FindPlayer(string playerId)
    {
        using var db = Read();
        // The columns are read by position below, so a change to this list must be matched by the
        // indexes passed to PlayerRow.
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
            // The lock is on the name's key, so "Ann" and "ANN" contend for the same one, and it
            // is taken before the count so that two players cannot both find the name free.
            // Leaving out the player's own row lets someone keep their name or change only its
            // case. Without unique, neither the lock nor the count runs.
            if (unique && LockKey(db, Hash("name:" + key))
                && db.Count("SELECT COUNT(*) FROM players WHERE display_name_key = @k AND id <> @id", ("@k", key), ("@id", playerId)) > 0)
            {
                throw new ApiException(ApiError.NameNotAvailable, "Another player has this display name.") { Field = "DisplayName" };
            }
            // Name and key change together: the uniqueness check looks only at the key, so a stale
            // one would block a freed name or miss a taken one.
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
        // Null asks for every key, an empty collection for none. Matching is by exact case and
        // happens here, after the query, so the result keeps the query's key order and a key asked
        // for twice comes back once.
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
        // The order matters: values are set, then keys removed, then the total is checked, then
        // the version rises. A key in both data and remove therefore ends up removed.
        return WriteAsync(db =>
        {
            if (maxChars > 0)
            {
                // Taken before the first change, since the total below also covers rows that
                // another write for the same player could be changing.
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
                    // The number stored as kind has to match the 1 and 2 in Place's filters, or
                    // ReadData would not find the row again.
                    db.Execute(upsert, ("@id", playerId), ("@kind", (int)kind), ("@k", key), ("@v", value), ("@pub", isPublic ? 1 : 0), ("@now", now));
                }
            }
            foreach (var key in remove)
            {
                db.Execute($"DELETE FROM {table} WHERE {rows} AND key = @k", ("@id", playerId), ("@k", key));
            }
            // Measured after the changes, so replaced and removed values no longer count. Keys
            // count as well as values: with a limit of 10, key "ab" with an 8-character value just
            // fits, and one more character is refused. COALESCE is needed because SUM over no rows
            // is NULL, which would make the whole sum NULL.
            if (maxChars > 0 && db.Count("""
                    SELECT COALESCE((SELECT SUM(length(key) + length(value)) FROM publisher_data WHERE player_id = @id), 0)
                         + COALESCE((SELECT SUM(length(key) + length(value)) FROM user_data WHERE player_id = @id), 0)
                    """, ("@id", playerId)) > maxChars)
            {
                // Thrown inside the transaction: nothing of this write is kept.
                throw new ApiException(ApiError.TotalDataSizeExceeded, $"A player keeps at most {maxChars} characters of data.");
            }
            // The counter rises once per call, however many keys changed and even when none did;
            // RETURNING hands back the raised value, so 4 becomes 5 and 5 is returned.
            return db.Count($"UPDATE players SET {version} = {version} + 1 WHERE id = @id RETURNING {version}", ("@id", playerId));
        });
    }
}
