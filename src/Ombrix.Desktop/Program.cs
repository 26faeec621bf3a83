using Ombrix.Engine;
using Ombrix.Game;

namespace Ombrix.Desktop;

public static class Program
{
    /// <summary>Tests replay one run of the game: a whole number here fixes every draw (matches, cards).</summary>
    public const string SeedVariable = "OMBRIX_SEED";

    public static int Main(string[] args)
    {
        Platform.NativeHeap.MapLargeBlocks();
        var options = new DesktopRunOptions { Prepare = GameBoot.Prepare, Boot = GameBoot.Boot };
        foreach (var arg in args)
        {
            // Without sound the audio device is never opened (on ALSA's null device its thread spins a core).
            if (arg == "--no-audio") options = options with { Audio = false };
            else Log.Warning($"Unknown argument '{arg}' ignored (known: --no-audio).");
        }
        SeedFromEnvironment();
        return DesktopHost.Run(Testing.LayoutQueries.Attach(BenchReport.Attach(options)));
    }

    private static void SeedFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(SeedVariable);
        if (string.IsNullOrEmpty(text)) return;
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var seed))
            GameRandom.Seed(seed);
        else Log.Warning($"{SeedVariable}='{text}' is not a whole number: the game draws unseeded.");
    }
}
