using System.Numerics;
using Ombrix.Engine;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// One step-based test written against the host contract only, run headless and in the real window (with
/// synthesized X events and with input written into the engine's queue).
/// </summary>
public sealed class HostContractTests : WindowTestBase
{
    /// <summary>
    /// Builds a form (a name field and a send button), types a name into the field, ends the edit with Enter,
    /// drags across the pad and presses send: what the form saw, in order.
    /// </summary>
    internal static List<string> FillAndSend(IHostDriver host)
    {
        var seen = new List<string>();
        host.LoadScene("Form", scene =>
        {
            var canvas = SceneObject.Ui("Form");
            canvas.AddComponent<Canvas>();
            var field = SceneObject.Ui("Name", canvas);
            field.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(800, 140));
            field.AddComponent<Image>(i => i.Color = Color.Hex("#303860"));
            var label = SceneObject.Ui("Text", field);
            label.Rect!.Stretch();
            var text = label.AddComponent<Label>(l => l.FontSize = 56);
            field.AddComponent<InputField>(f =>
            {
                f.TextLabel = text;
                f.OnEndEdit.AddListener(name => seen.Add($"name {name}"));
            });
            var send = SceneObject.Ui("Send", canvas);
            send.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(400, 140));
            send.AddComponent<Image>(i => i.Color = Color.Hex("#2060FF"));
            send.AddComponent<Button>(b => b.OnClick.AddListener(() => seen.Add("send")));
            scene.Add(canvas);
        });
        host.Step();

        host.Tap("Form/Name");
        host.Type("Mia");
        host.PressKey(Key.Enter);
        host.Tap(host.Get("Form/Send"));
        host.Step();
        return seen;
    }

    [Fact]
    public void The_same_step_based_test_runs_headless()
    {
        using var host = new HeadlessHost();

        Assert.Equal(new[] { "name Mia", "send" }, FillAndSend(host));
    }

    [WindowTheory]
    [InlineData(HarnessInput.Synthesized)]
    [InlineData(HarnessInput.Injected)]
    public void The_same_step_based_test_runs_in_the_window(HarnessInput input)
    {
        using var host = DesktopHarness.Open(Options() with { Boot = null }, input);

        Assert.Equal(new[] { "name Mia", "send" }, FillAndSend(host));
    }
}
