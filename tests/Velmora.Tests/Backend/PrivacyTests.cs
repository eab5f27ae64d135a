/*
 * Checks that neither device ids nor caller addresses can be found in the store, as text or as an
 * unkeyed SHA-256 that anyone could compute from a guess. The shared test makes a server write
 * such data, dumps the store as text and searches it. Each subclass adds an upgrade test for its
 * engine: it builds a database at an older schema version with plain hashes in it, opens it
 * through BackendStore, logs in with the old device and then counts the plain hashes left. The
 * upgrade tests are separate because the engines differ in scripts and in how they record the
 * version.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Velmora.Backend;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>What the store keeps of who a player is and where they call from: nothing a copy of the data alone can match.</summary>
public abstract class PrivacyTests<TStore>
    where TStore : StoreKind, new()
{
    protected PrivacyTests() => StoreKind.Require<TStore>();

    [SkippableFact]
    public async Task NeitherCustomIdsNorAddressesAreStoredAsPlainHashes()
    {
        // Limits are switched on, so that the server has a reason to keep counters per address and
        // per player. They are high enough for the few calls made here.
        await using var backend = await StoreKind.StartAsync<TStore>(o =>
        {
            o.AccountsPerMinutePerAddress = 20;
            o.CallsPerMinutePerAddress = 1000;
            o.CallsPerMinutePerPlayer = 1000;
        });
        const string device = "device-private-5d1e";
        var (client, login) = backend.LogIn(device);
        // A call after the login, so that the player has been counted as well as the address.
        Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail)).Ok();

        var text = backend.StoredText();

        // Shows that the dump holds real content. On an empty dump all the searches below would
        // pass.
        Assert.Contains(login.PlayFabId!, text);
        foreach (var secret in new[] { device, "address:127.0.0.1", "calls:address:127.0.0.1", "calls:player:" + login.PlayFabId })
        {
            // Latin-1 turns each byte into one character, so the 32 bytes of the hash become a
            // 32-character string that can be searched for in text decoded the same way.
            var plain = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
            Assert.DoesNotContain(secret, text);
            // As raw bytes in the SQLite file, or as PostgreSQL writes a bytea.
            Assert.DoesNotContain(Encoding.Latin1.GetString(plain), text);
            Assert.DoesNotContain(Convert.ToHexStringLower(plain), text);
        }
        Assert.DoesNotContain("127.0.0.1", text);
    }
}

[Collection(BackendCollection.Name)]
public sealed class PrivacyTestsOnSqlite : PrivacyTests<OnSqlite>
{
    /// <summary>A database of the schema before keyed hashes: its plain hashes are rekeyed, and its players log in as before.</summary>
    [Fact]
    public async Task PlainHashesOfAnOlderDatabaseAreRekeyedAndItsPlayersStillLogIn()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "old.db");
        // Stored below as both the device hash and the creator's address hash, so a single value
        // can be searched for in both columns.
        var plain = SHA256.HashData(Encoding.UTF8.GetBytes("old-device"));
        try
        {
            // Without pooling, disposing the connection really closes the file before the store
            // opens it.
            using (var connection = new SqliteConnection($"Data Source={file};Pooling=false"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // Runs the first three scripts in order and sets user_version to 3 to match, which
                // tells the store where its upgrade has to begin. A wrong number would make it
                // repeat or skip a script.
                command.CommandText = string.Concat(new[] { "001_initial", "002_quotas", "003_title_rules" }.Select(Script)) + """
                    INSERT INTO players(id, custom_id_hash, created, created_from) VALUES('OLDPLAYER', @h, 5, @h);
                    PRAGMA user_version = 3;
                    """;
                command.Parameters.AddWithValue("@h", plain);
                command.ExecuteNonQuery();
            }

            using var store = BackendStore.OpenSqlite(file);
            // With createAccount false the login can succeed only by finding the old row, which
            // shows that the device still matches after its hash was replaced.
            var login = await store.LoginAsync("old-device", createAccount: false, null, [1], 10, 20);

            Assert.Equal("OLDPLAYER", login?.PlayerId);
            using var check = new SqliteConnection($"Data Source={file};Pooling=false");
            check.Open();
            using var read = check.CreateCommand();
            // The OR covers both columns: a row with just one of them rekeyed would still be
            // counted.
            read.CommandText = "SELECT COUNT(*) FROM players WHERE custom_id_hash = @h OR created_from = @h";
            read.Parameters.AddWithValue("@h", plain);
            Assert.Equal(0L, read.ExecuteScalar());
        }
        finally
        {
            // Pooled connections can keep the file open, so they are closed before the folder is
            // deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Script(string name)
    {
        // The name must match an embedded resource exactly. For an unknown one the stream is null
        // and the StreamReader constructor throws.
        using var stream = typeof(BackendStore).Assembly.GetManifestResourceStream($"Velmora.Backend.Storage.Schema.sqlite.{name}.sql")!;
        return new StreamReader(stream).ReadToEnd();
    }
}

[Collection(BackendCollection.Name)]
public sealed class PrivacyTestsOnPostgres : PrivacyTests<OnPostgres>
{
    [SkippableFact]
    public async Task PlainHashesOfAnOlderDatabaseAreRekeyedAndItsPlayersStillLogIn()
    {
        var database = Velmora.Fuzz.PostgresCluster.Instance.NewDatabase();
        var plain = SHA256.HashData(Encoding.UTF8.GetBytes("old-device"));
        using (var connection = new Npgsql.NpgsqlConnection(database))
        {
            connection.Open();
            // PostgreSQL has no user_version, so the version is a row in a table that the test
            // creates itself. It is 4 here and 3 for SQLite because this engine has one script
            // more at the same stage.
            using var command = new Npgsql.NpgsqlCommand(string.Concat(new[] { "001_initial", "002_quotas", "003_sliding_window", "004_title_rules" }.Select(Script)) + """
                CREATE TABLE schema_version(version INTEGER NOT NULL);
                INSERT INTO schema_version(version) VALUES(4);
                INSERT INTO players(id, custom_id_hash, created, created_from) VALUES('OLDPLAYER', @h, 5, @h);
                """, connection);
            command.Parameters.AddWithValue("h", plain);
            command.ExecuteNonQuery();
        }

        using var store = BackendStore.OpenPostgres(database);
        var login = await store.LoginAsync("old-device", createAccount: false, null, [1], 10, 20);

        Assert.Equal("OLDPLAYER", login?.PlayerId);
        // A connection of its own reads the table directly, so the result does not depend on what
        // the store reports.
        using var check = new Npgsql.NpgsqlConnection(database);
        check.Open();
        using var read = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM players WHERE custom_id_hash = @h OR created_from = @h", check);
        read.Parameters.AddWithValue("h", plain);
        // COUNT is a 64-bit number in PostgreSQL, hence 0L.
        Assert.Equal(0L, read.ExecuteScalar());
    }

    private static string Script(string name)
    {
        using var stream = typeof(BackendStore).Assembly.GetManifestResourceStream($"Velmora.Backend.Storage.Schema.postgres.{name}.sql")!;
        return new StreamReader(stream).ReadToEnd();
    }
}
