using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new DesktopRunOptions { Prepare = GameBoot.Prepare, Boot = GameBoot.Boot };
        foreach (var arg in args)
        {
            // Without sound the audio device is never opened (on ALSA's null device its thread spins a core).
            if (arg == "--no-audio") options = options with { Audio = false };
            else Log.Warning($"Unknown argument '{arg}' ignored (known: --no-audio).");
        }
        return DesktopHost.Run(BenchReport.Attach(options));
    }
}
