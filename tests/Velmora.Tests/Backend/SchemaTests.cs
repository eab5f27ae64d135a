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
    /// A stand-alone server leaves a damaged file as it is (and stops when it cannot open it); the game's own server
    /// (which nobody else looks after) moves it aside, says so, and starts on a fresh one.
    /// </summary>
    [Theory]
    [InlineData("not a database")]
    [InlineData("cut in half")]
    [InlineData("a page header overwritten")]
    public async Task ADamagedDatabaseIsSetAsideOnlyWhenAskedAndAFreshOneServes(string damage)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "backend.db");
        try
        {
            // Enough rows for the file to span many pages.
            using (var store = BackendStore.OpenSqlite(file))
            {
                var player = (await store.LoginAsync("filler", true, null, [1], 1, 2))!.PlayerId;
                for (var i = 0; i < 300; i++)
                {
                    await store.WriteEventAsync(player, "Event_fill", new string('e', 200), i);
                }
            }
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(file);
            switch (damage)
            {
                case "not a database": Array.Fill(bytes, (byte)'#', 0, 100); break;
                case "cut in half": bytes = bytes[..(bytes.Length / 2)]; break;
                default: Array.Fill(bytes, (byte)0xFF, 4096 * 3, 16); break;
            }
            File.WriteAllBytes(file, bytes);

            var warnings = new List<string>();
            Task<BackendServer> Start(bool setAside) => BackendServer.StartAsync(new BackendOptions
            {
                Urls = "http://127.0.0.1:0",
                DatabasePath = file,
                TitleDataPath = Path.Combine(folder, "none.json"),
                Quiet = true,
                LogSink = (_, text) => warnings.Add(text),
                SetAsideDamagedDatabase = setAside,
            });

            // A stand-alone server reads no more than it needs at start: a damaged page deep in the file meets its calls later.
            try
            {
                await (await Start(setAside: false)).DisposeAsync();
                Assert.Equal("a page header overwritten", damage);
            }
            catch (IOException)
            {
            }
            SqliteConnection.ClearAllPools();
            Assert.Equal(bytes, File.ReadAllBytes(file));

            await using (var server = await Start(setAside: true))
            {
                var aside = Assert.Single(Directory.GetFiles(folder, "backend.db.damaged-*"));
                Assert.Equal(bytes, File.ReadAllBytes(aside));
                Assert.Contains(warnings, w => w.Contains("damaged", StringComparison.Ordinal) && w.Contains(aside, StringComparison.Ordinal));
                Assert.NotNull(await server.Store.LoginAsync("fresh", true, null, [1], 1, 2));
            }
        }
        finally
        {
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
        // Statements are constant text with @parameters; the interpolations allowed are the
        // engine's own tie-order expression and the constant table, rows and version of a kind of data.
        var source = string.Concat(Directory.GetFiles(Path.Combine(RepoRoot(), "src", "Velmora.Backend", "Storage"), "BackendStore*.cs").Select(File.ReadAllText));
        var interpolated = Regex.Matches(source, @"(Command|Execute|Count)\(\s*\$""+[^;]*?\{(?<hole>[^}]+)\}", RegexOptions.Singleline)
            .Select(m => m.Groups["hole"].Value)
            .ToList();
        Assert.NotEmpty(interpolated);
        Assert.All(interpolated, hole => Assert.Contains(hole, new[] { "_engine.NextOrder", "table", "rows", "version" }));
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
