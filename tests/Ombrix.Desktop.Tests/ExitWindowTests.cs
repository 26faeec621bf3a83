/*
 * Runs the desktop host to a normal end and checks what closing leaves behind: the exit hook ran
 * once, and a file written by a job scheduled during teardown is complete when Run returns.
 */
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

public sealed class ExitWindowTests : WindowTestBase
{
    private sealed class SavesOnDestroy : Component
    {
        public string File = "";

        protected override void OnDestroy() => BackgroundWorker.Shared.Schedule("slow save", () =>
        {
            // The delay makes the write finish late, so a Run that returned without waiting for
            // the worker would leave no file to read.
            Thread.Sleep(200);
            System.IO.File.WriteAllText(File, "saved");
        });
    }

    [WindowFact]
    public void Closing_runs_the_exit_hook_then_shuts_the_world_down_and_waits_for_background_saves()
    {
        var order = new List<string>();
        var saveFile = Path.Combine(DataPath, "inventory.txt");
        var options = Options() with
        {
            Boot = world =>
            {
                world.Scenes.Register("Exit", scene => scene.Add(new SceneObject("Saver")).AddComponent<SavesOnDestroy>(c => c.File = saveFile));
                world.Scenes.LoadNow("Exit");
            },
            OnExit = () =>
            {
                order.Add("exit hook");
                // Finding this key in settings.json shows that a value set this late still reaches
                // the disk.
                SettingsStore.SetInt("closed", 1);
            },
            OnFrame = (_, frame) => frame < 3,
        };

        Assert.Equal(0, DesktopHost.Run(options));

        Assert.Equal(new[] { "exit hook" }, order);
        Assert.Equal("saved", File.ReadAllText(saveFile));
        Assert.Contains("closed", File.ReadAllText(Path.Combine(DataPath, "settings.json")));
    }
}
