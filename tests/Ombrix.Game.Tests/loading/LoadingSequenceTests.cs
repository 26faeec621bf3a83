/*
 * Covers the loading screen from its task check to its handover to the game scene. Fake tasks test
 * the rule that all must be loaded, and a lone spinner tests the rotation. The other tests boot
 * the whole game on a headless host, stepping frames until the scene changes or the error appears.
 * Background reads run in real time while frames here pass as fast as they can be stepped, so a
 * test must either finish those reads first or step until their result shows.
 */
using Loading;
using Ombrix.Engine;
using Ombrix.Game.Scenes;

namespace Ombrix.Game.Tests.Loading;

public class LoadingSequenceTests
{
    /// <summary>
    /// Counts how often Loaded is read, to show which tasks the controller asked. IsLoaded gives
    /// the same answer without counting.
    /// </summary>
    private sealed class FakeTask : ILoadingTask
    {
        public FakeTask(bool loaded) => IsLoaded = loaded;
        public bool IsLoaded { get; }
        public int Asked { get; private set; }

        public bool Loaded
        {
            get
            {
                // Reading this property changes the count, so a test should look at Asked and
                // leave Loaded to the controller.
                Asked++;
                return IsLoaded;
            }
        }
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void The_load_waits_until_every_task_is_loaded(bool first, bool second, bool expected)
    {
        Assert.Equal(expected, LoadingController.TasksLoaded(new ILoadingTask[] { new FakeTask(first), new FakeTask(second) }));
    }

    [Fact]
    public void Asking_the_tasks_stops_at_the_first_unloaded()
    {
        var tasks = new[] { new FakeTask(true), new FakeTask(false), new FakeTask(true) };

        LoadingController.TasksLoaded(tasks);
        // The second task answers false, so the third is never asked: counts of 1, 1 and 0.
        Assert.Equal(new[] { 1, 1, 0 }, tasks.Select(t => t.Asked));
    }

    [Fact]
    public void The_game_replaces_the_loading_scene_once_catalogue_and_locales_are_ready()
    {
        using var host = GameTestHost.Create();
        GameBoot.Boot(host.World);
        Assert.Equal(LoadingScene.Name, host.World.Scenes.ActiveScene!.Name);

        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene!.Name == GameScene.Name, 200));
        Assert.NotNull(OmbrixPacks.Cards.CardsRepository.Cards);
        Assert.True(LocalizationNext.LocalizationController.LocalizationLoaded);
        // The loading scene's root must be gone too, not just inactive behind the game.
        Assert.Null(host.Find("Loading"));
    }

    [Fact]
    public void The_game_arrives_after_a_tenth_of_a_second_pause_and_the_load_alone()
    {
        using var host = GameTestHost.Create();
        // The catalogue read finished before the first frame: the screen waits for nothing but its opening pause.
        Assert.True(OmbrixPacks.Cards.CardCatalogueReader.TryRead(
            File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Skins", "skins.json")), out var cards, out var error), error);
        // Set before the boot so that the load finds a catalogue already there.
        OmbrixPacks.Cards.CardsRepository.Cards = cards;
        // So did the decoding of the pictures, as a desktop start does while its window opens.
        GameBoot.Prepare();
        // Waits in real time without stepping a frame, so none of this work adds to the game time
        // measured below.
        Assert.True(SpinWait.SpinUntil(() => GameArt.AheadLoaded, TimeSpan.FromSeconds(30)));
        // And the background reads of the collection and its marks, which a busy machine can keep for many frames.
        Inventory.InventoryData.BeginLoad();
        Inventory.CollectionMarks.BeginLoad();
        // Both reads must be in before the boot, or frames spent waiting for them would push the
        // arrival past the allowed range.
        Assert.True(SpinWait.SpinUntil(() => Inventory.InventoryData.IsLoaded && Inventory.CollectionMarks.IsLoaded, TimeSpan.FromSeconds(30)));
        GameBoot.Boot(host.World);

        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene!.Name == GameScene.Name, 200));
        Assert.Equal(0.1f, LoadingController.StartDelay);
        // The pause, then the menu in the next frame: it is built and shown in one step.
        Assert.InRange(Time.GameTime, LoadingController.StartDelay, LoadingController.StartDelay + 2 * host.Delta + 1e-4f);
    }

    [Fact]
    public void A_missing_catalogue_keeps_the_loading_scene_and_tells_the_player()
    {
        var resources = GameTestHost.CopyPackagedResourcesWithout("Skins/skins.json");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the resource folder it was using.
            using var host = GameTestHost.Create(resources);
            using var log = Log.Capture();
            GameBoot.Boot(host.World);
            host.StepSeconds(3);
            // The catalogue is read in the background: its failure may come after frames this fast.
            Assert.True(host.StepUntil(() => !host.Get("Loading/Canvas/Spinner").ActiveSelf, 180));

            Assert.Equal(LoadingScene.Name, host.World.Scenes.ActiveScene!.Name);
            Assert.False(host.Get("Loading/Canvas/Status").ActiveSelf); // no "Loading" behind the message
            var error = host.Get("Loading/Canvas/Error");
            Assert.True(error.ActiveInHierarchy);
            Assert.Contains("catalogue", error.GetComponentInChildren<Label>()!.Text, StringComparison.OrdinalIgnoreCase);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            GameTestHost.DeleteResourceCopy(resources);
        }
    }

    [Theory]
    [InlineData(100f, 1f, 100f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-90f, 0.5f, -45f)]
    public void The_spinner_turns_by_speed_times_frame_time(float speed, float seconds, float expectedDegrees)
    {
        using var host = GameTestHost.Create();
        var root = SceneObject.Ui("Spinner");
        // The callback sets the fields as the component is added, before the scene runs its first
        // frame.
        root.AddComponent<LoadingCircle>(c =>
        {
            c.loadingCircle = root.Transform;
            c.rotateSpeed = speed;
        });
        host.World.Scenes.Register("T", s => s.Add(root));
        host.World.Scenes.LoadNow("T");
        host.Delta = 0.25f;
        // The starting angle is taken after this frame, so its turn does not count in the measured
        // time.
        host.Step(); // Start frame: the first Update runs here too
        var before = Angle(root);
        // At 0.25 seconds a frame, 100 degrees a second for one second is four turns of 25, and
        // -90 for half a second is two of -22.5.
        host.StepSeconds(seconds);

        Assert.Equal(expectedDegrees, Normalize(Angle(root) - before), 2);
    }

    private static float Angle(SceneObject o) => o.Transform.LocalEulerAngles.Z;

    /// <summary>
    /// Brings a difference of two angles to the short way round, from -180 to 180. A turn of -45
    /// read as 315 comes back as -45. The remainder lies strictly between -360 and 360, so one
    /// correction is enough.
    /// </summary>
    private static float Normalize(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }
}
