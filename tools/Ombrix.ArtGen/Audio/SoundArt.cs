/*
 * Synthesises two short interface sounds as arrays of samples and stores them as WAV files.
 * WriteAll creates the folder, then hands each finished array to WavWriter, which the other sound
 * generators use too. Noise comes from generators with constant seeds, and existing files of the
 * same names are overwritten.
 */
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
            // The pitch falls from 2350 Hz towards 1250 Hz. Because it changes with each sample,
            // the phases are summed step by step; sin(2πft) with a moving f would bend the pitch
            // wrongly.
            double f = 1250 + 1100 * Math.Exp(-t * 90);
            phase1 += 2 * Math.PI * f / Rate;
            phase2 += 2 * Math.PI * f * 2.01 / Rate;
            double body = Math.Sin(phase1) * Math.Exp(-t * 75) + 0.25 * Math.Sin(phase2) * Math.Exp(-t * 140);
            double tick = (rng.NextDouble() * 2 - 1) * Math.Exp(-t * 900) * 0.35;
            double attack = Math.Min(1, i / (Rate * 0.0015));
            // Fades the last 4 ms, about 176 samples, so the sound does not stop with a jump.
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
        var noise = new NoiseBand(7, 0.55, Rate);
        for (int i = 0; i < n; i++)
        {
            // Here t is the fraction of the sound played, not seconds, so the band centre climbs
            // from 700 to nearly 3300 Hz whatever the length.
            double t = i / (double)n;
            double band = noise.Next(700 + 2600 * t * t);
            // The sine comes back to zero at t = 1/1.15, about 0.87, and Min holds it there.
            // Without Min it would turn negative, and Pow with the exponent 1.6 would return NaN.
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
        // The tags are written as byte arrays because BinaryWriter puts a length before a string.
        // The RIFF size is the 36 header bytes that follow it plus the data.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + dataBytes); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(dataBytes);
        // Clamping comes before the cast, since a sample beyond ±1 would otherwise overflow the
        // short.
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1, 1) * 32767));
    }
}
