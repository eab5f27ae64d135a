using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.Backend;

/// <summary>
/// What differs between the two databases the server runs on. Every statement the server
/// sends is the same on both (parameters written @name); this says how to connect, how a
/// write transaction begins, where the tie order and the call counters come from, and where
/// the schema version is kept.
/// </summary>
internal interface IStoreEngine : IDisposable
{
    /// <summary>Shown in the log and the usage text.</summary>
    string Name { get; }

    /// <summary>Which store this is, for the start-up line: never a password.</summary>
    string Description { get; }

    /// <summary>The folder of versioned schema scripts for this engine.</summary>
    string SchemaFolder { get; }

    /// <summary>SQL giving the next tie-break number: later updates rank behind earlier ones.</summary>
    string NextOrder { get; }

    /// <summary>
    /// SQL that holds the lock named by the number @lock until the transaction ends; null where
    /// write transactions already run one at a time.
    /// </summary>
    string? KeyLock { get; }

    /// <summary>True when this process is the only writer (SQLite): writes queue in process, and call counters live here.</summary>
    bool SingleProcess { get; }

    DbConnection Open();

    DbTransaction BeginWrite(DbConnection connection);

    /// <summary>A read that sees one moment of the data across several statements.</summary>
    DbTransaction BeginSnapshot(DbConnection connection);

    /// <summary>A write that met another instance's (a lost race, a deadlock) and may simply run again.</summary>
    bool IsRetryable(Exception e);

    /// <summary>Inside the migration transaction: waits for any other instance migrating, then reads the version.</summary>
    int LockAndReadVersion(DbConnection connection, DbTransaction transaction);

    void WriteVersion(DbConnection connection, DbTransaction transaction, int version);
}

/// <summary>
/// One SQLite file. WAL lets readers run beside the writer; writes are IMMEDIATE transactions
/// (queued in process, so they never fail on a busy lock), and synchronous=FULL means an
/// acknowledged write has reached the disk.
/// </summary>
internal sealed class SqliteEngine : IStoreEngine
{
    private readonly string _connectionString;

    /// <param name="check">Reads every page once (quick_check) and throws <see cref="DamagedDatabaseException"/> on damage.</param>
    public SqliteEngine(string path, bool check = false)
    {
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
        try
        {
            using var connection = new SqliteConnection(_connectionString);
            connection.Open();
            var mode = Scalar(connection, null, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"the database could not be switched to WAL mode (it is in {mode} mode)");
            }
            if (check && Scalar(connection, null, "PRAGMA quick_check(1)") is var verdict && !"ok".Equals(verdict))
            {
                throw new DamagedDatabaseException($"the database check found: {verdict}");
            }
        }
        catch (Exception e) when (IsDamage(e))
        {
            // A pooled connection would still point at this file after it is moved aside.
            Dispose();
            throw e as DamagedDatabaseException ?? new DamagedDatabaseException(e.Message, e);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>What SQLite says about a file that is not, or no longer, a whole database.</summary>
    public static bool IsDamage(Exception e) =>
        e is DamagedDatabaseException or SqliteException { SqliteErrorCode: 11 or 26 };

    public string Name => "SQLite";

    public string Description => "SQLite " + new SqliteConnectionStringBuilder(_connectionString).DataSource;

    public string SchemaFolder => "sqlite";

    public string NextOrder => "(SELECT COALESCE(MAX(seq), 0) + 1 FROM statistics)";

    public bool SingleProcess => true;

    public string? KeyLock => null;

    public DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        command.ExecuteNonQuery();
        return connection;
    }

    public DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    public DbTransaction BeginSnapshot(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    public bool IsRetryable(Exception e) => false;

    // The IMMEDIATE transaction already holds the write lock.
    public int LockAndReadVersion(DbConnection connection, DbTransaction transaction) =>
        Convert.ToInt32(Scalar(connection, transaction, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);

    public void WriteVersion(DbConnection connection, DbTransaction transaction, int version) =>
        Scalar(connection, transaction, $"PRAGMA user_version = {version}");

    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

/// <summary>A database file that SQLite reports damaged (not a database, a malformed page).</summary>
internal sealed class DamagedDatabaseException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// A PostgreSQL database shared by any number of server instances: pooled connections,
/// read-committed writes retried when they lose a race with another instance, the tie order
/// from a database sequence and the call counters in an unlogged table.
/// </summary>
internal sealed class PostgresEngine : IStoreEngine
{
    // Any fixed number: instances starting together take turns at the schema.
    private const long SchemaLock = 0x56454C4D4F5241;

    private readonly NpgsqlDataSource _source;

    public PostgresEngine(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = true };
        if (builder.MaxPoolSize == 100)
        {
            builder.MaxPoolSize = 50;
        }
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public string Name => "PostgreSQL";

    public string Description
    {
        get
        {
            var shown = new NpgsqlConnectionStringBuilder(_source.ConnectionString);
            return $"PostgreSQL database {shown.Database} on {shown.Host}:{shown.Port} as {shown.Username}";
        }
    }

    public string SchemaFolder => "postgres";

    public string NextOrder => "nextval('statistics_order')";

    public bool SingleProcess => false;

    public string? KeyLock => "SELECT pg_advisory_xact_lock(@lock)";

    public DbConnection Open() => _source.OpenConnection();

    public DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction(IsolationLevel.ReadCommitted);

    public DbTransaction BeginSnapshot(DbConnection connection) => connection.BeginTransaction(IsolationLevel.RepeatableRead);

    public bool IsRetryable(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation };

    public int LockAndReadVersion(DbConnection connection, DbTransaction transaction)
    {
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({SchemaLock})");
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)");
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT MAX(version) FROM schema_version";
        return command.ExecuteScalar() is int v ? v : 0;
    }

    public void WriteVersion(DbConnection connection, DbTransaction transaction, int version)
    {
        Execute(connection, transaction, "DELETE FROM schema_version");
        Execute(connection, transaction, $"INSERT INTO schema_version(version) VALUES({version})");
    }

    public void Dispose() => _source.Dispose();

    private static void Execute(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
