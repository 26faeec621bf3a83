using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ombrix.Engine;

namespace Ombrix.Desktop;

/// <summary>
/// What happens when the X server ends or drops the window's connection. Xlib's own handler ends the process
/// with 1 on the spot, before the close sequence has saved anything. Ours saves first: the host's close
/// sequence without its window (nothing may talk to the display any more). Xlib requires that the handler
/// never returns, so it then ends the process with <see cref="ExitCode"/>.
/// </summary>
internal static unsafe class DisplayLoss
{
    /// <summary>The exit code after the display went away (1 is a display that could not be had at start).</summary>
    public const int ExitCode = 3;

    private static bool _installed;
    private static int _handlingThread;

    /// <summary>Takes over Xlib's handler for a lost connection; call before the window opens. Needs libX11.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libX11 here, so no X connection to lose.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnConnectionLost(nint display)
    {
        int thread = Environment.CurrentManagedThreadId;
        int first = Interlocked.CompareExchange(ref _handlingThread, thread, 0);
        // Lost again from within the saving or the exit's own clean-up: end at once.
        if (first == thread) EndNow(ExitCode);
        // Another thread lost it too: the first one ends the process once it has saved.
        if (first != 0) Thread.Sleep(Timeout.Infinite);

        Log.Error("The display went away (the X server ended or closed the connection): saving and closing the game.");
        try
        {
            DesktopHost.SaveAfterDisplayLoss();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Saving after the display went away");
        }
        Log.Info("Game closed.");
        Environment.Exit(ExitCode);
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void EndNow(int code);
}
