using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Abstractions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Velmora.Backend;

/// <summary>
/// The web server and nothing around it: Kestrel on its socket transport, handing every
/// request to one handler. No host, service container, configuration or router: the server
/// answers three kinds of path and reads its settings from <see cref="BackendOptions"/>, so an
/// embedding program loads, compiles and keeps only what serves a request.
/// </summary>
internal sealed class HttpHost : IHttpApplication<HttpContext>, IAsyncDisposable
{
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    private readonly KestrelServer _server;
    private readonly ILoggerFactory _loggers;
    private RequestDelegate _handle = _ => Task.CompletedTask;
    private readonly TaskCompletionSource _stopRequested = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<PosixSignalRegistration> _signals = new();

    private readonly List<(ListenOptions Listen, bool Tls)> _endpoints;

    private HttpHost(KestrelServer server, ILoggerFactory loggers, List<(ListenOptions Listen, bool Tls)> endpoints)
    {
        _server = server;
        _loggers = loggers;
        _endpoints = endpoints;
    }

    public ILoggerFactory Loggers => _loggers;

    /// <summary>Completes when Ctrl+C or SIGTERM asks the server's own process to stop.</summary>
    public Task StopRequested => _stopRequested.Task;

    /// <summary>Made, not listening yet.</summary>
    public static HttpHost Create(BackendOptions options, int maxRequestLine, int maxHeaderBytes, int maxHeaderCount)
    {
        var loggers = LoggersFor(options);
        var kestrel = new KestrelServerOptions { AddServerHeader = false };
        // Above our own limit, like the others: at the same figure Kestrel refused some chunked
        // bodies of exactly the limit before our reader (which answers with the error shape) saw them.
        kestrel.Limits.MaxRequestBodySize = 8L * options.MaxBodyBytes;
        kestrel.Limits.MaxRequestLineSize = maxRequestLine;
        kestrel.Limits.MaxRequestHeadersTotalSize = maxHeaderBytes;
        kestrel.Limits.MaxRequestHeaderCount = maxHeaderCount;
        var endpoints = new List<(ListenOptions Listen, bool Tls)>();
        var certificate = options.CertificatePath is { } cert ? ServerCertificate.Load(cert, options.KeyPath) : null;
        foreach (var url in options.ListenUrls())
        {
            var tls = url.Scheme == Uri.UriSchemeHttps;
            if (tls && certificate is null) throw new ArgumentException($"{url} is https: give the certificate with --cert (and --key).");
            void Configure(ListenOptions listen)
            {
                listen.Protocols = HttpProtocols.Http1;
                if (tls) listen.Use(TlsConnections.Step(certificate!));
                endpoints.Add((listen, tls));
            }
            var port = url.Port;
            if (url.IsLoopback && url.Host == "localhost" && port != 0) kestrel.ListenLocalhost(port, Configure);
            else if (url.IsLoopback && url.Host == "localhost") kestrel.Listen(IPAddress.Loopback, port, Configure);
            else if (IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip)) kestrel.Listen(ip, port, Configure);
            // A name other than localhost ("*", "+", a host name): every address of the machine.
            else kestrel.ListenAnyIP(port, Configure);
        }
        var sockets = new SocketTransportOptions();
        if (options.IOQueueCount is { } queues) sockets.IOQueueCount = queues;
        var server = new KestrelServer(Options.Create(kestrel), new SocketTransportFactory(Options.Create(sockets), loggers), loggers);
        return new HttpHost(server, loggers, endpoints);
    }

    /// <summary>
    /// Listens and hands every request to <paramref name="handle"/>; returns the first address.
    /// <paramref name="stopsOnSignals"/>: Ctrl+C, SIGTERM and SIGQUIT complete <see cref="StopRequested"/>.
    /// </summary>
    public async Task<string> StartAsync(RequestDelegate handle, bool stopsOnSignals, CancellationToken cancellationToken)
    {
        _handle = handle;
        await _server.StartAsync(this, cancellationToken).ConfigureAwait(false);
        if (stopsOnSignals)
        {
            foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT])
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // The process ends when the server has stopped, not at once.
                    context.Cancel = true;
                    _stopRequested.TrySetResult();
                }));
            }
        }
        return Addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server reports no address");
    }

    /// <summary>Where the server listens, in the order given, with the ports it was given (or the system picked).</summary>
    public IEnumerable<string> Addresses =>
        _endpoints.Select(e => e.Listen.IPEndPoint is { } ip
            ? $"{(e.Tls ? "https" : "http")}://{(ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip.Address}]" : ip.Address.ToString())}:{ip.Port}"
            : $"{(e.Tls ? "https" : "http")}://localhost:{(e.Listen.EndPoint as IPEndPoint)?.Port}");

    /// <summary>Stops listening and lets calls under way finish, for at most five seconds.</summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var signal in _signals)
        {
            signal.Dispose();
        }
        try
        {
            using var timeout = new CancellationTokenSource(ShutdownTimeout);
            await _server.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            _server.Dispose();
            _loggers.Dispose();
        }
    }

    // Kestrel keeps one context per connection: it is set up again for each request on it.
    public HttpContext CreateContext(IFeatureCollection contextFeatures)
    {
        if (contextFeatures is not IHostContextContainer<HttpContext> container)
        {
            return new DefaultHttpContext(contextFeatures);
        }
        if (container.HostContext is DefaultHttpContext kept)
        {
            kept.Initialize(contextFeatures);
            return kept;
        }
        var made = new DefaultHttpContext(contextFeatures);
        container.HostContext = made;
        return made;
    }

    public Task ProcessRequestAsync(HttpContext context) => _handle(context);

    public void DisposeContext(HttpContext context, Exception? exception) => ((DefaultHttpContext)context).Uninitialize();

    // The server's own process logs to its console; inside another program, to that program's log or nowhere.
    private static ILoggerFactory LoggersFor(BackendOptions options)
    {
        var sink = options.Quiet ? options.LogSink : static (_, text) => Console.WriteLine(text);
        return sink is null ? NullLoggerFactory.Instance : new LoggerFactory([new SinkLoggerProvider(sink)]);
    }
}
