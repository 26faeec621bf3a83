namespace Ombrix.ArtGen.Audio;

/// <summary>The interface sounds, synthesised: a short bright click and a soft swish.</summary>
public static class SoundArt
{
    private const int Rate = 44100;

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        WavWriter.Save(Path.Combine(folder, "click.wav"), Rate, Click());
        WavWriter.Save(Path.Combine(folder, "tab.wav"), Rate, Swish());
        WavWriter.Save(Path.Combine(folder, "pack_open.wav"), Rate, PackOpen());
        WavWriter.Save(Path.Combine(folder, "card_flip.wav"), Rate, CardFlip());
    }

    // A foil rip (crackling noise) that opens into a bright rising chime: the moment of the reveal.
    private static double[] PackOpen()
    {
        int n = (int)(Rate * 1.1);
        var s = new double[n];
        var rng = new Imaging.Rng(99);
        double low = 0, band = 0;
        double[] partials = { 523.25, 783.99, 1046.5, 1567.98 };
        var phases = new double[partials.Length];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double fq = 2 * Math.Sin(Math.PI * (1800 + 2400 * Math.Min(1, t / 0.25)) / Rate);
            double crackle = rng.NextDouble() < 0.08 ? rng.NextDouble() * 2 - 1 : (rng.NextDouble() * 2 - 1) * 0.3;
            double high = crackle - low - 0.6 * band;
            band += fq * high;
            low += fq * band;
            double rip = band * Math.Exp(-t * 9) * Math.Min(1, t / 0.01);
            double chime = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                double start = 0.08 + k * 0.06;
                if (t < start) continue;
                phases[k] += 2 * Math.PI * partials[k] / Rate;
                chime += Math.Sin(phases[k]) * Math.Exp(-(t - start) * 3.2) * Math.Min(1, (t - start) / 0.004) / (1 + k * 0.4);
            }
            double tail = Math.Min(1, (n - i) / (Rate * 0.05));
            s[i] = (rip * 0.55 + chime * 0.22) * tail;
        }
        return s;
    }

    // A card turning over: a short airy sweep with a soft snap at its end.
    private static double[] CardFlip()
    {
        int n = (int)(Rate * 0.55);
        var s = new double[n];
        var rng = new Imaging.Rng(5);
        double low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            double fq = 2 * Math.Sin(Math.PI * (400 + 1800 * Math.Sin(Math.PI * t)) / Rate);
            double high = (rng.NextDouble() * 2 - 1) - low - 0.5 * band;
            band += fq * high;
            low += fq * band;
            double sweep = band * Math.Pow(Math.Sin(Math.PI * Math.Min(1, t * 1.25)), 2) * 0.4;
            double snapT = (t - 0.78) * n / Rate;
            double snap = snapT > 0 ? Math.Sin(2 * Math.PI * 180 * snapT) * Math.Exp(-snapT * 60) * 0.5 : 0;
            double tail = Math.Min(1, (n - i) / (Rate * 0.01));
            s[i] = (sweep + snap) * tail;
        }
        return s;
    }

    // A falling two-partial blip over a tiny noise transient: reads as a tap, not a beep.
    private static double[] Click()
    {
        int n = (int)(Rate * 0.060);
        var s = new double[n];
        var rng = new Imaging.Rng(42);
        double phase1 = 0, phase2 = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = 1250 + 1100 * Math.Exp(-t * 90);
            phase1 += 2 * Math.PI * f / Rate;
            phase2 += 2 * Math.PI * f * 2.01 / Rate;
            double body = Math.Sin(phase1) * Math.Exp(-t * 75) + 0.25 * Math.Sin(phase2) * Math.Exp(-t * 140);
            double tick = (rng.NextDouble() * 2 - 1) * Math.Exp(-t * 900) * 0.35;
            double attack = Math.Min(1, i / (Rate * 0.0015));
            double tail = Math.Min(1, (n - i) / (Rate * 0.004));
            s[i] = (body + tick) * attack * tail * 0.6;
        }
        return s;
    }

    // Band-passed noise whose centre sweeps upwards, with a rounded swell.
    private static double[] Swish()
    {
        int n = (int)(Rate * 0.20);
        var s = new double[n];
        var rng = new Imaging.Rng(7);
        double low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            double centre = 700 + 2600 * t * t;
            double fq = 2 * Math.Sin(Math.PI * centre / Rate);
            double q = 0.55;
            double input = rng.NextDouble() * 2 - 1;
            double high = input - low - q * band;
            band += fq * high;
            low += fq * band;
            double env = Math.Pow(Math.Sin(Math.PI * Math.Min(1, t * 1.15)), 1.6) * (1 - t * 0.3);
            s[i] = band * env * 0.45;
        }
        return s;
    }
}

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
public static class WavWriter
{
    public static void Save(string path, int rate, double[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + dataBytes); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(dataBytes);
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1, 1) * 32767));
    }
}
