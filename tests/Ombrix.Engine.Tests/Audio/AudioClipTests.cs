/*
 * Checks that AudioClip.Load finds a WAV under the resource root and takes its length from the
 * header. Tests write files into a temporary folder that a headless host uses as resource root,
 * load them by extensionless path and look at the clip or the captured log. A failed load yields
 * null plus a warning, not an exception.
 */
using Ombrix.Engine.Tests.Platform;

namespace Ombrix.Engine.Tests.Audio;

using Resources = Ombrix.Engine.Resources;

public sealed class AudioClipTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;
    private readonly LogCapture _log;

    public AudioClipTests()
    {
        _host = new HeadlessHost(resourceRoot: _folder.File("Resources"), engineSystems: false);
        _log = Log.Capture();
        Directory.CreateDirectory(Resources.Root);
    }

    /// <summary>
    /// Length is frames divided by rate, such as 88200 / 44100 = 2 s. The three-byte "odd" chunk
    /// needs a pad byte before the next chunk; the four-byte "even" one has none.
    /// </summary>
    [Theory]
    [InlineData(8000, 1, 16, 4000, null, 0.5f)]
    [InlineData(44100, 2, 16, 88200, null, 2f)]
    [InlineData(22050, 1, 8, 2205, "odd", 0.1f)]
    [InlineData(48000, 2, 24, 12000, "even", 0.25f)]
    public void Length_comes_from_the_wav_header(int rate, short channels, short bits, int frames, string? extra, float seconds)
    {
        var file = _folder.Write("Resources/Sounds/Click.wav", WavWriter.Silence(rate, channels, bits, frames, extra));

        // The lower-case path must match Click.wav on disk. Name keeps the spelling asked for,
        // while FilePath has the real one.
        var clip = AudioClip.Load("sounds/click");

        Assert.NotNull(clip);
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal("sounds/click", clip.Name);
        Assert.Equal(file, clip.FilePath);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_missing_sound_gives_null_and_a_warning()
    {
        Assert.Null(AudioClip.Load("Sounds/none"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Sounds/none"));
    }

    /// <summary>
    /// The first case is too short for a header; the second is a valid RIFF/WAVE start with no
    /// chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void A_damaged_wav_gives_null_and_a_warning(byte[] content)
    {
        _folder.Write("Resources/Sounds/Bad.wav", content);

        Assert.Null(AudioClip.Load("Sounds/Bad"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Sounds/Bad"));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }
}
