using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// Gives each window test its own data folder and clean engine statics. Raylib has one window per process:
/// the tests run one at a time, each with its own host, all sharing one window.
/// </summary>
public abstract class WindowTestBase : IDisposable
{
    private readonly string? _previousDataFolder;

    protected WindowTestBase()
    {
        EngineStatics.ResetAll();
        // The collection in memory is the last test's folder's: a start on this folder reads its own.
        Inventory.InventoryData.ResetForTests();
        DataPath = Path.Combine(Path.GetTempPath(), "ombrix-window-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        _previousDataFolder = DataFolder.Override;
        DataFolder.Override = DataPath;
    }

    protected string DataPath { get; }

    /// <summary>Options whose world shows one scene: a main camera and a canvas that <paramref name="build"/> fills.</summary>
    protected static DesktopRunOptions OneCanvas(Action<SceneObject> build, int width = 540, int height = 960) => Options(width, height) with
    {
        Boot = world =>
        {
            world.Scenes.Register("OneCanvas", scene =>
            {
                var root = new SceneObject("OneCanvas");
                Ombrix.Game.Scenes.UiBuilder.MainCamera(root);
                build(Ombrix.Game.Scenes.UiBuilder.Canvas("Canvas", root));
                scene.Add(root);
            });
            world.Scenes.LoadNow("OneCanvas");
        },
    };

    /// <summary>A frame, and the one after the pictures it halves on a worker are done, which uploads them.</summary>
    protected static void FrameWithCopies(DesktopHarness host)
    {
        host.Frame();
        Assert.True(SpinWait.SpinUntil(() => !host.Renderer.Textures.Preparing, TimeSpan.FromSeconds(30)));
        host.Frame();
    }

    /// <summary>The largest difference of two screens in any colour channel (levels), and how many pixels differ by more than <paramref name="tolerated"/>.</summary>
    protected static (int Worst, int Differing) Difference(Picture a, Picture b, int tolerated = 0)
    {
        int worst = 0, differing = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a.Pixels[i] - b.Pixels[i]), Math.Max(Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]), Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2])));
            worst = Math.Max(worst, d);
            if (d > tolerated) differing++;
        }
        return (worst, differing);
    }

    protected static DesktopRunOptions Options(int width = 540, int height = 960) => new()
    {
        Boot = DemoScene.Boot,
        Width = width,
        Height = height,
        FixedDeltaSeconds = 1f / 60f,
        TargetFps = 0,
        VSync = false,
        Audio = false,
        // One window for the whole test run: opening and closing many crashes Mesa's software GL.
        KeepWindowOpen = true,
    };

    /// <summary>Registers and loads a scene of a main camera on black and one canvas that <paramref name="fill"/> builds.</summary>
    protected static void BootCanvas(World world, string name, Action<SceneObject> fill)
    {
        world.Scenes.Register(name, scene =>
        {
            var cam = new SceneObject("Camera");
            cam.AddComponent<Camera>(c =>
            {
                c.TaggedMain = true;
                c.BackgroundColor = Color.Black;
            });
            scene.Add(cam);
            var canvas = SceneObject.Ui("Canvas");
            canvas.AddComponent<Canvas>();
            fill(canvas);
            scene.Add(canvas);
        });
        world.Scenes.LoadNow(name);
    }

    /// <summary>Keeps a capture beside the test output when OMBRIX_SCREENSHOT_DIR names a folder (for looking at it).</summary>
    protected static void Keep(DesktopHarness host, string name)
    {
        var dir = Environment.GetEnvironmentVariable("OMBRIX_SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        host.SaveScreenshot(Path.Combine(dir, name + ".png"));
    }

    public void Dispose() => CleanUp();

    protected virtual void CleanUp()
    {
        DataFolder.Override = _previousDataFolder;
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
