using System.Runtime.InteropServices;
using Ombrix.Engine;

namespace Ombrix.Desktop;

/// <summary>
/// Treats SIGTERM, SIGINT and SIGHUP like the window's close button, so a logout, Ctrl+C or a service stop
/// still runs the close sequence (exit hook, world shutdown, background saves) and exits with 0. A second
/// signal while that runs ends the process at once, for a close sequence that hangs.
/// </summary>
internal sealed class CloseOnSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public CloseOnSignals()
    {
        foreach (var signal in Handled)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"{signal} ends the game without saving here: {e.Message}");
            }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            Log.Warning($"{context.Signal} again while closing: ending at once.");
            return;
        }
        context.Cancel = true;
        Log.Info($"{context.Signal} received: closing the game.");
    }

    /// <summary>True once a handled signal arrived (the main loop checks it after every frame).</summary>
    public bool Received => Volatile.Read(ref _received) > 0;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
