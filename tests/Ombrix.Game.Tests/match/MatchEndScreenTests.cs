/*
 * Runs the result screen through its fade in, wait and fade out and checks what it shows, plays
 * and pays on the way. The constructor builds the screen on a canvas, adds it to a `TestScene` and
 * swaps in a recording audio backend. A test then starts it with `RunAnimation`, steps the host to
 * the moment of interest and often finishes with `RunToEnd`. Audio backend, sound setting and
 * wallet are static, so the constructor sets the first two before a test starts and tests override
 * them before `RunAnimation`.
 */
using GameSimulation.Animations;
using GameSimulation.UI;
using MoneyManagement;
using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Game.Tests.Match;

/// <summary>
/// The result screen as its builder makes it, run as a match step. Frames last 1/64 s, so the default fade in,
/// wait and fade out (0.5 + 3 + 0.5 s) are whole numbers of frames.
/// </summary>
public sealed class MatchEndScreenTests : IDisposable
{
    /// <summary>
    /// A power of two, so adding up frame times is exact in binary: 0.5 s is 32 frames, 3 s is 192,
    /// and the whole run is 256.
    /// </summary>
    private const float Delta = 1f / 64f;

    private readonly TestScene _scene = new();
    private readonly RecordingAudio _audio = new();
    private readonly MatchEndScreen _screen;

    public MatchEndScreenTests()
    {
        Audio.Backend = _audio;
        var canvas = UiBuilder.Canvas("Canvas");
        _screen = MatchEndScreenBuilder.Build(canvas);
        _scene.Add(canvas);
        _scene.Host.Delta = Delta;
        Settings.SoundEnabled = true;
    }

    public void Dispose() => _scene.Dispose();

    private float Seconds(int frames) => frames * Delta;

    /// <summary>Steps until the step completes; the frames it took.</summary>
    private int RunToEnd()
    {
        int frames = 0;
        // 2000 frames are about 31 s against a run of about 4 s, so a step that hangs fails with a
        // message instead of blocking the test run.
        while (!_screen.Completed && frames < 2000)
        {
            _scene.Host.Step();
            frames++;
        }
        Assert.True(_screen.Completed, "the result screen never completed");
        return frames;
    }

    [Theory]
    [InlineData(true, 300, 4999, "VICTORY")]
    [InlineData(false, 0, 0, "DEFEAT")]
    public void Shows_the_outcome_and_the_rewards_and_credits_the_money_at_the_end(bool win, int money, int experience, string word)
    {
        MoneyManager.SetMoney(1000);
        Assert.False(_screen.SceneObject.ActiveSelf);

        _screen.RunAnimation(new GameResult(win, money, experience));
        // 1.5 s falls inside the wait, after the 0.5 s fade in, so colours are at full strength
        // and nothing has been paid yet.
        _scene.Host.StepSeconds(1.5f);

        Assert.True(_screen.SceneObject.ActiveSelf);
        Assert.Equal($"+{money}", _screen.money!.Text);
        Assert.Equal($"+{experience}", _screen.experience!.Text);
        Assert.Equal(word, _screen.gameResultText!.Text);
        Assert.Equal(win ? MatchEndScreenBuilder.WinColor : MatchEndScreenBuilder.LoseColor, _screen.glow!.Color);
        Assert.Equal(win, _screen.spray!.ActiveSelf);
        var confetti = _screen.spray.GetComponent<ConfettiSpray>()!.emitters;
        // Particles count only while the spray is active in the hierarchy, so a defeat must show
        // none.
        Assert.Equal(win, confetti.Sum(e => e.ParticleCount) > 0 && _screen.spray.ActiveInHierarchy);
        Assert.Equal(_screen.defaultColors, _screen.animatedObjects.Select(g => g.Color));
        // The balance is still the starting one; the reward belongs to the end of the run.
        Assert.Equal(1000, MoneyManager.GetMoney());

        RunToEnd();
        Assert.Equal(1000 + money, MoneyManager.GetMoney());
        Assert.False(_screen.SceneObject.ActiveSelf);
        Assert.All(_screen.animatedObjects.Append(_screen.glow), g => Assert.Equal(0f, g.Color.A));
    }

