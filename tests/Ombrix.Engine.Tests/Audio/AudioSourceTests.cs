/*
 * Checks that AudioSource keeps its own playing time and sends the right commands to the audio
 * backend. The constructor installs a RecordingBackend in the static Audio.Backend and starts a
 * source whose clip lasts 2 s, or eight frames of 0.25 s. Tests then play, step and compare two
 * things: IsPlaying, and the list of backend calls as text. Dispose puts the silent backend back.
 */
using System.Globalization;
using Ombrix.Engine.Tests.Core;

namespace Ombrix.Engine.Tests.Audio;

using Audio = Ombrix.Engine.Audio;

public sealed class AudioSourceTests : WorldFixture
{
    private readonly RecordingBackend _backend = new();
    private readonly AudioSource _source;
    private readonly AudioClip _music = new("music", 2f);
    private readonly AudioClip _click = new("click", 0.5f);

    public AudioSourceTests()
    {
        Audio.Backend = _backend;
        var scene = LoadEmpty();
        _source = scene.Add(new SceneObject("Speaker")).AddComponent<AudioSource>(s => s.Clip = _music);
        Step(); // started
    }

    [Fact]
    public void Is_playing_for_exactly_the_clip_length_with_no_sound_device()
    {
        _source.Volume = 0.5f;
        _source.Play();
        Assert.Equal(new[] { "play music 0.5 once" }, _backend.Calls);

        Step(7); // 1.75 s
        Assert.True(_source.IsPlaying);
        Step(); // 2.0 s
        Assert.False(_source.IsPlaying);
    }

    /// <summary>
    /// The expected counts are 60, 72 and 90 frames. Summing 1/fps in floating point may land just
    /// beside the length, and such an error must not add or drop a frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 144)]
    [InlineData(3f, 30)]
    public void A_clip_at_a_real_frame_rate_reports_playing_for_exactly_its_length_in_frames(float length, int fps)
    {
        _source.Clip = new AudioClip("tone", length);
        _source.Play();
        int playingFrames = 0;
        // The bound ends the loop if the clip never stops; the ten extra frames then make the
        // count wrong and the test fail.
        while (_source.IsPlaying && playingFrames < fps * length + 10)
        {
            playingFrames++;
            World.Step(1f / fps);
        }

        Assert.Equal((int)MathF.Round(fps * length), playingFrames);
    }

    [Fact]
    public void Time_runs_while_the_game_is_paused()
    {
        Time.TimeScale = 0;
        _source.Play();
        // Eight frames of 0.25 s cover the 2 s clip.
        Step(8);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_on_top_without_cutting_the_clip_and_keeps_the_source_playing_until_it_ends()
    {
        var shortClip = new AudioClip("blip", 0.25f);
        _source.Clip = shortClip;
        _source.Volume = 0.5f;
        _source.Play();
        _source.PlayOneShot(_click, 0.8f);

        // The one-shot's scale multiplies the source volume: 0.5 * 0.8 = 0.4.
        Assert.Equal(new[] { "play blip 0.5 once", "play click 0.4 once" }, _backend.Calls);
        // The blip lasts one frame and the click two. Neither end sends a stop to the backend, as
        // the last assertion confirms.
        Step(); // the clip ended, the one-shot goes on
        Assert.True(_source.IsPlaying);
        Step();
        Assert.False(_source.IsPlaying);
        Assert.DoesNotContain(_backend.Calls, c => c.StartsWith("stop"));
    }

    [Fact]
    public void Playing_again_restarts_the_clip_and_stop_silences_everything()
    {
        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(_click);
        // 5 s is more than two rounds of the looping clip. The 0.5 s click has ended by then,
        // which is why no "stop click" appears in the final list.
        Step(20);
        Assert.True(_source.IsPlaying); // a loop never ends by itself

        _source.Play();
        // The last call is the new play, so the stop of the old one stands just before it.
        Assert.Equal("stop music", _backend.Calls[^2]);
        _source.Stop();

        Assert.False(_source.IsPlaying);
        Assert.Equal(new[] { "play music 1 loop", "play click 1 once", "stop music", "play music 1 loop", "stop music" }, _backend.Calls);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sounds_and_an_inactive_source_refuses_to_play()
    {
        _source.Play();
        _source.SceneObject.SetActive(false);

        Assert.False(_source.IsPlaying);
        Assert.Equal("stop music", _backend.Calls[^1]);

        _source.Play();
        Assert.False(_source.IsPlaying);
        Assert.Contains(Lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Speaker"));
    }

    [Fact]
    public void Volume_changes_reach_the_playing_clip_and_nothing_is_logged_per_play()
    {
        _source.Play();
        // Changing the volume updates the sound already playing and also scales the one-shot that
        // follows, 0.25 * 1.
        _source.Volume = 0.25f;
        _source.PlayOneShot(_click);

        Assert.Equal(new[] { "play music 1 once", "volume music 0.25", "play click 0.25 once" }, _backend.Calls);
        Assert.Empty(Lines.Entries);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Backend and TimeScale are static, so both go back to their defaults for later tests.
        Audio.Backend = SilentAudioBackend.Instance;
        Time.TimeScale = 1;
    }

    /// <summary>
    /// Writes each call as a line of text. The clip itself serves as the handle, which lets Stop
    /// and SetVolume cast it back to get its name. The 0.## format with invariant culture prints 1
    /// as "1" and 0.5 as "0.5" on any machine.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Calls { get; } = new();

        public object Play(AudioClip clip, float volume, bool loop)
        {
            Calls.Add(string.Create(CultureInfo.InvariantCulture, $"play {clip.Name} {volume:0.##} {(loop ? "loop" : "once")}"));
            return clip;
        }

        public void Stop(object handle) => Calls.Add($"stop {((AudioClip)handle).Name}");

        public void SetVolume(object handle, float volume) =>
            Calls.Add(string.Create(CultureInfo.InvariantCulture, $"volume {((AudioClip)handle).Name} {volume:0.##}"));
    }
}
