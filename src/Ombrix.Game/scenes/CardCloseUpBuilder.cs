/*
 * Assembles scene objects and hands them to components that fill and switch them at run time; no
 * card is read here. Build makes a root and a view below it, lays the card out from the top down
 * with Line, Fact and RoundButton, then gives the labels and images to CardCloseUp and wires the
 * buttons to it. RowMark and MenuCount work alike on a smaller scale: they build a badge, hide it
 * and give it to a component on its owner. The class keeps no state, so the returned CardCloseUp
 * is the caller's handle on the view.
 */
using System.Numerics;
using Inventory.Screen;
using Ombrix.Engine;
using UI;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>
/// The large view of one card over the whole window, and the collection's NEW marks: on a row, and the count on the
/// collection's menu button.
/// </summary>
public static class CardCloseUpBuilder
{
    /// <summary>
    /// Side of the square picture; the box and glow are 40 larger, and the view is told the same
    /// size. The text rows below use fixed offsets, so a larger picture needs them moved too.
    /// </summary>
    public const float PictureSize = 600;
    public const string NewKey = "CardNewMark";

    /// <summary>The view, hidden, stretched over <paramref name="overlayParent"/> (the canvas).</summary>
    public static CardCloseUp Build(SceneObject overlayParent, AudioSource? clickSource = null, AudioClip? click = null)
    {
        var root = Stretch("CardCloseUp", overlayParent);
        var view = Stretch("View", root);
        // The dimmed space beside the card takes every tap, and closes.
        var backdrop = Stretch("Backdrop", view);
        Image(backdrop, Color.Black.WithAlpha(0.72f), raycast: true);

        var card = Place("Card", view, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(920, 1420));
        // Takes raycasts so that a tap on the card lands here and not on the backdrop behind it,
        // which would close the view.
        var frame = Image(card, Palette.Panel.WithAlpha(1), cornerRadius: 52, raycast: true);
        frame.GradientTop = Palette.PanelTop.WithAlpha(1);
        frame.OutlineWidth = 6;
        frame.ShadowSize = 40;

        // The centre lies 60 plus half the picture below the card's top: -60 - 300 = -360. The box
        // is 640 high, so it ends at -680, above the name line, which starts at -715.
        var box = Place("PictureBox", card, new Vector2(0.5f, 1), new Vector2(0, -60 - PictureSize / 2), new Vector2(PictureSize + 40, PictureSize + 40));
        Image(box, Palette.Pill, cornerRadius: 40);
        // Created before the picture, so it is drawn behind it; both share the box's centre.
        var glow = Place("Glow", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PictureSize + 40, PictureSize + 40));
        var glowImage = Image(glow, Color.White, GameArt.Sprite("UI/glow"));
        glowImage.PreserveAspect = false;
        var picture = Place("Picture", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PictureSize, PictureSize));
        var pictureImage = Image(picture, Color.White);
        pictureImage.PreserveAspect = false;

        var name = Line(card, "Name", -760, 90, 66, Palette.Text, bold: true);
        name.ShadowColor = Color.Black.WithAlpha(0.45f);
        var category = Line(card, "Category", -840, 60, 40, Palette.Muted);
        var rarity = Line(card, "Rarity", -920, 74, 54, Palette.Text, bold: true);

        var value = Fact(card, "Value", -1030, CardCloseUpText.ValueKey, "Цена");
        // Registers the coin picture under the name by which the value's text can refer to it.
        value.SpriteAsset = new[] { new Sprite(GameArt.Sprite("UI/coin").Picture, OmbrixPacks.Opening.CardReveal.MoneySpriteName) };
        var copies = Fact(card, "Copies", -1110, CardCloseUpText.CopiesKey, "Копий у вас");
        var firstOwned = Fact(card, "FirstOwned", -1190, CardCloseUpText.FirstOwnedKey, "Впервые получена");

        var position = Place("Position", card, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(300, 60));
        var positionLabel = Label(position, "", 38, Palette.Muted, bold: true);
        positionLabel.Wrap = false;

        // The centre is 62 in from the corner and the button's half size is 48, which leaves a
        // margin of 14.
        var close = RoundButton(card, "Close", new Vector2(1, 1), new Vector2(-62, -62), "×", clickSource, click);
        var previous = RoundButton(card, "Previous", new Vector2(0, 0), new Vector2(110, 90), "<", clickSource, click);
        var next = RoundButton(card, "Next", new Vector2(1, 0), new Vector2(-110, 90), ">", clickSource, click);

        var closeUp = root.AddComponent<CardCloseUp>(i =>
        {
            i.view = view;
            i.cardName = name;
            i.category = category;
            i.rarity = rarity;
            i.value = value;
            i.copies = copies;
            i.firstOwned = firstOwned;
            i.position = positionLabel;
            i.picture = pictureImage;
            i.frame = frame;
            i.glow = glowImage;
            i.previous = previous.SceneObject;
            i.next = next.SceneObject;
            i.pictureSize = PictureSize;
        });
        // Wired only now because the backdrop and the button listeners need the finished closeUp.
        backdrop.AddComponent<CloseUpBackdrop>(b => b.closeUp = closeUp);
        close.OnClick.AddListener(closeUp.Close);
        previous.OnClick.AddListener(() => closeUp.Step(-1));
        next.OnClick.AddListener(() => closeUp.Step(1));
        // Only the view is switched off; the root carrying CardCloseUp is left active.
        view.SetActive(false);
        return closeUp;
    }

    /// <summary>The "NEW" mark over the upper left corner of a row's picture box, hidden until its card is new.</summary>
    public static void RowMark(SceneObject row, SceneObject pictureBox)
    {
        // Centred 40 right of the box's left edge and 96 wide, the badge runs from -8 to 88, so it
        // overhangs the corner slightly.
        var badge = Place("NewMark", pictureBox, new Vector2(0, 1), new Vector2(40, -6), new Vector2(96, 40));
        var image = Image(badge, Palette.Gold, cornerRadius: 20);
        image.OutlineWidth = 2;
        image.OutlineColor = Palette.Night;
        var label = LocalizedLabel(Stretch("Label", badge, 4), NewKey, "НОВАЯ", 26, Palette.Night, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        badge.SetActive(false);
        // Sits on the row, not on the badge, because the badge has just been switched off.
        row.AddComponent<NewMark>(m => m.badge = badge);
    }

    /// <summary>The count of new cards on the upper right of a menu button's icon, hidden while none is new.</summary>
    public static void MenuCount(SceneObject button)
    {
        // Offsets count from the button's centre, not from a corner, so they suit one button
        // layout and do not follow a change of its size.
        var badge = Place("NewCount", button, new Vector2(0.5f, 0.5f), new Vector2(58, 78), new Vector2(64, 52));
        var image = Image(badge, Palette.Gold, cornerRadius: 26);
        image.OutlineWidth = 3;
        image.OutlineColor = Palette.Night;
        var label = Label(Stretch("Label", badge, 5), "", 32, Palette.Night, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        badge.SetActive(false);
        button.AddComponent<NewCountBadge>(b =>
        {
            b.badge = badge;
            b.label = label;
        });
    }

    /// <summary>
    /// Adds an empty one-line label for the view to fill; y runs from the card's top edge to the
    /// line's centre, so it is negative. Long text shrinks instead of wrapping into the next line.
    /// </summary>
    private static Label Line(SceneObject card, string name, float y, float height, float size, Color color, bool bold = false)
    {
        var obj = Place(name, card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(820, height));
        var label = Label(obj, "", size, color, bold: bold);
        label.Wrap = false;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>One fact about the card: its name on the left, the value on the right; returns the value's label.</summary>
    private static Label Fact(SceneObject card, string name, float y, string key, string defaultText)
    {
        var row = Place(name, card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(760, 72));
        Image(row, Palette.Pill, cornerRadius: 24);
        var caption = LocalizedLabel(Place("Caption", row, new Vector2(0, 0.5f), new Vector2(220, 0), new Vector2(400, 60)),
            key, defaultText, 36, Palette.Muted, TextAlign.Left);
        caption.Wrap = false;
        caption.ShrinkToFit = true;
        // In the 760 wide row the caption covers 20 to 420 and the value 420 to 740, so they meet
        // without overlapping; widening one means narrowing the other.
        var value = Label(Place("Value", row, new Vector2(1, 0.5f), new Vector2(-180, 0), new Vector2(320, 60)), "", 40, Palette.Text, TextAlign.Right, bold: true);
        value.Wrap = false;
        value.ShrinkToFit = true;
        return value;
    }

    /// <summary>
    /// Returns the button without a click action, which the caller adds. The corner radius is half
    /// the side of 96, which makes it a circle.
    /// </summary>
    private static Button RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, string glyph,
        AudioSource? clickSource, AudioClip? click)
    {
        var obj = Place(name, parent, anchor, position, new Vector2(96, 96));
        var image = Image(obj, Palette.Pill, cornerRadius: 48, raycast: true);
        image.OutlineWidth = 3;
        image.OutlineColor = Palette.Muted.WithAlpha(0.8f);
        var label = Label(Stretch("Glyph", obj, 4), glyph, 64, Palette.Text, bold: true);
        label.Wrap = false;
        var button = obj.AddComponent<Button>();
        // Without a source the button is silent and gets no sound component.
        if (clickSource != null)
            obj.AddComponent<ButtonSound>(b =>
            {
                b.buttonSource = clickSource;
                b.clickSound = click;
            });
        return button;
    }
}
