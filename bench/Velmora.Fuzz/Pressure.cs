/*
 * Starts a backend on a temporary database, logs in one device and runs four load checks in turn,
 * using that one session ticket wherever a call needs it. The checks print their findings and add
 * to a shared failure count, which RunAsync returns, so zero means that none failed. CallAsync
 * goes through HttpClient, which reuses connections, while RawCallAsync and TrickleAsync open a
 * socket of their own per call. Memory figures and the fate of the slow senders are not counted as
 * failures.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velmora.Backend;

namespace Velmora.Fuzz;

/// <summary>
/// The server under pressure: thousands of connections at once, bodies at and over the limit,
/// senders that trickle a byte a second, and memory over a long run of calls.
/// </summary>
public static class Pressure
{
    public static async Task<int> RunAsync(int requests, TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-pressure", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new BackendOptions { Urls = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "p.db"), Quiet = true }.WithoutLimits();
        await using var server = await BackendServer.StartAsync(options);
        // The URL asks for port 0, so the real port is known only once the server has started.
        var port = server.Address.Port;
        using var http = new HttpClient { BaseAddress = new Uri(server.Address.GetLeftPart(UriPartial.Authority)) };
        var ticket = await LoginAsync(http, "pressure-device");
        var failures = 0;

        // 1. Connections at once, each with one call written by hand.
        var clock = Stopwatch.StartNew();
        // Raw sockets make these 2000 separate connections. One that breaks yields text starting
        // with "failed:", which the count below does not take for a 200.
        var answers = await Task.WhenAll(Enumerable.Range(0, 2000).Select(_ => RawCallAsync(port, ticket)));
        var wellFormed = answers.Count(a => a.StartsWith("HTTP/1.1 200", StringComparison.Ordinal));
        output.WriteLine($"2000 simultaneous connections: {wellFormed} answered 200 in {clock.Elapsed.TotalSeconds:0.0} s");
        failures += 2000 - wellFormed;

        // 2. A body exactly at the limit is read; one byte more is refused in the error shape.
        foreach (var (size, expect) in new[] { (options.MaxBodyBytes, 200), (options.MaxBodyBytes + 1, 413) })
        {
            var body = "{\"Keys\":[\"CommonPromotionMessages\"]}";
            // Spaces after the JSON value are legal and take one byte each, so the body hits the
            // size exactly: the text is 36 bytes, and a limit of 1000 would add 964 spaces.
            body += new string(' ', size - Encoding.UTF8.GetByteCount(body));
            using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/GetTitleData") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // Looks only for the "code" key, which the 200 answer must contain just as the 413
            // does.
            var shaped = text.Contains("\"code\"", StringComparison.Ordinal);
            output.WriteLine($"body of {size} bytes: HTTP {(int)response.StatusCode}{(shaped ? " in the protocol's shape" : " WITHOUT the shape")}");
            if ((int)response.StatusCode != expect || !shaped) failures++;
        }

        // 3. Slow senders trickle a header a byte a second while a player keeps playing.
        using var trickle = new CancellationTokenSource(TimeSpan.FromSeconds(12));
        // ToList starts the senders now. Left lazy, the sequence would first run at WhenAll, after
        // the player's loop had ended.
        var slow = Enumerable.Range(0, 200).Select(_ => TrickleAsync(port, trickle.Token)).ToList();
        var played = 0;
        var refused = 0;
        while (!trickle.IsCancellationRequested)
        {
            if (await CallAsync(http, ticket) == 200) played++;
            else refused++;
            await Task.Delay(100);
        }
        // The token that ended the loop stops the senders too, and TrickleAsync swallows the
        // cancellation, so this does not throw.
        await Task.WhenAll(slow);
        output.WriteLine($"200 senders at one byte a second for 12 s: the player's {played + refused} calls meanwhile, {refused} failed");
        failures += refused;

        // 4. Memory over a long run.
        var marks = new List<string>();
        var done = 0;
        var errors = 0;
        // Whole-number division: 1000 requests give marks at 250, 500, 750 and 1000. It takes at
        // least 4 requests for a step above zero, which the remainder below needs.
        var step = requests / 4;
        await Parallel.ForEachAsync(Enumerable.Range(0, requests), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            if (await CallAsync(http, ticket) != 200) Interlocked.Increment(ref errors);
            // The atomic increment gives each call its own n, so just one worker lands on each
            // mark although 32 run at once.
            var n = Interlocked.Increment(ref done);
            if (n % step == 0)
            {
                GC.Collect();
                // Passing true collects before measuring, so the managed figure shows what is
                // still held rather than garbage. Both figures cover this whole process, client
                // side included. Workers may add marks out of order, hence the n in each.
                lock (marks) marks.Add($"{n}: {GC.GetTotalMemory(true) / 1e6:0.0} MB managed, {Process.GetCurrentProcess().WorkingSet64 / 1e6:0} MB resident");
            }
        });
        output.WriteLine($"{requests} calls, {errors} failed; memory after each quarter: " + string.Join("; ", marks));
        failures += errors;
        return failures;
    }

    /// <summary>
    /// The device name goes into the JSON unescaped, so it must not contain quotes or backslashes.
    /// An answer without data.SessionTicket throws and ends the run before any check.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, string device)
    {
        using var response = await http.PostAsync("/Client/LoginWithCustomID",
            new StringContent($"{{\"CustomId\":\"{device}\",\"CreateAccount\":true}}", Encoding.UTF8, "application/json"));
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    private static async Task<int> CallAsync(HttpClient http, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/GetTitleData") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        try
        {
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsStringAsync();
            return (int)response.StatusCode;
        }
        catch (HttpRequestException)
        {
            // No HTTP status is 0, so callers that compare with 200 count a broken connection as a
            // failure.
            return 0;
        }
    }

    private static async Task<string> RawCallAsync(int port, string ticket)
    {
        try
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", port);
            var stream = tcp.GetStream();
            // Content-Length 2 is the body {}, written with doubled braces in an interpolated
            // string. Connection: close makes the server end the stream, without which
            // ReadToEndAsync would keep waiting.
            var request = $"POST /Client/GetTitleData HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Authorization: {ticket}\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{{}}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
            using var reader = new StreamReader(stream);
            return await reader.ReadToEndAsync();
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return "failed: " + e.Message;
        }
    }

    private static async Task TrickleAsync(int port, CancellationToken stop)
    {
        try
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", port, stop);
            var stream = tcp.GetStream();
            // At one byte a second only about a dozen bytes leave in the 12 s, so not even the
            // 36-byte request line is completed and the server is left waiting for the rest.
            foreach (var b in Encoding.ASCII.GetBytes("POST /Client/GetTitleData HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"))
            {
                await stream.WriteAsync(new[] { b }, stop);
                await Task.Delay(1000, stop);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            // The server dropping a sender this slow is the point.
        }
    }
}
