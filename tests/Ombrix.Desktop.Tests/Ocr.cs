using System.Diagnostics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>Reads the text in a captured region with tesseract, as a player would read it off the screen.</summary>
public static class Ocr
{
    /// <summary>
    /// The text tesseract reads in <paramref name="region"/>, its lines joined by spaces. The region is scaled up and
    /// made dark text on white first: tesseract reads small light text on a dark ground poorly.
    /// </summary>
    public static string Read(Picture region, int scale = 3)
    {
        var file = Path.Combine(Path.GetTempPath(), "ombrix-ocr-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            DesktopHarness.SavePng(ForReading(region, scale), file);
            var start = new ProcessStartInfo("tesseract", new[] { file, "-", "--psm", "6" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var process = Process.Start(start) ?? throw new InvalidOperationException("tesseract did not start.");
            var text = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"tesseract failed ({process.ExitCode}).");
            return string.Join(" ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("tesseract is not installed (the tesseract-ocr package).", e);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // The game draws light text on darker grounds (panels, the message's colour): a pixel well above the region's
    // mean lightness, which the ground makes, becomes black ink, the rest white paper.
    private static Picture ForReading(Picture source, int scale)
    {
        int w = source.Width * scale, h = source.Height * scale;
        var bytes = new byte[w * h * 4];
        var from = source.Pixels;
        float mean = 0;
        for (int i = 0; i < from.Length; i += 4) mean += Lightness(from, i);
        mean /= from.Length / 4;
        float ink = mean + (1 - mean) * 0.4f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = ((y / scale) * source.Width + x / scale) * 4, o = (y * w + x) * 4;
                byte v = Lightness(from, i) > ink ? (byte)0 : (byte)255;
                bytes[o] = bytes[o + 1] = bytes[o + 2] = v;
                bytes[o + 3] = 255;
            }
        return new Picture(w, h, bytes, "for reading");
    }

    private static float Lightness(byte[] rgba, int i) => (0.3f * rgba[i] + 0.59f * rgba[i + 1] + 0.11f * rgba[i + 2]) / 255f;
}
