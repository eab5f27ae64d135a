/*
 * Checks how the lucky-draw prizes get from a packaged SQLite file into the two prize lists of
 * GamePlayData. Each test puts a database, whole or damaged, in a temporary packaged folder, then
 * calls Start, which has a new DbManager copy it to the data folder and read it. The results are
 * seen in the lists, the working copy and the captured log. AppPaths and the game's statics are
 * shared by the whole process, so the constructor redirects them and Dispose puts them back.
 */
using Microsoft.Data.Sqlite;
using Velmora.LuckyDraw;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Economy;

public sealed class GameDatabaseTests : IDisposable
{
    private readonly TempFolder _packaged = new();
    private readonly TempFolder _data = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the real paths before
    /// the constructor overwrites them.
    /// </summary>
    private readonly string _oldPackaged = AppPaths.PackagedDataPath;
    private readonly string _oldData = AppPaths.PersistentDataPath;

    public GameDatabaseTests()
    {
        GameStatics.Reset();
        World.CreateCurrent();
        AppPaths.PackagedDataPath = _packaged.Path;
        AppPaths.PersistentDataPath = _data.Path;
    }

    public void Dispose()
    {
        GameStatics.Reset();
        AppPaths.PackagedDataPath = _oldPackaged;
        AppPaths.PersistentDataPath = _oldData;
        _packaged.Dispose();
        _data.Dispose();
    }

    private const string Schema =
        "CREATE TABLE LuckDrawInfo (id INTEGER PRIMARY KEY, quantity INTEGER, probability REAL, prize INTEGER, sort INTEGER);";

    /// <summary>Interleaved wheels, one row of a third wheel, and the two rounding cases.</summary>
    private const string FixtureRows = """
        INSERT INTO LuckDrawInfo (quantity, probability, prize, sort) VALUES
            (50, 12.5, 1, 1),
            (3, 0.09, 4, 2),
            (9, 40, 1, 3),
            (2, 0.35, 3, 1),
            (7, 5, 6, 2),
            (1, 0.05, 2, 1);
        """;