    [Fact]
    public void The_money_arrives_only_after_fade_in_wait_and_fade_out()
    {
        // Stays at -1 if no credit is ever reported, which then falls outside the expected range.
        int creditedAtFrame = -1, frame = 0;
        MoneyManager.ValueChanged += _ => creditedAtFrame = frame;

        _screen.RunAnimation(new GameResult(true, 250, 4200));
        while (!_screen.Completed && frame < 2000)
        {
            // Raised before the step, so a credit made during the first step is recorded as frame
            // 1.
            frame++;
            _scene.Host.Step();
        }

        // 4 s with the defaults, plus the frames in which each tween reports its end.
        Assert.InRange(Seconds(creditedAtFrame), 4f, 4f + Seconds(4));
        Assert.Equal(250, MoneyManager.GetMoney());
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_word_starts_at_size_50_and_grows_from_0_9_seconds_whatever_the_fade_in(float showTime)
    {
        // Changes the fade in to show that the word's 0.9 s delay does not depend on it.
        _screen.showTime = showTime;
        var word = _screen.gameResultText!;
        // A size the screen must overwrite; otherwise the start size of 50 could be a leftover.
        word.FontSize = 90;
        var position = word.RectTransform!;

        _screen.RunAnimation(new GameResult(true, 300, 4999));
        Assert.Equal(MatchEndScreen.StartFontSize, word.FontSize);
        var start = position.AnchoredPosition;
        _scene.Host.Step();
        Assert.NotEqual(start, position.AnchoredPosition);

        // 0.9 s is 57.6 frames, cut to 57. Together with the single step above this makes 56
        // frames (0.875 s), just before the growth; the 3 frames after it reach 59 (0.92 s).
        _scene.Host.Step((int)(0.9f / Delta) - 2);
        Assert.Equal(MatchEndScreen.StartFontSize, word.FontSize);
        _scene.Host.Step(3);
        Assert.True(word.FontSize > MatchEndScreen.StartFontSize, $"font size {word.FontSize} two frames after 0.9 s");

        RunToEnd();
        Assert.Equal(MatchEndScreenBuilder.WordSize, word.FontSize);
        Assert.Equal(MatchEndScreenBuilder.WordPosition, position.AnchoredPosition);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_outcome_sound_plays_once_with_sound_on_and_the_volume_is_set_either_way(bool win, bool sound)
    {
        Settings.SoundEnabled = sound;
        var source = _screen.audioSource!;
        // A volume other than 1, so the check below proves that the run sets it, with sound on or
        // off.
        source.Volume = 0.3f;

        _screen.RunAnimation(new GameResult(win, 10, 100));

        Assert.Equal(1f, source.Volume);
        var expected = sound ? new[] { win ? _screen.winSound! : _screen.loseSound! } : Array.Empty<AudioClip>();
        Assert.Equal(expected, _audio.Played);
        RunToEnd();
        // The list is compared again after the whole run to catch a second playback.
        Assert.Equal(expected, _audio.Played);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Outcome_sounds_end_before_the_fade_out_that_would_fade_them()
    {
        // A clip played once on top does not follow later volume changes, so it must be over before the fade out.
        float fadeOutStart = _screen.showTime + _screen.waitTime;
        // The lower bound rules out an empty or clipped sound; the upper one is 3.5 s with the
        // default times.
        Assert.InRange(_screen.winSound!.Length, 0.3f, fadeOutStart);
        Assert.InRange(_screen.loseSound!.Length, 0.3f, fadeOutStart);
    }

    [Fact]
    public void Animated_objects_without_a_cached_colour_still_fade_and_the_match_still_pays()
    {
        using var log = Log.Capture();
        var full = _screen.defaultColors.ToArray();
        // Leaves only the first three objects with a cached colour. The others must fade to the
        // colour they carry, which the loop below sets to the full one.
        _screen.defaultColors = full[..3];
        for (int i = 0; i < full.Length; i++) _screen.animatedObjects[i].Color = full[i];

        _screen.RunAnimation(new GameResult(true, 120, 2500));
        _scene.Host.StepSeconds(1.5f);
        Assert.Equal(full, _screen.animatedObjects.Select(g => g.Color));
        RunToEnd();

        Assert.Equal(120, MoneyManager.GetMoney());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("3 default colours for 7 animated objects"));
    }
}
