using System.Numerics;
using Ombrix.Engine;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>
/// What a scene shows when its builder threw: a panel saying the screen could not be opened and why, on the bare
/// background (no picture: loading art may be what failed), instead of a window left black.
/// </summary>
public static class SceneFailurePanel
{
    public const string RootName = "SceneFailure";

    public static void Build(Scene scene, Exception error)
    {
        var root = new SceneObject(RootName);
        MainCamera(root);
        var canvas = Canvas("Canvas", root);

        var panel = Place("Panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620));
        var image = Image(panel, Palette.Panel, cornerRadius: 40);
        image.OutlineWidth = 3;
        image.OutlineColor = Palette.Danger.WithAlpha(0.8f);
        var message = Place("Message", panel, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(800, 300));
        LocalizedLabel(message, "SceneError",
            "Не удалось открыть этот экран. Перезапустите Ombrix; если это повторится, переустановите игру.", 44, Palette.Text);

        // Which screen and the error itself, as the log has them: what a report of the fault needs.
        var detail = Place("Detail", panel, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(800, 220));
        var detailLabel = Label(detail, $"{scene.Name}: {error.GetBaseException().Message}", 30, Palette.Muted);
        detailLabel.RichText = false;
        detailLabel.ShrinkToFit = true;

        scene.Add(root);
    }
}
