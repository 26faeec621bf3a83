/*
 * Builds the shop screen and joins its parts through events and shared references. The carousel
 * comes first, since the odds strip, the purchase panel and the pack selection are all given its
 * slider. A swipe goes to ShopPackSelection, while the step buttons, the count field and the buy
 * button call the purchase controller, whose success and refusal events drive the feedback
 * message. Controller and feedback refer to each other, and the confirmation is made after both,
 * so Build sets those last links once the objects exist. The sizes are fixed offsets that fit
 * together, so moving one block can make it overlap its neighbour.
 */
using System.Numerics;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;
using OmbrixPacks.Purchasing;
using UI;
using Widgets.Sliding;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>
/// The Shop tab: the pack kinds on a carousel with its swipe area, and the purchase panel (minus, count field,
/// plus, the total with the coin, the discount badge, buy) with a message after every purchase, and the question
/// before a large purchase over the whole canvas.
/// </summary>
public static class ShopTab
{
    /// <summary>
    /// The floor shadow is placed from this height as well, so it follows the packs when they are
    /// resized.
    /// </summary>
    public static readonly Vector2 PackSize = new(370, 555);
    /// <summary>
    /// BuildPanel derives the panel's position from this height, but the odds strip and the
    /// feedback message have fixed offsets just above it. The panel's top is at 30 + 560 = 590 and
    /// the strip starts at 592, so a taller panel would run into them.
    /// </summary>
    public static readonly Vector2 PanelSize = new(980, 560);
    /// <summary>
    /// StepButton uses a corner radius of 68, half of this, to get a circle; change the two
    /// together.
    /// </summary>
    private const float StepButtonSize = 136;
    private const float ButtonHeight = 140;

    /// <summary>
    /// Without a list of kinds the carousel shows PackKinds.All. An Emblem is optional here, but
    /// the swipe area is not: it is looked up by name after the carousel is built.
    /// </summary>
    public static void Build(SceneObject screen, AudioSource clickSource, AudioClip? click,
        IReadOnlyList<PackKind>? kinds = null)
    {
        screen.Find("Emblem")?.SetActive(false);
        var slider = BuildCarousel(screen, kinds ?? PackKinds.All);
        BuildOdds(screen, slider);
        var feedback = BuildFeedback(screen);
        var (panel, purchase) = BuildPanel(screen, slider, feedback, clickSource, click);
        // The panel needed the feedback for its listeners, so the reference back to the purchase
        // controller can only be set now.
        feedback.purchase = purchase;
        // Over the menus as well: the player answers before doing anything else.
        var canvas = screen.GetComponentInParent<Canvas>()?.SceneObject ?? screen;
        // The dialog is attached after the panel is built, and it falls back to the screen itself
        // when no Canvas is found above it.
        purchase._confirmDialog = BuildConfirmDialog(canvas, clickSource, click);

        var selection = screen.AddComponent<ShopPackSelection>(s =>
        {
            s.slider = slider;
            s.purchasePanel = panel;
        });
        // The path repeats the object names given in BuildCarousel. Renaming either there makes
        // Find return null and this line throw.
        var swipe = screen.Find("Carousel/SwipeArea")!.GetComponent<SlideWidget>()!;
        swipe.onSwipe!.AddListener(selection.Slide);
        screen.AddComponent<ShopKeyboard>(k =>
        {
            k.selection = selection;
            k.purchase = purchase;
        });
    }

