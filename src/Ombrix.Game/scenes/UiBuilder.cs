using System.Numerics;
using LocalizationNext;
using Ombrix.Engine;

namespace Ombrix.Game.Scenes;

/// <summary>Shorthands the scene builders use to make UI objects.</summary>
public static class UiBuilder
{
    public static SceneObject Canvas(string name, SceneObject? parent = null, int sortOrder = 0)
    {
        var obj = SceneObject.Ui(name, parent);
        obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return obj;
    }

    /// <summary>The scene's main camera, clearing to the game's night colour behind everything.</summary>
    public static Camera MainCamera(SceneObject parent) =>
        new SceneObject("Main Camera", parent).AddComponent<Camera>(c =>
        {
            c.BackgroundColor = Palette.Night;
            c.TaggedMain = true;
        });

    public const string BackdropPicture = "UI/background";

    /// <summary>The full-window background picture, covering the window whatever its shape.</summary>
    public static Image Backdrop(SceneObject canvas)
    {
        var image = Image(Stretch("Background", canvas), Color.White, GameArt.Sprite(BackdropPicture));
        image.CoverRect = true;
        return image;
    }

    public static SceneObject Node(string name, SceneObject parent) => SceneObject.Ui(name, parent);

    public static SceneObject Stretch(string name, SceneObject parent, float inset = 0)
    {
        var obj = SceneObject.Ui(name, parent);
        obj.Rect!.Stretch(inset);
        return obj;
    }

    /// <summary>A rectangle anchored at one point of its parent (0..1 on each axis).</summary>
    public static SceneObject Place(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Ui(name, parent);
        obj.Rect!.Place(anchor, position, size);
        return obj;
    }

    /// <summary>A band across the parent's full width, anchored to its top (y = 1) or bottom (y = 0).</summary>
    public static SceneObject Band(string name, SceneObject parent, float anchorY, float height)
    {
        var obj = SceneObject.Ui(name, parent);
        var rect = obj.Rect!;
        rect.AnchorMin = new Vector2(0, anchorY);
        rect.AnchorMax = new Vector2(1, anchorY);
        rect.Pivot = new Vector2(0.5f, anchorY);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0, height);
        return obj;
    }

    public static Image Image(SceneObject obj, Color color, Sprite? sprite = null, float cornerRadius = 0, bool raycast = false)
    {
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
            i.CornerRadius = cornerRadius;
            i.RaycastTarget = raycast;
            i.PreserveAspect = sprite != null;
        });
    }

    public static Label Label(SceneObject obj, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false) =>
        Text<Label>(obj, text, size, color, align, bold);

    /// <summary>
    /// A label that localizes itself on its first frame, so its first frame shows <paramref name="defaultText"/>:
    /// for texts that read the same before and after (a name), or that are not seen in that frame.
    /// </summary>
    public static LocalizedText LocalizedText(SceneObject obj, string key, string defaultText, float size, Color color,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var label = Text<LocalizedText>(obj, defaultText, size, color, align, bold);
        label.key = key;
        return label;
    }

    private static T Text<T>(SceneObject obj, string text, float size, Color color, TextAlign align, bool bold) where T : Label, new()
    {
        return obj.AddComponent<T>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = align;
            l.Bold = bold;
        });
    }

    /// <summary>A label whose text comes from the locale table as soon as it is created, the given text being its default.</summary>
    public static Label LocalizedLabel(SceneObject obj, string key, string defaultText, float size, Color color,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var label = Label(obj, defaultText, size, color, align, bold);
        obj.AddComponent<LocaleBinder>(b => b.key = key);
        return label;
    }
}
