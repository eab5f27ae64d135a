/*
 * Runs the backend as a process of its own: the arguments become options, the options start the
 * server, and the process then waits until a stop is requested. The exit code tells a calling
 * script how far it got: 2 when the arguments are refused, 1 when the start fails with one of the
 * expected errors, 0 after a requested stop. Errors and warnings go to standard error, so standard
 * output carries only the status lines printed here.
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
            if (args.Contains("--postgres") && options.PostgresConnection is { } given
                && new Npgsql.NpgsqlConnectionStringBuilder(given).Password is { Length: > 0 })
            {
                Console.Error.WriteLine("Warning: a password given with --postgres shows in the process list; "
                    + "use --postgres-password-file, PGPASSWORD or VELMORA_BACKEND_POSTGRES instead.");
            }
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
            // An exception type outside the filter below is not turned into exit code 1; it leaves
            // Main unhandled.
            server = await BackendServer.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException
                                       or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            Console.Error.WriteLine($"The backend could not start: {e.Message}");
            return 1;
        }

        // Disposal runs when this block is left, after the stopping line is printed and before 0
        // is returned.
        await using (server)
        {
            // Tools that start the server read this line to learn the port.
            Console.WriteLine($"Velmora backend listening on {server.Address.GetLeftPart(UriPartial.Authority)}");
            foreach (var more in server.Addresses.Skip(1)) Console.WriteLine($"Also listening on {more}");
            Console.WriteLine($"Store: {server.StoreDescription}");
            await server.WaitForShutdownAsync();
            Console.WriteLine("Velmora backend stopping");
        }
        return 0;
    }
}
