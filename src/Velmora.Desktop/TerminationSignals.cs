using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// SIGTERM (a session logout), SIGINT (Ctrl+C in the terminal) and SIGHUP (the terminal closed)
/// end the run the way closing the window does: the handler only asks, the frame loop saves and
/// exits. A second signal while that is pending ends the process at once.
/// </summary>
public sealed class TerminationSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();

    public TerminationSignals(HostLifecycle lifecycle)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (lifecycle.StopRequested) return;
                    context.Cancel = true;
                    lifecycle.RequestStop(context.Signal.ToString());
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the window's close button still works.
            }
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
