using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Velmora.Platform.Net;

/// <summary>Why a web request produced no HTTP answer (or an unusable one).</summary>
public enum WebFailure
{
    None,
    /// <summary>No connection could be made, or it broke before the answer was complete.</summary>
    Connection,
    Timeout,
    /// <summary>The answer was bigger than the caller's limit; it is not read further.</summary>
    TooLarge,
}

/// <summary>
/// The outcome of one request. <see cref="StatusCode"/> is 0 when no answer arrived; then
/// <see cref="Failure"/> says why and <see cref="FailureText"/> says it in words.
/// </summary>
public sealed record WebReply(int StatusCode, string? Body, WebFailure Failure, string? FailureText)
{
    public bool Answered => Failure == WebFailure.None;
}

/// <summary>
/// Web requests that never block the caller. The exchange runs on the thread pool; the
/// callback form hands the answer back through <see cref="MainThread"/>, so game code only
/// ever sees it on the game thread.
/// </summary>
public static class WebRequests
{
    /// <summary>Answers above this are cut off as <see cref="WebFailure.TooLarge"/>.</summary>
    public const int DefaultMaxResponseBytes = 8 * 1024 * 1024;

    // One client for the whole process: sockets are pooled and reused, and the pool lifetime
    // makes a changed DNS answer take effect without restarting the game.
    [NotReset("the process's connection pool, made again only when an authority is added")]
    private static HttpClient Client = MakeClient([]);

    [NotReset("authorities trusted for the rest of the process, added from the command line")]
    private static X509Certificate2[] Authorities = [];

    private static readonly Lock TrustGate = new();

