/*
 * Checks the headless host through its driver contract, its waiting on background loads, and the
 * reset of the engine's static state. The first tests hand a host to the shared scenario body or
 * replay a seeded random sequence. The two loading tests use an event to decide when a load ends,
 * then look at whether StepUntil grants enough frames beyond its limit of three. The last test
 * dirties engine statics on purpose, calls the reset without disposing anything, and reads the
 * state back one item at a time. The engine state here is static, so what one test leaves behind
 * can reach another unless it is reset.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.Hosting;

public sealed class HostDriverTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_shared_step_based_body_runs_on_the_headless_host(int width, int height)
    {
        using IHostDriver host = new HeadlessHost(width: width, height: height);

        HostDriverScenario.TapTypeAndDrag(host);
    }

    [Fact]
    public void The_contract_sets_the_language_and_replays_the_random_sequence()
    {
        using IHostDriver host = new HeadlessHost();

        host.Language = SystemLanguage.Russian;
        host.Seed(7);
        // Two draws from a range of a million make a match by chance after the second seeding very
        // unlikely.
        var first = new[] { GameRandom.Range(0, 1_000_000), GameRandom.Range(0, 1_000_000) };
        host.Seed(7);

        Assert.Equal(SystemLanguage.Russian, Device.Language);
        Assert.Equal(first, new[] { GameRandom.Range(0, 1_000_000), GameRandom.Range(0, 1_000_000) });
    }

    [Fact]
    public void Waiting_for_an_outcome_lets_background_loads_finish_however_fast_frames_are()
    {
        using var host = new HeadlessHost();
        using var release = new ManualResetEventSlim();
        // The load blocks until the event is set; the ten-second limit keeps a failing test from
        // hanging on it.
        var load = BackgroundLoads.Run(() => release.Wait(TimeSpan.FromSeconds(10)));
        ThreadPool.QueueUserWorkItem(_ => { Thread.Sleep(100); release.Set(); }); // a load slower than many frames

        // Three frames alone can be over long before the 100 ms are, so this passes only if the
        // host also gives a pending load time to end.
        Assert.True(host.StepUntil(() => load.IsCompleted, maxFrames: 3));
        // IsCompleted is also true for a faulted or cancelled task, so success is checked on its
        // own.
        Assert.True(load.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_load_that_ends_after_the_last_frame_looked_still_gets_frames_to_be_seen()
    {
        using var host = new HeadlessHost();
        using var release = new ManualResetEventSlim();
        var load = BackgroundLoads.Run(() => release.Wait(TimeSpan.FromSeconds(10)));
        LoadWatcher? watcher = null;
        host.LoadScene("Watch", scene => watcher = scene.Add(new SceneObject("Watcher")).AddComponent<LoadWatcher>());
        // The component is already in the scene before it gets its load; its Update accepts null
        // until then.
        watcher!.Load = load;
        // Counts how often the condition is evaluated: with three frames, looks 1 to 3 come before
        // them and look 4 after the third.
        int looks = 0;

        // The load ends while the condition is looked at for the last time, after the frames were spent.
        Assert.True(host.StepUntil(() =>
        {
            if (++looks == 4)
            {
                release.Set();
                // Waits inside the look until no load is pending, so the load ends in this look
                // and not at some later moment.
                SpinWait.SpinUntil(() => !BackgroundLoads.AnyPending, TimeSpan.FromSeconds(10));
            }
            // Still false on look 4, because Seen changes only in Update and no frame has run
            // since the load ended. StepUntil must therefore step again to return true.
            return watcher.Seen;
        }, maxFrames: 3));
    }

    private sealed class LoadWatcher : Component
    {
        public Task? Load;
        public bool Seen;
        /// <summary>
        /// The |= latches the result, and a null Load fails the pattern and counts as not
        /// completed.
        /// </summary>
        protected internal override void Update() => Seen |= Load is { IsCompleted: true };
    }

    [Fact]
    public void A_reset_leaves_no_trace_of_what_an_earlier_test_left_dirty()
    {
        // An earlier test that never cleaned up: a capture left open, a key held in the keyboard's frame, an
        // ad on screen, a focused field, an intercept, overrides of the device, screen, clock and folders.
        var leftOpen = Log.Capture();
        var dirty = new HeadlessHost(width: 300, height: 400, resourceRoot: Path.GetTempPath());
        dirty.LoadScene("Dirty", scene =>
        {
            var canvas = scene.Add(SceneObject.Ui("Canvas"));
            canvas.AddComponent<Canvas>();
            var field = SceneObject.Ui("Field", canvas);
            field.Rect!.Place(Vector2.Zero, new Vector2(540, 960), new Vector2(1080, 1920));
            field.AddComponent<Image>();
            field.AddComponent<InputField>();
        });
        dirty.Step();
        // The middle of the 300 x 400 screen, which the canvas-wide field covers, so the tap
        // focuses it. The asserts in this half prove that the state really is dirty before the
        // reset.
        dirty.Tap(new Vector2(150, 200));
        Assert.NotNull(InputField.Focused);
        dirty.Input.KeyPressed(Key.Escape);
        dirty.Step();
        Assert.True(Keyboard.WasPressed(Key.Escape));
        var ad = new InterstitialAd("unit");
        ad.Load();
        // Gives the ad time to finish loading, so that Show puts the overlay up.
        dirty.StepSeconds(2);
        ad.Show();
        Assert.NotNull(AdOverlay.Active);
        Device.Language = SystemLanguage.Danish;
        Device.Platform = PlatformKind.Android;
        Time.TimeScale = 0;
        TextStyles.Register("Leftover", size: 10);
        SettingsStore.SetInt("leftover", 1);
        PointerRouter.Intercept = _ => true;
        // The test ends without disposing anything.

        EngineStatics.ResetAll();

        // Logged only now, so an empty list shows that the abandoned capture no longer receives
        // lines.
        Log.Warning("after the reset");
        Assert.Empty(leftOpen.Entries);
        Assert.False(Log.WriteToConsole);
        Assert.False(Keyboard.WasPressed(Key.Escape));
        Assert.Null(AdOverlay.Active);
        Assert.False(BannerSlot.Visible);
        Assert.False(AdsService.IsInitialized);
        Assert.Null(InputField.Focused);
        Assert.Null(PointerRouter.Intercept);
        Assert.Null(PointerRouter.Current);
        Assert.False(World.HasCurrent);
        Assert.Null(Camera.Main);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources"), Engine.Resources.Root);
        Assert.Null(DataFolder.Override);
        Assert.False(SettingsStore.HasKey("leftover"));
        // Read under a fixed culture, so the expected language does not depend on the machine that
        // runs the test.
        Assert.Equal(SystemLanguage.English, WithCulture("en-US", () => Device.Language));
        Assert.Equal(PlatformKind.Other, Device.Platform);
        Assert.Same(SilentAudioBackend.Instance, Engine.Audio.Backend);
        Assert.False(TextStyles.IsRegistered("Leftover"));
        Assert.True(TextStyles.IsRegistered("Money"));
        Assert.Equal((1f, 0, 0f), (Time.TimeScale, Time.FrameCount, Time.GameTime));
        // Seeds by hand to learn the first draw of the default sequence; a reset must then lead to
        // the same draw.
        GameRandom.Seed(EngineStatics.DefaultSeed);
        var expected = GameRandom.Range(0, 1000);
        EngineStatics.ResetAll();
        Assert.Equal(expected, GameRandom.Range(0, 1000));

        // Disposed only after the checks, since disposing earlier could clean up what the reset
        // alone has to clear.
        dirty.Dispose();
        leftOpen.Dispose();
    }

    private static T WithCulture<T>(string name, Func<T> read)
    {
        // CurrentUICulture belongs to the running thread, so it is put back in the finally block
        // even when the read throws.
        var previous = System.Globalization.CultureInfo.CurrentUICulture;
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo(name);
        try
        {
            return read();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentUICulture = previous;
        }
    }
}
