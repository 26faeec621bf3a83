/*
 * Checks which audio backend a host installs and how the device backend counts its voices. One
 * test opens a host with audio off and expects the silent backend; the other prepares a null ALSA
 * device, opens a host with audio on and plays clips through it. Closing that host must bring the
 * silent backend back.
 */
using System.Runtime.InteropServices;
using Ombrix.Desktop.Audio;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

public sealed class AudioWindowTests : WindowTestBase
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>Points ALSA at its null device (the machine has no sound card), through libc so the native library sees it.</summary>
    private static void UseNullAlsaDevice()
    {
        // A configuration already in the environment wins, whether it came from outside or from an
        // earlier call in this process.
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") != null) return;
        var conf = Path.Combine(Path.GetTempPath(), "ombrix-null-asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // Both calls are needed: on Unix the managed setter changes only the runtime's own copy of
        // the environment, while native code reads the C one. The managed copy is what the check
        // at the top of this method sees.
        SetNativeEnvironment("ALSA_CONFIG_PATH", conf, 1);
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", conf);
    }

    [WindowFact]
    public void A_host_without_sound_never_opens_the_audio_device()
    {
        using var host = DesktopHarness.Open(Options() with { Audio = false });
        host.Step(2);

        Assert.False(Raylib_cs.Raylib.IsAudioDeviceReady());
        Assert.Same(SilentAudioBackend.Instance, Engine.Audio.Backend);
    }

    [WindowFact]
    public void Clips_play_through_the_device_with_overlapping_one_shots_and_stop_cleanly()
    {
        // Has to come before the host opens, because the device backend is expected to be in place
        // as soon as Open returns.
        UseNullAlsaDevice();
        var clip = AudioClip.Load("Sounds/click");
        Assert.NotNull(clip);
        using var host = DesktopHarness.Open(Options() with { Audio = true });
        var backend = Engine.Audio.Backend as RaylibAudioBackend;
        Assert.True(backend != null, "No audio device opened, even on ALSA's null device.");

        // Playing the same clip twice must give two voices instead of restarting the first.
        var first = backend.Play(clip, 1f, loop: false);
        var second = backend.Play(clip, 0.5f, loop: true);
        Assert.Equal(2, backend.VoiceCount);
        backend.SetVolume(second, 0.2f);
        for (int i = 0; i < 5; i++) host.Frame();
        backend.Stop(first);
        backend.Stop(second);
        // Stopping a voice that has already been stopped must do no harm: the count stays at 0.
        backend.Stop(second);
        Assert.Equal(0, backend.VoiceCount);

        // A clip whose file is gone plays silently with a warning instead of failing.
        using var log = Log.Capture();
        backend.Play(new AudioClip("gone", 1f, Path.Combine(DataPath, "missing.wav")), 1f, false);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("missing"));

        host.Close();
        Assert.Same(SilentAudioBackend.Instance, Engine.Audio.Backend);
    }
}