    private static PacksSlider BuildCarousel(SceneObject screen, IReadOnlyList<PackKind> kinds)
    {
        var carousel = Place("Carousel", screen, new Vector2(0.5f, 1), new Vector2(0, -462), new Vector2(1080, 680));
        var light = Place("Spotlight", carousel, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(860, 860));
        Image(light, Palette.Accent.WithAlpha(0.55f), GameArt.Sprite("UI/glow"));
        // Its centre is 555 / 2 + 10 = 287.5 below the middle of the carousel, ten under the
        // packs' bottom edge. PreserveAspect is off so that the glow picture flattens to 760 by
        // 120.
        var floor = Place("Floor", carousel, new Vector2(0.5f, 0.5f), new Vector2(0, -PackSize.Y / 2 - 10), new Vector2(760, 120));
        Image(floor, Color.Black.WithAlpha(0.6f), GameArt.Sprite("UI/glow")).PreserveAspect = false;

        // A point without size in the middle of the carousel. The packs all start on it, and their
        // positions are left to the slider.
        var row = Place("Packs", carousel, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // These arrays share one index with the list of kinds: entry i in each belongs to
        // kinds[i]. The slider and CarouselDepth receive them as they are, so keep the order and
        // length equal.
        var packs = new SceneObject[kinds.Count];
        var views = new RectTransform[kinds.Count];
        var tints = new Image[kinds.Count];
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            var pack = Place(kind.Id, row, new Vector2(0.5f, 0.5f), Vector2.Zero, PackSize);
            pack.AddComponent<ShopPack>(p => p.Id = kind.Id);
            // The slider is given the outer pack object and CarouselDepth this inner one, so the
            // two work on different transforms. Art and name hang under the view and therefore
            // follow both.
            var view = Stretch("View", pack);
            var art = Stretch("Art", view);
            tints[i] = Image(art, kind.Tint, GameArt.Sprite(kind.Art));
            // Anchored to the pack's bottom edge with its centre 46 below it; being 66 high, it
            // covers 13 to 79 under the art.
            var name = Place("Name", view, new Vector2(0.5f, 0), new Vector2(0, -46), new Vector2(620, 66));
            var nameLabel = LocalizedLabel(name, kind.NameKey, kind.NameDefault, 46, Palette.Text, bold: true);
            nameLabel.ShadowColor = Color.Black.WithAlpha(0.6f);
            nameLabel.Wrap = false;
            nameLabel.ShrinkToFit = true;
            packs[i] = pack;
            views[i] = view.Rect!;
        }

        var slider = row.AddComponent<PacksSlider>(s =>
        {
            s.packs = packs;
            s.xStep = 380;
            s.zStep = 170;
            s.slideTime = 0.45f;
        });
        row.AddComponent<CarouselDepth>(p =>
        {
            p.packs = packs;
            p.views = views;
            p.tints = tints;
            // The kinds' own tints, in the same order as the images. They are kept apart from the
            // images, so the starting colours remain known after an image's colour changes.
            p.colors = kinds.Select(k => k.Tint).ToArray();
            p.eyeDistance = 680;
            p.turnPerUnit = 0.08f;
            p.dimPerDepth = 0.0022f;
        });

        // Over the packs, so a drag anywhere across the carousel swipes it.
        var swipe = Stretch("SwipeArea", carousel);
        // A fully transparent image: nothing is seen, but it gives the area something that
        // receives the pointer.
        Image(swipe, Color.Clear, raycast: true);
        // The event is created here because Build adds its listener to it straight away.
        swipe.AddComponent<SlideWidget>(w => w.onSwipe = new SwipeEvent());
        return slider;
    }

