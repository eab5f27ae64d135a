using System.Data.Common;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;

namespace Velmora.Backend;

/// <summary>The store's schema: its versioned scripts and the version a database is at.</summary>
internal sealed partial class BackendStore
{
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
}
