using System.Diagnostics;
using Ombrix.Desktop.Testing;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>Reads the words of a part of the screen with tesseract-ocr, as a player would read them.</summary>
internal static class ScreenText
{
    /// <summary>True when <paramref name="read"/> holds <paramref name="phrase"/>, however OCR spaced its letters.</summary>
    public static bool Holds(string read, string phrase) => Squeeze(read).Contains(Squeeze(phrase), StringComparison.Ordinal);

    private static Picture InkOf(Picture picture)
    {
        var bytes = (byte[])picture.Pixels.Clone();
        for (int i = 0; i < bytes.Length; i += 4)
        {
            bool light = bytes[i] > 200 && bytes[i + 1] > 200 && bytes[i + 2] > 200;
            bytes[i] = bytes[i + 1] = bytes[i + 2] = light ? (byte)0 : (byte)255;
            bytes[i + 3] = 255;
        }
        return new Picture(picture.Width, picture.Height, bytes, picture.Name);
    }

    private static string Squeeze(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

    /// <summary>
    /// The white text tesseract reads in <paramref name="yUp"/> of the screen (the whole screen when null), lines
    /// joined by spaces. The light pixels are made black on white first: OCR reads that far better than light
    /// letters on a coloured ground.
    /// </summary>
    public static string Read(DesktopHarness host, Rect? yUp = null)
    {
        var probe = new ScreenProbe(host.CaptureScreen());
        var picture = InkOf(yUp is { } region ? probe.Region(region) : probe.Whole);
        var file = Path.Combine(Path.GetTempPath(), $"ombrix-ocr-{Guid.NewGuid():N}.png");
        try
        {
            DesktopHarness.SavePng(picture, file);
            var start = new ProcessStartInfo("tesseract", [file, "-", "--psm", "6"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            Process process;
            try
            {
                process = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("tesseract-ocr is needed to read the screen (apt-get install tesseract-ocr).", e);
            }
            using (process)
            {
                string text = process.StandardOutput.ReadToEnd();
                process.StandardError.ReadToEnd();
                process.WaitForExit();
                return string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }
        }
        finally
        {
            File.Delete(file);
        }
    }
}