    private static HttpClient MakeClient(X509Certificate2[] authorities)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = false,
        };
        if (authorities.Length > 0)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                errors == SslPolicyErrors.None || (errors == SslPolicyErrors.RemoteCertificateChainErrors && IssuedBy(certificate, authorities));
        }
        // Each request carries its own deadline.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// From now on also trusts servers whose certificate chains up to one in the PEM file (a
    /// self-signed server's own certificate, or the authority that signed it); the name must
    /// still match. Authorities add up for the rest of the process, beside the system's.
    /// </summary>
    public static void TrustAuthorities(string pemFile)
    {
        var added = new X509Certificate2Collection();
        added.ImportFromPemFile(pemFile);
        if (added.Count == 0) throw new InvalidDataException($"{pemFile} holds no PEM certificate.");
        lock (TrustGate)
        {
            Authorities = [.. Authorities, .. added];
            // Requests under way on the old client finish on it; it is left to the collector.
            Client = MakeClient(Authorities);
        }
    }

    private static bool IssuedBy(X509Certificate? certificate, X509Certificate2[] authorities)
    {
        if (certificate is null) return false;
        using var presented = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        // One authority at a time: self-signed certificates often share a name, and a chain
        // built over several could try the wrong one and stop there.
        foreach (var authority in authorities)
        {
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(authority);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            if (chain.Build(presented)) return true;
        }
        return false;
    }

    // The run's requests whose answer is not yet posted back (the run's set-up, which no reset
    // touches); each counts itself down in the holder it counted itself up in.
    private sealed class Counter
    {
        public int Value;
    }

    private static Counter Pending => ServiceTable.Setup.GetOrAdd(static () => new Counter());

    /// <summary>The run's requests of <see cref="PostJson"/> and <see cref="GetBytes"/> whose answer is not yet posted to the game thread.</summary>
    public static int InFlight => Volatile.Read(ref Pending.Value);

    /// <summary>Posts a JSON body; <paramref name="onDone"/> runs exactly once, later, on the game thread.</summary>
    public static void PostJson(
        Uri url,
        string json,
        IReadOnlyDictionary<string, string>? headers,
        TimeSpan timeout,
        Action<WebReply> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var home = MainThread.Here;
        var pending = Pending;
        Interlocked.Increment(ref pending.Value);
        _ = Task.Run(async () =>
        {
            var response = await PostJsonAsync(url, json, headers, timeout).ConfigureAwait(false);
            home.Post(() => onDone(response));
            Interlocked.Decrement(ref pending.Value);
        });
    }

    /// <summary>
    /// Fetches the bytes at <paramref name="url"/> (a picture, say); <paramref name="onDone"/> runs
    /// exactly once, later, on the game thread, with the bytes or null and why not. Answers over
    /// <paramref name="maxBytes"/> are not read further.
    /// </summary>
    public static void GetBytes(Uri url, int maxBytes, TimeSpan timeout, Action<byte[]?, string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var home = MainThread.Here;
        var pending = Pending;
        Interlocked.Increment(ref pending.Value);
        _ = Task.Run(async () =>
        {
            var (bytes, error) = await GetBytesAsync(url, maxBytes, timeout).ConfigureAwait(false);
            home.Post(() => onDone(bytes, error));
            Interlocked.Decrement(ref pending.Value);
        });
    }

    public static async Task<(byte[]? Bytes, string? Error)> GetBytesAsync(Uri url, int maxBytes, TimeSpan timeout)
    {
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps) return (null, $"not a web address: {url.Scheme}");
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var answer = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode) return (null, $"HTTP {(int)answer.StatusCode}");
            if (answer.Content.Headers.ContentLength > maxBytes) return (null, $"larger than {maxBytes} bytes");
            await using var stream = await answer.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var body = await ReadLimitedAsync(stream, maxBytes, deadline.Token).ConfigureAwait(false);
            return body is null ? (null, $"larger than {maxBytes} bytes") : (body, null);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return (null, $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or InvalidOperationException)
        {
            return (null, Describe(e));
        }
    }

    /// <summary>
    /// Posts a JSON body and completes on a pool thread. Never throws: every failure comes back
    /// as a <see cref="WebReply"/> with a <see cref="WebFailure"/>.
    /// </summary>
    public static async Task<WebReply> PostJsonAsync(
        Uri url,
        string json,
        IReadOnlyDictionary<string, string>? headers,
        TimeSpan timeout,
        int maxResponseBytes = DefaultMaxResponseBytes)
    {
        using var deadline = new CancellationTokenSource();
        try
        {
            deadline.CancelAfter(timeout);
            using var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new StringContent(json, Encoding.UTF8, "application/json"),
            };
            if (headers is not null)
            {
                foreach (var (name, value) in headers)
                {
                    request.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using var answer = await Client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                .ConfigureAwait(false);
            if (answer.Content.Headers.ContentLength > maxResponseBytes)
            {
                return TooLarge(maxResponseBytes);
            }

            await using var stream = await answer.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var body = await ReadLimitedAsync(stream, maxResponseBytes, deadline.Token).ConfigureAwait(false);
            if (body is null)
            {
                return TooLarge(maxResponseBytes);
            }

            return new WebReply((int)answer.StatusCode, Encoding.UTF8.GetString(body), WebFailure.None, null);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return new WebReply(0, null, WebFailure.Timeout,
                $"no answer from {url.GetLeftPart(UriPartial.Authority)} within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            return new WebReply(0, null, WebFailure.Connection, Describe(e));
        }
        catch (Exception e)
        {
            // Anything else (a malformed header value, an unsupported scheme) still ends in one
            // answer rather than an exception on a pool thread nobody observes.
            return new WebReply(0, null, WebFailure.Connection, Describe(e));
        }
    }

    private static WebReply TooLarge(int limit) =>
        new(0, null, WebFailure.TooLarge, $"the answer is larger than {limit} bytes");

    private static async Task<byte[]?> ReadLimitedAsync(Stream stream, int limit, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.ToArray();
            }
            if (buffer.Length + read > limit)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
    }

    private static string Describe(Exception e)
    {
        // The innermost message is the useful one ("Connection refused (127.0.0.1:5080)").
        var inner = e;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }
        return ReferenceEquals(inner, e) ? e.Message : $"{e.Message} ({inner.Message})";
    }
}
