using Microsoft.Data.Sqlite;

// Builds a SQLite file from a readable SQL script: velmora-dbbuild SCRIPT.sql OUT.db
// The file is made beside the target and moved over it, so a failed build never leaves half a database.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Velmora.DbBuild SCRIPT.sql OUT.db");
    return 2;
}

var script = args[0];
var target = Path.GetFullPath(args[1]);
var temp = target + ".building";
try
{
    var sql = File.ReadAllText(script);
    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
    File.Delete(temp);
    using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false }.ToString()))
    {
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
        transaction.Commit();
    }
    File.Move(temp, target, overwrite: true);
    Console.WriteLine($"Velmora.DbBuild: {script} -> {target}");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
{
    Console.Error.WriteLine($"{script}: error: {e.Message}");
    File.Delete(temp);
    return 1;
}
