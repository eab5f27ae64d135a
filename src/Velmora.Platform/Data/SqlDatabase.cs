using Microsoft.Data.Sqlite;

namespace Velmora.Platform.Data;

/// <summary>
/// A SQLite file opened for reading: the thin wrapper the game's static data goes through.
/// Nothing is written, so the file is opened read-only and without connection pooling (a
/// pooled connection would keep the file open after <see cref="Close"/>, and the working copy
/// is replaced at every start).
/// </summary>
public sealed class SqlDatabase : IDisposable
{
    private SqliteConnection? _connection;

    public string? FilePath { get; private set; }

    public bool IsOpen => _connection is not null;

    /// <summary>Opens <paramref name="filename"/>; throws <see cref="SqliteException"/> when it is missing or not SQLite.</summary>
    public void Open(string filename)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filename);
        Close();
        if (!File.Exists(filename)) throw new FileNotFoundException($"No database file at {filename}.", filename);
        var builder = new SqliteConnectionStringBuilder { DataSource = filename, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Reading the schema here makes a file that is not a database fail now, not at the first query.
            using var probe = connection.CreateCommand();
            probe.CommandText = "SELECT count(*) FROM sqlite_master";
            probe.ExecuteScalar();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _connection = connection;
        FilePath = filename;
    }

    internal SqliteConnection Connection => _connection ?? throw new InvalidOperationException("The database is not open.");

    public void Close()
    {
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose() => Close();
}

/// <summary>One statement over an open database: step through its rows and read columns by name.</summary>
public sealed class SqlQuery : IDisposable
{
    private SqliteCommand? _command;
    private SqliteDataReader? _reader;

    public SqlQuery(SqlDatabase database, string sql)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentException.ThrowIfNullOrWhiteSpace(sql);
        _command = database.Connection.CreateCommand();
        _command.CommandText = sql;
    }

    /// <summary>Moves to the next row; false once there are no more.</summary>
    public bool Step()
    {
        var command = _command ?? throw new ObjectDisposedException(nameof(SqlQuery));
        _reader ??= command.ExecuteReader();
        return _reader.Read();
    }

    public long GetInteger(string field) => Row.GetInt64(Ordinal(field));

    public double GetDouble(string field) => Row.GetDouble(Ordinal(field));

    public string GetString(string field) => Row.GetString(Ordinal(field));

    /// <summary>Frees the statement; the query cannot be stepped again.</summary>
    public void Release()
    {
        _reader?.Dispose();
        _reader = null;
        _command?.Dispose();
        _command = null;
    }

    public void Dispose() => Release();

    private SqliteDataReader Row => _reader ?? throw new InvalidOperationException("Step() has not found a row yet.");

    private int Ordinal(string field)
    {
        try
        {
            return Row.GetOrdinal(field);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new KeyNotFoundException($"The query has no column \"{field}\".");
        }
    }
}
