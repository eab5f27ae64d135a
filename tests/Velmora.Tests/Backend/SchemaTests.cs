/*
 * Checks how BackendStore brings a database to its newest schema and how it builds its statements.
 * The SQLite test makes a file from the first script and opens it twice; the PostgreSQL test opens
 * one empty database from three threads at once. The last test runs no database and searches the
 * source text of BackendStore instead, so it needs the repository around the test output.
 */
using Velmora.Fuzz;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Velmora.Backend;

namespace Velmora.Tests.Backend;

/// <summary>Schema scripts: upgrades keep the data, a second start changes nothing, instances may start together.</summary>
[Collection(BackendCollection.Name)]
public sealed class SchemaTests
{
    [Fact]
    public void ADatabaseOfTheFirstSchemaIsUpgradedAndKeepsItsPlayers()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "old.db");
        try
        {
            // What a server of the first schema left behind.
            using (var connection = new SqliteConnection($"Data Source={file};Pooling=false"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // The insert is appended straight to the script, which therefore has to end in a
                // finished statement. user_version is an integer in the SQLite file header; 1
                // marks the file as being at the first script.
                command.CommandText = OldSchema() + """
                    INSERT INTO players(id, custom_id_hash, created) VALUES('OLDPLAYER', x'01', 5);
                    PRAGMA user_version = 1;
                    """;
                command.ExecuteNonQuery();
            }

            using (var store = BackendStore.OpenSqlite(file))
            {
                // Compares with the last script in the list, so adding a script needs no change
                // here.
                Assert.Equal(store.Scripts()[^1].Version, store.SchemaVersion());
                Assert.NotNull(store.FindPlayer("OLDPLAYER"));
            }
            // A second start runs nothing.
            using var again = BackendStore.OpenSqlite(file);
            Assert.NotNull(again.FindPlayer("OLDPLAYER"));
        }
        finally
        {
            // Pooled connections keep the file open after they are closed, and Windows refuses to
            // delete an open file.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Reads the first script from the backend's embedded resources. Renaming it makes the lookup
    /// return null, and the StreamReader constructor throws.
    /// </summary>
    private static string OldSchema()
    {
        using var stream = typeof(BackendStore).Assembly.GetManifestResourceStream("Velmora.Backend.Storage.Schema.sqlite.001_initial.sql")!;
        return new StreamReader(stream).ReadToEnd();
    }

    [SkippableFact]
    public async Task ThreeInstancesStartingTogetherOnOnePostgresDatabaseEachFindTheSchemaReady()
    {
        StoreKind.Require<OnPostgres>();
        var database = PostgresCluster.Instance.NewDatabase();

        // OpenPostgres is a blocking call; without Task.Run the three would open one after the
        // other and never meet.
        var stores = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => BackendStore.OpenPostgres(database))));
        try
        {
            Assert.All(stores, s => Assert.Equal(s.Scripts()[^1].Version, s.SchemaVersion()));
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    [Fact]
    public void NoStatementIsBuiltFromRequestData()
    {
        // Statements are constant text with @parameters; the one interpolation allowed is the
        // engine's own tie-order expression.
        var source = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Velmora.Backend", "Storage", "BackendStore.cs"));
        // Finds an interpolated string, plain or raw, passed first to one of these methods and
        // captures the text between the braces as "hole".
        var interpolated = Regex.Matches(source, @"(Command|Execute|Count)\(\s*\$""+[^;]*?\{(?<hole>[^}]+)\}", RegexOptions.Singleline)
            .Select(m => m.Groups["hole"].Value)
            .ToList();
        // Assert.All passes on an empty list, so a pattern that no longer matched anything would
        // go unnoticed without this.
        Assert.NotEmpty(interpolated);
        Assert.All(interpolated, hole => Assert.Equal("_engine.NextOrder", hole));
    }

    /// <summary>
    /// Climbs from the test output folder to the one holding the solution file; above the drive
    /// root Parent is null, which ends in the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }
}
