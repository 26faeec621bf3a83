namespace Ombrix.ArtGen.Audio;

/// <summary>
/// The match result's sounds, both shorter than the time the result stays on screen: a bright fanfare for a win and
/// a soft falling sting for a loss.
/// </summary>
public static class MatchEndSounds
{
    private const int Rate = 44100;

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        WavWriter.Save(Path.Combine(folder, "win.wav"), Rate, Win());
        WavWriter.Save(Path.Combine(folder, "lose.wav"), Rate, Lose());
    }

    /// <summary>One note played from <paramref name="start"/> seconds with its own decay, brass-like or mellow.</summary>
    private readonly record struct Note(double Hz, double Start, double Hold, double Level, bool Bright);

    // A rising arpeggio G C E, then a held C major chord with a little vibrato and a shimmer on top.
    private static double[] Win()
    {
        var notes = new[]
        {
            new Note(392.00, 0.00, 0.14, 0.8, true),
            new Note(523.25, 0.11, 0.14, 0.8, true),
            new Note(659.25, 0.22, 0.14, 0.8, true),
            new Note(523.25, 0.36, 1.1, 0.55, true),
            new Note(659.25, 0.36, 1.1, 0.5, true),
            new Note(783.99, 0.36, 1.1, 0.5, true),
            new Note(1046.5, 0.36, 1.1, 0.6, true),
        };
        var s = Render(notes, 1.9);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            if (t < 0.4) continue;
            double u = t - 0.4;
            s[i] += Math.Sin(2 * Math.PI * 3136 * u) * Math.Sin(2 * Math.PI * 7 * u) * Math.Exp(-u * 3.5) * 0.035;
        }
        return Normalised(s, 0.62);
    }

    // A falling minor third and fourth in a mellow tone, ending on a low chord that dies away: sorry, not harsh.
    private static double[] Lose()
    {
        var notes = new[]
        {
            new Note(440.00, 0.00, 0.22, 0.8, false),
            new Note(349.23, 0.20, 0.22, 0.8, false),
            new Note(293.66, 0.40, 0.8, 0.75, false),
            new Note(220.00, 0.40, 0.8, 0.45, false),
            new Note(174.61, 0.40, 0.8, 0.4, false),
        };
        return Normalised(Render(notes, 1.45), 0.5);
    }

    private static double[] Render(Note[] notes, double seconds)
    {
        int n = (int)(Rate * seconds);
        var s = new double[n];
        foreach (var note in notes)
        {
            int first = (int)(note.Start * Rate);
            for (int i = first; i < n; i++)
            {
                double u = (i - first) / (double)Rate;
                double env = Math.Min(1, u / 0.012) * (u < note.Hold ? 1 - 0.25 * u / note.Hold : 0.75 * Math.Exp(-(u - note.Hold) * 5));
                if (env < 1e-4 && u > note.Hold) break;
                double vibrato = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * u) * Math.Min(1, u / 0.3);
                double phase = 2 * Math.PI * note.Hz * vibrato * u;
                double tone = 0;
                int partials = note.Bright ? 7 : 3;
                for (int k = 1; k <= partials; k++)
                {
                    // Brass brightens a moment after the attack; the mellow voice keeps its upper partials quiet.
                    double weight = note.Bright ? Math.Pow(k, -1.25) * (k == 1 ? 1 : Math.Min(1, u / 0.03)) : Math.Pow(k, -2.2);
                    tone += Math.Sin(phase * k) * weight;
                }
                s[i] += tone * env * note.Level;
            }
        }
        double tailStart = n - Rate * 0.06;
        for (int i = (int)tailStart; i < n; i++) s[i] *= (n - i) / (Rate * 0.06);
        return s;
    }

    private static double[] Normalised(double[] s, double peak)
    {
        double max = s.Max(Math.Abs);
        if (max <= 0) return s;
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }
}
