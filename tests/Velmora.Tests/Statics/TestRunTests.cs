using Npgsql;
using Velmora.Fuzz;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Statics;

/// <summary>A run's clean-up of what dead runs left: their folders and their PostgreSQL servers, never a live run's.</summary>
public sealed class TestRunTests
{
    [Fact]
    public void ADeadRunsFolderGoesAndALiveRunsStays()
    {
        using var root = new TempFolder();
        var dead = MakeRun(root, "dead");
        var live = MakeRun(root, "live");
        using (new FileStream(live + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            TestRun.RemoveDead(root.Path);
        }

        Assert.False(Directory.Exists(dead));
        Assert.False(File.Exists(dead + ".lock"));
        Assert.True(File.Exists(Path.Combine(live, "profile", "prefs")));
        Assert.True(File.Exists(live + ".lock"));
    }

    [SkippableFact]
    public void ADeadRunsPostgreSqlServerIsStopped()
    {
        // A short root: the server's socket path must stay under 107 bytes.
        using var root = new TempFolder(Path.Combine(Path.GetTempPath(), "pg" + Guid.NewGuid().ToString("N")[..6]));
        var dead = MakeRun(root, "dead");
        using var cluster = PostgresCluster.StartIn(dead);
        Skip.If(cluster.Missing is not null, cluster.Missing);
        var database = cluster.NewDatabase() + ";Pooling=false";

        TestRun.RemoveDead(root.Path);

        Assert.False(Directory.Exists(dead));
        using var connection = new NpgsqlConnection(database);
        Assert.ThrowsAny<Exception>(() => connection.Open());
    }

    [Fact]
    public void TheRunsTemporaryFolderIsItsOwn()
    {
        Assert.Equal(Path.TrimEndingDirectorySeparator(Path.GetTempPath()), TestRun.Folder);
        Assert.StartsWith(TestRun.Folder, TestProfile.Folder, StringComparison.Ordinal);
    }

    // A run's folder with something in it and its lock file, not held.
    private static string MakeRun(TempFolder root, string name)
    {
        var folder = root.File(name);
        Directory.CreateDirectory(Path.Combine(folder, "profile"));
        File.WriteAllText(Path.Combine(folder, "profile", "prefs"), "x");
        File.WriteAllText(folder + ".lock", "");
        return folder;
    }
}
