namespace Ombrix.ArtGen.Audio;

/// <summary>
/// The pack opening's sounds: the tear with a rising shimmer, the card flip with a chime that rings out, and the
/// fanfare a legendary card is announced with.
/// </summary>
public static class RevealSounds
{
    private const int Rate = 44100;

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        WavWriter.Save(Path.Combine(folder, "open.wav"), Rate, Open());
        WavWriter.Save(Path.Combine(folder, "flip.wav"), Rate, Flip());
        WavWriter.Save(Path.Combine(folder, "legendary.wav"), Rate, Legendary());
    }

    // A burst of torn-paper noise, then a major chord of bell partials that rises into a shimmer.
    private static double[] Open()
    {
        int n = (int)(Rate * 1.6);
        var s = new double[n];
        var noise = new NoiseBand(11, 0.5, Rate);
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double band = noise.Next(1800 + 2400 * Math.Exp(-t * 6));
            // Tearing crackle: noise gated by a fast random flutter in the first quarter second.
            double flutter = 0.55 + 0.45 * Math.Sin(t * 2 * Math.PI * (38 + 20 * t));
            double tear = band * Math.Exp(-t * 9) * flutter * 0.7;

            double chord = 0;
            for (int k = 0; k < notes.Length; k++)
            {
                double start = 0.08 + k * 0.06;
                if (t < start) continue;
                double u = t - start;
                double env = Math.Min(1, u / 0.01) * Math.Exp(-u * 2.6);
                chord += (Math.Sin(2 * Math.PI * notes[k] * u) + 0.35 * Math.Sin(2 * Math.PI * notes[k] * 2.76 * u) * Math.Exp(-u * 6)) * env;
            }
            double sparkle = Math.Sin(2 * Math.PI * (2600 + 900 * t) * t) * Math.Exp(-Math.Pow((t - 0.45) / 0.25, 2)) * 0.12;
            double tail = Math.Min(1, (n - i) / (Rate * 0.05));
            s[i] = (tear + chord * 0.16 + sparkle) * tail;
        }
        return s;
    }

    // A quick flick (short swish) and a soft two-note chime that lasts about as long as the flip it goes with.
    private static double[] Flip()
    {
        int n = (int)(Rate * 1.5);
        var s = new double[n];
        var noise = new NoiseBand(23, 0.6, Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double swish = noise.Next(900 + 3200 * Math.Min(1, t / 0.25)) * Math.Pow(Math.Sin(Math.PI * Math.Min(1, t / 0.3)), 2) * 0.5;

            double chime = 0;
            foreach (var (f, start) in new[] { (880.0, 0.22), (1318.5, 0.34) })
            {
                if (t < start) continue;
                double u = t - start;
                chime += Math.Sin(2 * Math.PI * f * u) * Math.Min(1, u / 0.008) * Math.Exp(-u * 3.2);
            }
            double tail = Math.Min(1, (n - i) / (Rate * 0.05));
            s[i] = (swish + chime * 0.22) * tail;
        }
        return s;
    }

    // A low swell, then bell chords climbing D major - G major - D major an octave up, under a glittering tail:
    // grander and longer than the open sound it plays over, ringing out within the legendary card's hold.
    private static double[] Legendary()
    {
        int n = (int)(Rate * 2.6);
        var s = new double[n];
        var noise = new NoiseBand(37, 0.4, Rate);
        var chords = new[]
        {
            (Start: 0.10, Notes: new[] { 293.66, 369.99, 440.00 }),
            (Start: 0.38, Notes: new[] { 392.00, 493.88, 587.33 }),
            (Start: 0.66, Notes: new[] { 587.33, 739.99, 880.00, 1174.7 }),
        };
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double swell = Math.Sin(2 * Math.PI * 73.42 * t) * Math.Min(1, t / 0.12) * Math.Exp(-t * 1.8) * 0.5;
            double bells = 0;
            foreach (var (start, notes) in chords)
            {
                if (t < start) continue;
                double u = t - start;
                double env = Math.Min(1, u / 0.01) * Math.Exp(-u * (start > 0.6 ? 1.3 : 4.5));
                foreach (var f in notes)
                    bells += (Math.Sin(2 * Math.PI * f * u) + 0.3 * Math.Sin(2 * Math.PI * f * 2.76 * u) * Math.Exp(-u * 5)) * env;
            }
            double glitter = t < 0.7 ? 0 : noise.Next(5200) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 11 * t)) * Math.Exp(-(t - 0.7) * 2.2) * 0.12;
            double tail = Math.Min(1, (n - i) / (Rate * 0.08));
            s[i] = (swell + bells * 0.12 + glitter) * tail;
        }
        return s;
    }
}
