using System.Numerics;
using Inventory.Screen.SellMode;
using Ombrix.Engine;
using UI;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>The collection screen's selection mode, as the screen's builder wires it: controller, mode bar, confirmation, row toggles.</summary>
public static class SellModeBuilder
{
    /// <summary>
    /// Height of the band along the bottom; the visible panel is inset by 18 within it.
    /// </summary>
    public const float BarHeight = 210;
    public const float ToggleSize = 92;
    /// <summary>
    /// Picture key of the tick, looked up through GameArt when a row's toggle is built.
    /// </summary>
    public const string CheckPicture = "UI/check";

    /// <summary>Where the screen's Sell and Sell duplicates controls sit: the title line's right end.</summary>
    public static readonly Vector2 ScreenControlPosition = new(-175, -110);
    public static readonly Vector2 ScreenControlSize = new(290, 92);

    /// <summary>
    /// The controller on <paramref name="screen"/> (so it exists before any row's first frame), the mode bar
    /// along the screen's bottom and the confirmation over <paramref name="overlayParent"/> (the canvas, so it
    /// covers the menus too). Build it before the rows.
    /// </summary>
    public static SellModeParts Build(SceneObject screen, SceneObject overlayParent, AudioSource? clickSource = null, AudioClip? click = null)
    {
        var controller = screen.AddComponent<SellController>();
        var dialog = ConfirmDialog(overlayParent, controller, clickSource, click);
        var bar = ModeBar(screen, controller, dialog, clickSource, click);
        ScreenControls(screen, controller, dialog, bar, clickSource, click);
        return new SellModeParts(controller, bar, dialog);
    }

    /// <summary>The bar: "{n} selected", their total with the money sprite, Sell (asks <paramref name="dialog"/>) and Done (leaves the mode).</summary>
    public static SellModeBar ModeBar(SceneObject parent, SellController controller, SellConfirmDialog dialog,
        AudioSource? clickSource = null, AudioClip? click = null)
    {
        // The root draws nothing. Only the inset panel has an image, and it takes raycasts so taps
        // on it don't reach rows behind.
        var root = Band("SellModeBar", parent, 0, BarHeight);
        var panel = Stretch("Panel", root, inset: 18);
        var panelImage = Image(panel, Palette.Panel.WithAlpha(0.97f), cornerRadius: 36, raycast: true);
        panelImage.GradientTop = Palette.PanelTop;
        panelImage.OutlineWidth = 3;
        panelImage.OutlineColor = Palette.Gold.WithAlpha(0.55f);
        panelImage.ShadowSize = 28;

        var count = Place("Count", panel, new Vector2(0, 0.5f), new Vector2(250, 40), new Vector2(420, 64));
        // Starts empty, like the total below; SellModeBar receives both labels and the button.
        var countLabel = Label(count, "", 44, Palette.Text, TextAlign.Left, bold: true);
        countLabel.Wrap = false;
        countLabel.ShrinkToFit = true;
        var total = Place("Total", panel, new Vector2(0, 0.5f), new Vector2(250, -36), new Vector2(420, 76));
        var totalLabel = MoneyLabel(total, 58, TextAlign.Left);

        // Both buttons hang from the panel's right edge, 250 apart and 240 wide, which leaves a
        // gap of 10. Widening either one means moving Done further left.
        var done = PillButton(panel, "Done", new Vector2(-400, 0), new Vector2(240, 124), Palette.Pill, Palette.Text,
            "SellDone", "Готово", clickSource, click);
        done.OnClick.AddListener(controller.StopSellMode);
        // PillButton puts the Image on the same object as the Button, so this lookup finds it.
        done.SceneObject.GetComponent<Image>()!.OutlineWidth = 3;
        done.SceneObject.GetComponent<Image>()!.OutlineColor = Palette.Muted.WithAlpha(0.8f);
        var sell = PillButton(panel, "Sell", new Vector2(-150, 0), new Vector2(240, 124), Palette.Gold, Palette.Night,
            "SellButton", "Продать", clickSource, click);
        // Opens the question and sells nothing by itself.
        sell.OnClick.AddListener(dialog.Show);

        // Sits on the root and gets the panel separately, so hiding the panel leaves the
        // component's own object active. The panel is left visible here, unlike the confirmation.
        return root.AddComponent<SellModeBar>(b =>
        {
            b.controller = controller;
            b.panel = panel;
            b.countLabel = countLabel;
            b.totalLabel = totalLabel;
            b.sellButton = sell;
        });
    }

