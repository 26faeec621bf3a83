using System.Numerics;

namespace Ombrix.Engine.Tests.Hosting;

/// <summary>
/// Step-based test bodies written only against <see cref="IHostDriver"/>, so the headless host and the
/// window's test harness run the very same steps. Each builds its scene through the driver, drives it with
/// taps, drags and keys, and asserts on what the game did.
/// </summary>
public static class HostDriverScenario
{
    /// <summary>A button counts a tap, a field takes typed text and ends its edit on Enter, a list follows a drag.</summary>
    public static void TapTypeAndDrag(IHostDriver host)
    {
        int clicks = 0;
        string? submitted = null;
        var size = host.ScreenSize;
        host.LoadScene("Driver", scene =>
        {
            var canvas = scene.Add(SceneObject.Ui("Canvas"));
            canvas.AddComponent<Canvas>();
            var canvasSize = new Vector2(1080, 1920);

            var button = Box("Button", canvas, new Vector2(0.5f, 0.85f) * canvasSize, new Vector2(400, 160));
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);

            var field = Box("Field", canvas, new Vector2(0.5f, 0.65f) * canvasSize, new Vector2(600, 120));
            var text = SceneObject.Ui("Text", field).AddComponent<Label>();
            field.AddComponent<InputField>(f =>
            {
                f.TextLabel = text;
                f.OnEndEdit.AddListener(value => submitted = value);
            });

            var list = Box("List", canvas, new Vector2(0.5f, 0.3f) * canvasSize, new Vector2(800, 500));
            var content = SceneObject.Ui("Content", list);
            content.Rect!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(800, 0), pivot: new Vector2(0.5f, 1));
            content.AddComponent<VerticalLayout>();
            for (int i = 0; i < 20; i++)
            {
                var row = SceneObject.Ui($"Row{i}", content);
                row.Rect!.SizeDelta = new Vector2(0, 100);
                row.AddComponent<Image>();
            }
            list.AddComponent<ScrollView>(s =>
            {
                s.Content = content.Rect;
                s.Inertia = false;
            });
        });
        host.Step();

        host.Tap("Canvas/Button");
        Assert.True(host.StepUntil(() => clicks == 1, 10), "The tap did not click the button.");

        host.Tap("Canvas/Field");
        host.Type("hi");
        host.PressKey(Key.Enter);
        Assert.True(host.StepUntil(() => submitted != null, 10), "The field did not end its edit on Enter.");
        Assert.Equal("hi", submitted);

        var list = host.Get("Canvas/List").GetComponent<ScrollView>()!;
        var from = HeadlessHost.ScreenCenterOf(list.SceneObject);
        host.Drag(from, from + new Vector2(0, size.Y * 0.1f));
        host.Step(5);
        Assert.True(list.Offset > 0, $"The drag did not scroll the list (offset {list.Offset}).");
        Assert.Equal(1, clicks);
    }

    private static SceneObject Box(string name, SceneObject parent, Vector2 center, Vector2 size)
    {
        var o = SceneObject.Ui(name, parent);
        o.Rect!.Place(Vector2.Zero, center, size);
        o.AddComponent<Image>();
        return o;
    }
}
