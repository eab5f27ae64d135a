using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Abstractions;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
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

    private HttpHost(KestrelServer server, ILoggerFactory loggers)
    {
        _server = server;
        _loggers = loggers;
    }

    public ILoggerFactory Loggers => _loggers;

    /// <summary>Completes when Ctrl+C or SIGTERM asks the server's own process to stop.</summary>
    public Task StopRequested => _stopRequested.Task;

    /// <summary>Made, not listening yet.</summary>
    public static HttpHost Create(BackendOptions options, int maxRequestLine, int maxHeaderBytes, int maxHeaderCount)
    {
        var loggers = LoggersFor(options);
        var kestrel = new KestrelServerOptions { AddServerHeader = false };
        kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
        kestrel.Limits.MaxRequestLineSize = maxRequestLine;
        kestrel.Limits.MaxRequestHeadersTotalSize = maxHeaderBytes;
        kestrel.Limits.MaxRequestHeaderCount = maxHeaderCount;
        var sockets = new SocketTransportOptions();
        if (options.IOQueueCount is { } queues) sockets.IOQueueCount = queues;
        var server = new KestrelServer(Options.Create(kestrel), new SocketTransportFactory(Options.Create(sockets), loggers), loggers);
        var addresses = server.Features.Get<IServerAddressesFeature>() ?? throw new InvalidOperationException("the web server takes no addresses");
        foreach (var url in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            addresses.Addresses.Add(url);
        }
        return new HttpHost(server, loggers);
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
        return _server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
               ?? throw new InvalidOperationException("the server reports no address");
    }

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