    /// <summary>
    /// On the title line: Sell, which starts the mode for a player who has not found the hold, and in the mode
    /// Sell duplicates, which selects every copy beyond the first and asks at once.
    /// </summary>
    private static void ScreenControls(SceneObject screen, SellController controller, SellConfirmDialog dialog, SellModeBar bar,
        AudioSource? clickSource, AudioClip? click)
    {
        var enter = PillButton(screen, "SellEntry", ScreenControlPosition, ScreenControlSize, Palette.Pill, Palette.Gold,
            "SellButton", "Продать", clickSource, click, anchorY: 1);
        Outline(enter, Palette.Gold.WithAlpha(0.7f));
        enter.OnClick.AddListener(() =>
        {
            if (!controller.SellModeEnabled) controller.StartSellMode();
        });
        var duplicates = PillButton(screen, "SellDuplicates", ScreenControlPosition, ScreenControlSize, Palette.Gold, Palette.Night,
            "SellDuplicates", "Продать дубли", clickSource, click, anchorY: 1);
        duplicates.OnClick.AddListener(() =>
        {
            if (controller.SelectDuplicates()) dialog.Show();
        });
        bar.entryButton = enter.SceneObject;
        bar.duplicatesButton = duplicates.SceneObject;
        duplicates.SceneObject.SetActive(false);
    }

    private static void Outline(Button button, Color color)
    {
        var image = button.SceneObject.GetComponent<Image>()!;
        image.OutlineWidth = 3;
        image.OutlineColor = color;
    }

    /// <summary>The question before a sale, over the whole window: a dimmed backdrop that takes every tap, the count, the money, Cancel and Sell.</summary>
    public static SellConfirmDialog ConfirmDialog(SceneObject overlayParent, SellController controller,
        AudioSource? clickSource = null, AudioClip? click = null)
    {
        // Grown upwards for the cards it names: its buttons stay where a player (and the tests) found them.
        var (root, dialog, panel, titleLabel) = QuestionFrame.Build("SellConfirm", overlayParent, new Vector2(900, 800), new Vector2(0, 90));
        var cards = Place("Cards", panel, new Vector2(0.5f, 1), new Vector2(0, -235), new Vector2(800, 130));
        var cardsLabel = Label(cards, "", 42, Palette.Text, bold: true);
        cardsLabel.Wrap = true;
        var last = Place("LastCopies", panel, new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(800, 110));
        var lastLabel = Label(last, "", 38, Palette.Danger, bold: true);
        lastLabel.Wrap = true;
        var body = Place("Body", panel, new Vector2(0.5f, 1), new Vector2(0, -480), new Vector2(800, 100));
        var bodyLabel = MoneyLabel(body, 50, TextAlign.Center);
        bodyLabel.Wrap = true;
        bodyLabel.Color = Palette.Text;

        var cancel = PillButton(panel, "Cancel", new Vector2(-200, 110), new Vector2(340, 130), Palette.Pill, Palette.Text,
            "SellCancel", "Отмена", clickSource, click, anchorY: 0, anchorX: 0.5f);
        cancel.SceneObject.GetComponent<Image>()!.OutlineWidth = 3;
        cancel.SceneObject.GetComponent<Image>()!.OutlineColor = Palette.Muted.WithAlpha(0.8f);
        var confirm = PillButton(panel, "Confirm", new Vector2(200, 110), new Vector2(340, 130), Palette.Gold, Palette.Night,
            "SellButton", "Продать", clickSource, click, anchorY: 0, anchorX: 0.5f);

        var component = root.AddComponent<SellConfirmDialog>(d =>
        {
            d.controller = controller;
            d.dialog = dialog;
            d.title = titleLabel;
            d.cards = cardsLabel;
            d.lastCopies = lastLabel;
            d.lastCopiesColor = Palette.Danger;
            d.keepsColor = Palette.Muted;
            d.body = bodyLabel;
            d.bodyColor = Palette.Text;
            d.failureColor = Palette.Danger;
        });
        cancel.OnClick.AddListener(component.Cancel);
        confirm.OnClick.AddListener(component.Confirm);
        dialog.SetActive(false);
        return component;
    }

