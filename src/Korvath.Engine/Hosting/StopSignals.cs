using System.Runtime.InteropServices;

namespace Korvath.Engine.Hosting;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into a request to stop: the host ends its loop after the current frame and the
/// quit moments run, as when the window is closed. A second signal while the first is still being handled ends the
/// process the usual way, so a game stuck in a frame can still be stopped. Dispose on the thread that made it.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _count;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Without the registration the signal keeps its default meaning.
            }
        }
    }

    /// <summary>True once a stop signal arrived (any thread).</summary>
    public bool Requested => Volatile.Read(ref _count) > 0;

    /// <summary>Asks for a stop as a signal would.</summary>
    public void Request() => Interlocked.Increment(ref _count);

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context) =>
        // The first one is ours to handle; the second is left to the default (the process ends).
        context.Cancel = Interlocked.Increment(ref _count) == 1;
}