    /// <summary>Between the carousel and the panel: the chance of each rarity for the middle pack, named and coloured.</summary>
    private static void BuildOdds(SceneObject screen, PacksSlider slider)
    {
        // With its centre at 648 and a height of 112, the strip covers 592 to 704 above the
        // screen's bottom, just clear of the panel's top at 590.
        var odds = Place("Odds", screen, new Vector2(0.5f, 0), new Vector2(0, 648), new Vector2(980, 112));
        var caption = Place("Caption", odds, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(900, 32));
        var captionLabel = LocalizedLabel(caption, "ShopOdds", "Шанс каждой редкости", 28, Palette.Muted, bold: true);
        captionLabel.Wrap = false;
        captionLabel.ShrinkToFit = true;
        var row = Place("Rarities", odds, new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(0, 76));
        // The rarity's number is used as an index into cells, chances and RarityDefaults, so the
        // values must run from 0 without gaps. RarityDefaults has five names; a sixth rarity would
        // need one more, or the loop throws.
        var rarities = Enum.GetValues<Rarity>();
        var cells = new SceneObject[rarities.Length];
        var chances = new Label[rarities.Length];
        foreach (var rarity in rarities)
        {
            // Each cell starts at the same point in a row of zero width; PackOdds gets the cells
            // together with the slider.
            var cell = Place(rarity.ToString(), row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 76));
            var name = Place("Name", cell, new Vector2(0.5f, 1), new Vector2(0, -15), new Vector2(180, 30));
            // The locale key is the word Rarity followed by the enum member's name, so renaming a
            // member also changes the key that is looked up.
            var nameLabel = LocalizedLabel(name, "Rarity" + rarity, RarityDefaults[(int)rarity], 26, rarity.GetColor(), bold: true);
            nameLabel.Wrap = false;
            nameLabel.ShrinkToFit = true;
            var chance = Place("Chance", cell, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(180, 44));
            chances[(int)rarity] = Label(chance, "", 38, Palette.Text, bold: true);
            chances[(int)rarity].Wrap = false;
            chances[(int)rarity].ShrinkToFit = true;
            cells[(int)rarity] = cell;
        }
        odds.AddComponent<PackOdds>(o =>
        {
            o.slider = slider;
            // This is the whole strip with its caption, not the local variable row that holds the
            // cells.
            o.row = odds;
            o.cells = cells;
            o.chances = chances;
        });
    }

    /// <summary>The rarities' names in the locale table's default language, in rarity order.</summary>
    private static readonly string[] RarityDefaults = { "Обычная", "Необычная", "Редкая", "Эпическая", "Легендарная" };

    /// <summary>
    /// The message lies over the odds strip: it covers 603 to 687, inside the strip's 592 to 704.
    /// Build makes it after the strip so that it is drawn on top.
    /// </summary>
    private static PurchaseFeedback BuildFeedback(SceneObject screen)
    {
        var toast = Place("Feedback", screen, new Vector2(0.5f, 0), new Vector2(0, 645), new Vector2(860, 84));
        // Keeps the message from taking taps meant for what lies under it. The same group is
        // handed to PurchaseFeedback below.
        var group = toast.AddComponent<UIGroup>(g => g.BlocksRaycasts = false);
        var background = Image(toast, Palette.Accent, cornerRadius: 42);
        background.ShadowSize = 14;
        var text = Place("Message", toast, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 80));
        var label = Label(text, "", 42, Palette.Text, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        return toast.AddComponent<PurchaseFeedback>(f =>
        {
            f.message = label;
            f.background = background;
            f.group = group;
            f.successColor = Color.Hex("2FA56A").WithAlpha(0.95f);
            f.refusalColor = Palette.Danger.WithAlpha(0.95f);
        });
    }

    /// <summary>
    /// Returns the panel for the pack selection and the controller for the feedback, the keyboard
    /// and the confirmation, which Build connects afterwards.
    /// </summary>
    private static (SceneObject Panel, OmbrixPacksPurchaseController Purchase) BuildPanel(SceneObject screen, PacksSlider slider,
        PurchaseFeedback feedback, AudioSource clickSource, AudioClip? click)
    {
        // The offset is to the panel's centre, so half the height is added to leave 30 below it:
        // 30 + 280 = 310.
        var panel = Place("PurchasePanel", screen, new Vector2(0.5f, 0), new Vector2(0, 30 + PanelSize.Y / 2), PanelSize);
        var panelImage = Image(panel, Palette.Panel, cornerRadius: 56);
        panelImage.GradientTop = Palette.PanelTop;
        panelImage.OutlineWidth = 3;
        panelImage.OutlineColor = Palette.Accent.WithAlpha(0.55f);
        panelImage.ShadowSize = 26;

        var caption = Place("Caption", panel, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(760, 60));
        LocalizedLabel(caption, "ShopQuantity", "Сколько пакетов?", 40, Palette.Muted, bold: true).ShrinkToFit = true;

        // Minus, the field and plus, centred on the panel with even gaps.
        var quantity = Place("Quantity", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(0, StepButtonSize));
        // The row starts with zero width and takes it from its children: 136 + 62 + 340 + 62 + 136
        // = 736, which leaves 122 on each side of the 980 panel. Heights are not controlled, so
        // the field keeps its 124 beside the buttons' 136.
        quantity.AddComponent<HorizontalLayout>(l =>
        {
            l.Spacing = 62;
            l.ControlChildHeight = false;
            l.FitWidth = true;
        });
        // The layout places children in the order they are made, so minus, field and plus must be
        // created in this sequence.
        var minus = StepButton(quantity, "Minus", vertical: false, clickSource, click);
        var field = BuildCountField(quantity);
        var plus = StepButton(quantity, "Plus", vertical: true, clickSource, click);

        var divider = Place("Divider", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(860, 3));
        Image(divider, Palette.Text.WithAlpha(0.1f), cornerRadius: 1.5f);

        var totalCaption = Place("TotalCaption", panel, new Vector2(0.5f, 0.5f), new Vector2(-250, -52), new Vector2(360, 80));
        var totalLabel = LocalizedLabel(totalCaption, "ShopTotal", "Итого", 44, Palette.Muted, TextAlign.Left, bold: true);
        totalLabel.ShrinkToFit = true;
        var price = Place("Price", panel, new Vector2(0.5f, 0.5f), new Vector2(160, -52), new Vector2(540, 96));
        // The tag picks entry 0 of SpriteAsset, which the next line fills with the coin; another
        // sprite put before it would show instead.
        var priceLabel = Label(price, "0 <sprite=0>", 66, Palette.Gold, TextAlign.Right, bold: true);
        priceLabel.SpriteAsset = new[] { GameArt.Sprite("UI/coin") };
        priceLabel.Wrap = false;
        priceLabel.ShrinkToFit = true;

        // Hangs over the panel's top right corner. Before the tilt it reaches 95 - 70 = 25 past
        // the right edge and 52 - 20 = 32 above the top.
        var badge = Place("Discount", panel, new Vector2(1, 1), new Vector2(-70, -20), new Vector2(190, 104));
        badge.Rect!.LocalEulerAngles = new Vector3(0, 0, -10);
        var badgeImage = Image(badge, Palette.Danger, cornerRadius: 52);
        badgeImage.GradientTop = Color.Hex("FF9A7A");
        badgeImage.OutlineWidth = 4;
        badgeImage.OutlineColor = Palette.Gold;
        badgeImage.ShadowSize = 14;
        var discountLabel = Label(badge, "", 54, Palette.Text, bold: true);
        discountLabel.ShadowColor = Color.Black.WithAlpha(0.35f);

        // Half the button's height is added so that its bottom edge sits 36 above the panel's: the
        // centre is at 36 + 70 = 106.
        var buy = Place("BuyButton", panel, new Vector2(0.5f, 0), new Vector2(0, 36 + ButtonHeight / 2), new Vector2(640, ButtonHeight));
        var buyImage = Image(buy, Palette.Gold, cornerRadius: ButtonHeight / 2, raycast: true);
        buyImage.GradientTop = Color.Hex("FFE08A");
        buyImage.ShadowSize = 18;
        var buyButton = buy.AddComponent<Button>();
        // Faded, not disabled, when it cannot buy: a tap still says why.
        var buyLook = buy.AddComponent<UIGroup>();
        Clicks(buy, clickSource, click);
        var buyIcon = Place("Icon", buy, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(84, 84));
        Image(buyIcon, Palette.Night, GameArt.Sprite("UI/tab_shop"));
        var buyText = Place("Label", buy, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(440, 110));
        var buyLabel = LocalizedLabel(buyText, "ShopBuy", "КУПИТЬ", 60, Palette.Night, bold: true);
        buyLabel.ShrinkToFit = true;
        buyLabel.Wrap = false;

        // The controller gets the field and labels it works with here; its _confirmDialog is set
        // by Build, after this method has returned.
        var purchase = panel.AddComponent<OmbrixPacksPurchaseController>(c =>
        {
            c._packsSlider = slider;
            c._priceText = priceLabel;
            c._discountText = discountLabel;
            c._inputField = field;
            c._buyLook = buyLook;
        });
        purchase._onSuccessPurchase.AddListener(feedback.ShowSuccess);
        purchase._onUnSuccessPurchase.AddListener(feedback.ShowRefusal);
        // The step buttons go through the controller rather than changing the field's text, so the
        // count is changed in one place.
        minus.OnClick.AddListener(() => purchase.Add(-1));
        plus.OnClick.AddListener(() => purchase.Add(1));
        // Typing reports twice over: each change goes to one handler and the end of editing to
        // another, so a half-typed count can be treated differently from a finished one.
        field.OnValueChanged.AddListener(purchase.OnCountFieldChanged);
        field.OnEndEdit.AddListener(purchase.OnEndEditCountField);
        buyButton.OnClick.AddListener(purchase.Purchase);
        return (panel, purchase);
    }

    /// <summary>A dimmed backdrop that takes every tap, the count and the total, Cancel and Buy.</summary>
    private static PurchaseConfirmDialog BuildConfirmDialog(SceneObject canvas, AudioSource clickSource, AudioClip? click)
    {
        var (root, dialog, panel, titleLabel) = QuestionFrame.Build("ShopConfirm", canvas, new Vector2(900, 560));
        var body = Place("Body", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 160));
        var bodyLabel = Label(body, "", 46, Palette.Gold, bold: true);
        bodyLabel.SpriteAsset = new[] { GameArt.Sprite("UI/coin") };
        bodyLabel.ShrinkToFit = true;

        // The two buttons are 340 wide with centres at -200 and 200, so they span -370 to -30 and
        // 30 to 370, with a gap of 60 between them.
        var cancel = DialogButton(panel, "Cancel", -200, Palette.Pill, Palette.Text, "SellCancel", "Отмена", clickSource, click);
        var cancelImage = cancel.SceneObject.GetComponent<Image>()!;
        cancelImage.OutlineWidth = 3;
        cancelImage.OutlineColor = Palette.Muted.WithAlpha(0.8f);
        var confirm = DialogButton(panel, "Confirm", 200, Palette.Gold, Palette.Night, "ShopBuy", "КУПИТЬ", clickSource, click);
        confirm.SceneObject.GetComponent<Image>()!.GradientTop = Color.Hex("FFE08A");

        // The component sits on the root, which stays active, while only the dialog below it is
        // switched off. On the dialog itself it would be inactive along with it.
        var component = root.AddComponent<PurchaseConfirmDialog>(d =>
        {
            d.dialog = dialog;
            d.title = titleLabel;
            d.body = bodyLabel;
        });
        cancel.OnClick.AddListener(component.Cancel);
        confirm.OnClick.AddListener(component.Confirm);
        dialog.SetActive(false);
        return component;
    }

    /// <summary>
    /// Places a button by its horizontal distance from the panel's middle, 110 above the bottom
    /// edge. The radius of 65 is half the height of 130. The caller adds an outline or a gradient
    /// to the returned button's image.
    /// </summary>
    private static Button DialogButton(SceneObject panel, string name, float x, Color fill, Color text, string key, string defaultText,
        AudioSource clickSource, AudioClip? click)
    {
        var obj = Place(name, panel, new Vector2(0.5f, 0), new Vector2(x, 110), new Vector2(340, 130));
        Image(obj, fill, cornerRadius: 65, raycast: true);
        var label = LocalizedLabel(Stretch("Label", obj, 12), key, defaultText, 46, text, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        var button = obj.AddComponent<Button>();
        Clicks(obj, clickSource, click);
        return button;
    }

    private static InputField BuildCountField(SceneObject row)
    {
        var obj = Place("CountField", row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 124));
        var image = Image(obj, Palette.Pill, cornerRadius: 30, raycast: true);
        image.OutlineWidth = 3;
        image.OutlineColor = Palette.Accent.WithAlpha(0.8f);
        // Narrower than the field by 20 on each side, so that long counts shrink before they touch
        // the rounded edge.
        var text = Place("Text", obj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 110));
        var label = Label(text, "0", 68, Palette.Text, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        return obj.AddComponent<InputField>(f =>
        {
            f.TextLabel = label;
            f.ContentType = InputContentType.IntegerNumber;
            f.CharacterLimit = 10; // every 32-bit count
        });
    }

    /// <summary>A round button with a bar (minus) or a cross (plus) drawn as shapes, so it stays crisp at any size.</summary>
    private static Button StepButton(SceneObject row, string name, bool vertical, AudioSource clickSource, AudioClip? click)
    {
        var obj = Place(name, row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(StepButtonSize, StepButtonSize));
        var image = Image(obj, Palette.Accent, cornerRadius: 68, raycast: true);
        image.GradientTop = Color.Hex("A48BFF");
        image.ShadowSize = 12;
        var button = obj.AddComponent<Button>();
        Clicks(obj, clickSource, click);
        // Bar and stem have the same centre and swapped sides, 64 by 16 and 16 by 64, so together
        // they form an even cross; without the stem the bar reads as a minus.
        Image(Place("Bar", obj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 16)), Palette.Text, cornerRadius: 8);
        if (vertical) Image(Place("Stem", obj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 64)), Palette.Text, cornerRadius: 8);
        return button;
    }

    /// <summary>
    /// Adds the click sound to an object that is pressed. The clip may be null and is passed on
    /// unchanged.
    /// </summary>
    private static void Clicks(SceneObject obj, AudioSource clickSource, AudioClip? click) =>
        obj.AddComponent<ButtonSound>(b =>
        {
            b.buttonSource = clickSource;
            b.clickSound = click;
        });
}