    /// <summary>
    /// The selection toggle on a collection row and the row's <see cref="SellEntry"/>, the toggle placed at
    /// <paramref name="position"/> from the row's <paramref name="anchor"/>. Give the entry each card the row
    /// shows with <see cref="SellEntry.Bind"/>; the row's own press and release reach the entry.
    /// </summary>
    public static SellEntry RowToggle(SceneObject row, Vector2 anchor, Vector2 position, float size = ToggleSize, float cornerRadius = 0)
    {
        // Under the row's contents, over its frame.
        var hold = Stretch("HoldFill", row);
        hold.SetAsFirstSibling();
        var holdFill = Image(hold, Palette.Gold.WithAlpha(0.3f), cornerRadius: cornerRadius);
        holdFill.Filled = true;
        holdFill.FillMethod = FillMethod.Horizontal;
        holdFill.FillAmount = 0;
        holdFill.Enabled = false;

        // A badge on the toggle's upper left, like a count on an icon.
        var copies = Place("SellCopies", row, anchor, position + new Vector2(-size * 0.55f, size * 0.45f), new Vector2(size * 1.1f, size * 0.56f));
        var badge = Image(copies, Palette.Gold, cornerRadius: size * 0.28f);
        badge.OutlineWidth = 3;
        badge.OutlineColor = Palette.Night;
        var copiesLabel = Label(Stretch("Label", copies, 4), "", 38, Palette.Night, bold: true);
        copiesLabel.Wrap = false;
        copiesLabel.ShrinkToFit = true;
        copies.SetActive(false);

        var toggleObject = Place("SellToggle", row, anchor, position, new Vector2(size, size));
        var ring = Image(toggleObject, Palette.Night.WithAlpha(0.75f), cornerRadius: size / 2, raycast: true);
        ring.OutlineWidth = 5;
        ring.OutlineColor = Palette.Text.WithAlpha(0.9f);
        var mark = Stretch("Checkmark", toggleObject);
        Image(mark, Palette.Gold, cornerRadius: size / 2);
        var tick = Place("Tick", mark, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f));
        Image(tick, Palette.Night, GameArt.Sprite(CheckPicture));
        var toggle = toggleObject.AddComponent<Toggle>(t =>
        {
            t.Checkmark = mark.GetComponent<Image>();
            t.TargetGraphic = ring;
        });
        var entry = row.AddComponent<SellEntry>(e =>
        {
            e.toggleObject = toggleObject;
            e.toggle = toggle;
            e.holdFill = holdFill;
            e.copiesObject = copies;
            e.copiesLabel = copiesLabel;
        });
        toggle.OnValueChanged.AddListener(entry.OnToggle);
        toggleObject.SetActive(false);
        copies.SetAsLastSibling();
        return entry;
    }

    private static Label MoneyLabel(SceneObject obj, float size, TextAlign align)
    {
        var label = Label(obj, "", size, Palette.Gold, align, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        // Wraps the coin picture in a sprite with the name SellModeBar defines, so text can refer
        // to it by that name. Changing the name in only one place would break the match.
        label.SpriteAsset = new[] { new Sprite(GameArt.Sprite("UI/coin").Picture, SellModeBar.MoneySpriteName) };
        return label;
    }

    /// <summary>
    /// By default the button hangs from the middle of the parent's right edge, as the mode bar
    /// needs; the dialog passes its own anchors.
    /// </summary>
    private static Button PillButton(SceneObject parent, string name, Vector2 position, Vector2 size, Color fill, Color text,
        string key, string defaultText, AudioSource? clickSource, AudioClip? click, float anchorY = 0.5f, float anchorX = 1)
    {
        var obj = Place(name, parent, new Vector2(anchorX, anchorY), position, size);
        var image = Image(obj, fill, cornerRadius: size.Y / 2, raycast: true);
        // Only a fill equal to Palette.Gold gets the light top. Gold with another alpha would
        // count as a different colour and stay flat.
        if (fill == Palette.Gold) image.GradientTop = Color.Hex("FFE08A");
        var label = LocalizedLabel(Stretch("Label", obj, 12), key, defaultText, 46, text, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        var button = obj.AddComponent<Button>();
        // Without an audio source no sound component is added, and the button still works. A
        // source with a null clip does get the component.
        if (clickSource != null)
            obj.AddComponent<ButtonSound>(b =>
            {
                b.buttonSource = clickSource;
                b.clickSound = click;
            });
        return button;
    }
}

/// <summary>What <see cref="SellModeBuilder.Build"/> made.</summary>
public sealed record SellModeParts(SellController Controller, SellModeBar Bar, SellConfirmDialog Dialog);