    private static void MakeDatabase(string path, string sql)
    {
        // Pooling is off because a pooled connection would keep the file open after disposal, and
        // the tests go on to delete, overwrite or copy that file.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string PackagedFile => Path.Combine(_packaged.Path, DbManager.FileName);

    /// <summary>
    /// Built from the current AppPaths value on each use, so it follows a test that moves the data
    /// folder.
    /// </summary>
    private string WorkingCopy => Path.Combine(AppPaths.PersistentDataPath, DbManager.FileName);

    /// <summary>One start of the game: a new loader on a new start-up object.</summary>
    private static DbManager Start()
    {
        var manager = new GameObject("LoadingOnces").AddComponent<DbManager>();
        manager.CopyAndOpen();
        return manager;
    }

    /// <summary>
    /// Reduces the entries to tuples, which compare by value, so a whole list can be checked in one
    /// assertion with its order.
    /// </summary>
    private static List<(int num, int weight, LuckDrawRewrdType kind)> Rows(List<LuckDrawInfo> list) =>
        list.Select(i => (i.num, i.weight, i._itemType)).ToList();

    [Fact]
    public void ThePrizeListsKeepTableOrderPerWheelAndSkipOtherWheels()
    {
        MakeDatabase(PackagedFile, Schema + FixtureRows);
        Start();

        var data = GamePlayData.Instance;
        // The rows with sort 1 make the daily list and those with sort 2 the other one; the row
        // with sort 3 lands in neither. The third column picks the kind: 1 is Coin, 2 is Item1, 3
        // is Item2, and so on. Weights are ten times the probability, cut to a whole number, so
        // 12.5 gives 125 and 0.35 gives 3.
        Assert.Equal([(50, 125, LuckDrawRewrdType.Coin), (2, 3, LuckDrawRewrdType.Item2), (1, 0, LuckDrawRewrdType.Item1)],
            Rows(data._luckDrawDailyInfoList));
        Assert.Equal([(3, 0, LuckDrawRewrdType.Item3), (7, 50, LuckDrawRewrdType.Item5)], Rows(data._luckDrawLowerSpentInfoList));
        Assert.All(data._luckDrawDailyInfoList, i => Assert.Equal(LuckDrawType.DailyLuckDraw, i._drawType));
    }

    [Theory]
    [InlineData(12.5, 125)]
    [InlineData(0.09, 0)]
    [InlineData(0.35, 3)]
    [InlineData(0.05, 0)]
    [InlineData(2.5, 25)]
    public void AWeightIsTheSinglePrecisionProbabilityTimesTenTruncated(double probability, int weight) =>
        Assert.Equal(weight, LuckDrawInfo.WeightOf(probability));

    [Fact]
    public void EveryStartReplacesTheWorkingCopy()
    {
        MakeDatabase(PackagedFile, Schema + FixtureRows);
        // The first start's connection is closed so that the working copy can be overwritten by
        // hand.
        Start().sqlDbManager!.Close();
        // A working copy changed between starts (or left broken) is overwritten by the next start.
        File.WriteAllText(WorkingCopy, "edited by hand");
        GameStatics.Reset();

        Start();

        // Compares bytes, not rows, so the copy must be exact; the count below then shows that the
        // new file was also read.
        Assert.Equal(File.ReadAllBytes(PackagedFile), File.ReadAllBytes(WorkingCopy));
        Assert.Equal(3, GamePlayData.Instance._luckDrawDailyInfoList.Count);
    }

    public static TheoryData<string> BrokenFiles => new() { "missing", "not sqlite", "truncated", "no table" };

    [Fact]
    public void AnUnwritableDataFolderReadsTheShippedDatabaseItselfSoTheWheelsStillHavePrizes()
    {
        MakeDatabase(PackagedFile, Schema + FixtureRows);
        // A data folder path that runs through a plain file cannot be created, even by root.
        var blocker = Path.Combine(_data.Path, "blocker");
        File.WriteAllText(blocker, "");
        // The parent of this folder is a plain file, so both creating the folder and copying into
        // it must fail.
        AppPaths.PersistentDataPath = Path.Combine(blocker, "data");

        using var log = new LogCapture();
        Start();

        Assert.Equal(3, GamePlayData.Instance._luckDrawDailyInfoList.Count);
        // The fallback is reported as a warning that names the packaged file, and it must not be
        // logged as an error, because the wheels still work.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(PackagedFile, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenDatabaseLeavesBlankWheelsAndALogLine(string fault)
    {
        MakeDatabase(PackagedFile, Schema + FixtureRows);
        // Each case breaks a different step: there is no file to copy, the content is not a
        // database, the header survives but later pages are cut off, or the database is valid but
        // lacks the table that is queried.
        switch (fault)
        {
            case "missing":
                File.Delete(PackagedFile);
                break;
            case "not sqlite":
                File.WriteAllText(PackagedFile, "these are not the prizes you are looking for");
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(PackagedFile);
                File.WriteAllBytes(PackagedFile, bytes[..(bytes.Length / 3)]);
                break;
            case "no table":
                File.Delete(PackagedFile);
                MakeDatabase(PackagedFile, "CREATE TABLE Other (x INTEGER);");
                break;
        }

        using var log = new LogCapture();
        Start();

        // All four faults must end alike: Start returns without throwing, both lists are empty and
        // one error prefix is logged.
        Assert.Empty(GamePlayData.Instance._luckDrawDailyInfoList);
        Assert.Empty(GamePlayData.Instance._luckDrawLowerSpentInfoList);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("DbManager ReadLocal: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedDatabaseHoldsExactlyWhatItsSqlSays()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var shipped = Dump(Path.Combine(content, DbManager.FileName));
        // Built under its own name in the data folder, which leaves the packaged file absent; the
        // File.Copy below does not overwrite and would throw if it were there.
        var fromSql = Path.Combine(_data.Path, "fromsql.db");
        MakeDatabase(fromSql, File.ReadAllText(Path.Combine(content, "db", "KelvaData.sql")));
        Assert.Equal(Dump(fromSql), shipped);

        // And the game reads eight sectors per wheel from it.
        File.Copy(Path.Combine(content, DbManager.FileName), PackagedFile);
        Start();
        Assert.Equal(8, GamePlayData.Instance._luckDrawDailyInfoList.Count);
        Assert.Equal(8, GamePlayData.Instance._luckDrawLowerSpentInfoList.Count);
    }

    /// <summary>Every table's schema and every row, as text.</summary>
    private static List<string> Dump(string path)
    {
        var lines = new List<string>();
        // Read-only mode makes a missing file an error, where the default mode would create an
        // empty database and dump nothing.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        connection.Open();
        var tables = new List<string>();
        using (var schema = connection.CreateCommand())
        {
            // Sorting by name makes the dump independent of the order in which the tables were
            // created. Every entry must have SQL text and is read below as a table, so the schema
            // has to consist of plain tables.
            schema.CommandText = "SELECT name, sql FROM sqlite_master ORDER BY name";
            using var reader = schema.ExecuteReader();
            while (reader.Read())
            {
                lines.Add(reader.GetString(0) + ": " + reader.GetString(1));
                tables.Add(reader.GetString(0));
            }
        }
        foreach (var table in tables)
        {
            using var rows = connection.CreateCommand();
            // Without an explicit order SQLite promises none, and the two dumps are compared line
            // by line.
            rows.CommandText = $"SELECT * FROM \"{table}\" ORDER BY rowid";
            using var reader = rows.ExecuteReader();
            while (reader.Read())
                lines.Add(table + ": " + string.Join(" | ", Enumerable.Range(0, reader.FieldCount).Select(i => $"{reader.GetDataTypeName(i)} {reader.GetValue(i)}")));
        }
        return lines;
    }
}
