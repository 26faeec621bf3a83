namespace Ombrix.ArtGen.Audio;

/// <summary>The level bar's counting tick: short enough that, played back to back, it reads as a fast counter.</summary>
public static class MatchSounds
{
    private const int Rate = 44100;

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        WavWriter.Save(Path.Combine(folder, "count_tick.wav"), Rate, Tick());
    }

    // A bright metallic tick (two inharmonic partials) over a click of noise, gone within 70 ms.
    private static double[] Tick()
    {
        int n = (int)(Rate * 0.070);
        var s = new double[n];
        var rng = new Imaging.Rng(77);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double ring = Math.Sin(2 * Math.PI * 2350 * t) * Math.Exp(-t * 70) + 0.45 * Math.Sin(2 * Math.PI * 3710 * t) * Math.Exp(-t * 110);
            double click = (rng.NextDouble() * 2 - 1) * Math.Exp(-t * 1200) * 0.5;
            double attack = Math.Min(1, i / (Rate * 0.001));
            double tail = Math.Min(1, (n - i) / (Rate * 0.006));
            s[i] = (ring * 0.5 + click) * attack * tail * 0.55;
        }
        return s;
    }
}
