/*
 * Runs the backend as a process of its own: it parses the arguments, starts the server, prints
 * where it listens and waits for shutdown. The exit code is 2 for bad arguments, 1 for a start
 * that failed in a foreseen way and 0 after a normal stop.
 */
namespace Velmora.Backend;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        BackendOptions options;
        try
        {
            options = BackendOptions.Parse(args);
            options.StopsOnSignals = true;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(BackendOptions.Usage);
            return 2;
        }

        BackendServer server;
        try
        {
            // Exceptions outside the filter below are not caught and end the process as unhandled.
            server = await BackendServer.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException
                                       or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            Console.Error.WriteLine($"The backend could not start: {e.Message}");
            return 1;
        }

        // The server is disposed when this block ends, before the process returns 0.
        await using (server)
        {
            // Tools that start the server read this line to learn the port.
            Console.WriteLine($"Velmora backend listening on {server.Address.GetLeftPart(UriPartial.Authority)}");
            Console.WriteLine($"Database: {Path.GetFullPath(options.DatabasePath)}");
            await server.WaitForShutdownAsync();
            Console.WriteLine("Velmora backend stopping");
        }
        return 0;
    }
}
