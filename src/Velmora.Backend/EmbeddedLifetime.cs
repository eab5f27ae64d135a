using Microsoft.Extensions.Hosting;

namespace Velmora.Backend;

/// <summary>The host's lifetime inside another program: no signal handlers, no console; the program ends it.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
