using System.Numerics;
using Ombrix.Engine;
using UI;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>The frame every question to the player is asked in, so the sale and the shop ask alike.</summary>
public static class QuestionFrame
{
    /// <summary>
    /// A root stretched over <paramref name="overlayParent"/>, on it the "Dialog" (a dimmed backdrop that takes every
    /// tap) holding a bordered "Panel" of <paramref name="size"/>, <paramref name="offset"/> from the window's centre,
    /// and the panel's title label along its top.
    /// </summary>
    public static (SceneObject Root, SceneObject Dialog, SceneObject Panel, Label Title) Build(string name, SceneObject overlayParent,
        Vector2 size, Vector2 offset = default)
    {
        var root = Stretch(name, overlayParent);
        var dialog = Stretch("Dialog", root);
        Image(dialog, Color.Black.WithAlpha(0.62f), raycast: true);

        var panel = Place("Panel", dialog, new Vector2(0.5f, 0.5f), offset, size);
        var panelImage = Image(panel, Palette.Panel.WithAlpha(1), cornerRadius: 48, raycast: true);
        panelImage.GradientTop = Palette.PanelTop.WithAlpha(1);
        panelImage.OutlineWidth = 4;
        panelImage.OutlineColor = Palette.Gold.WithAlpha(0.7f);
        panelImage.ShadowSize = 40;

        var title = Place("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(size.X - 100, 100));
        var titleLabel = Label(title, "", 62, Palette.Text, bold: true);
        titleLabel.Wrap = false;
        titleLabel.ShrinkToFit = true;
        return (root, dialog, panel, titleLabel);
    }
}
