/*
 * Builds the whole main menu scene in one pass. Build makes the camera, the click sound and the
 * canvas, then one screen per entry of Tabs, and lets the tab classes fill them. The top bar and
 * the bottom menu follow, and after them the match overlays and banners. Tabs, the screens and the
 * menu elements share one index, so an element switches the screen of the same position through
 * its selected and unselected listeners. The finished root is added to the scene at the end.
 */
using System.Numerics;
using Loading;
using MoneyManagement;
using Ombrix.Engine;
using UI;
using UI.BottomMenu;
using UI.Settings;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>
/// The main menu: one root with the main-scene holder, a top bar (money, sound switch), the four screens
/// and the bottom menu that switches between them.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    /// <summary>
    /// Both bar heights also decide how much room the screens get between the bars, so a change
    /// here moves the screens' content as well.
    /// </summary>
    public const float TopBarHeight = 170;
    public const float BottomMenuHeight = 230;

    /// <summary>The tabs in menu order: object name, locale keys and default texts, icon.</summary>
    public static readonly TabInfo[] Tabs =
    {
        new("Play", "TabPlay", "Играть", "PlayTitle", "Матчи", "UI/tab_play"),
        new("Packs", "TabPacks", "Пакеты", "PacksTitle", "Ваши пакеты", "UI/tab_packs", "UI/pack"),
        new("Shop", "TabShop", "Магазин", "ShopTitle", "Магазин пакетов", "UI/tab_shop"),
        new("Collection", "TabCollection", "Коллекция", "CollectionTitle", "Коллекция", "UI/tab_collection"),
    };

    public static void Build(Scene scene)
    {
        var root = new SceneObject("Game");
        root.AddComponent<GameSceneHolder>();

        MainCamera(root);

        var audio = new SceneObject("Audio", root);
        var clickSource = audio.AddComponent<AudioSource>();
        // May be null when the sound cannot be loaded, so the code that receives the clip takes a
        // nullable one.
        var click = GameArt.Clip("Sounds/click");

        var canvas = Canvas("Canvas", root);
        // A match takes the pointer from the whole screen, the menus included, so the player stays until it ends.
        var wholeScreen = canvas.AddComponent<UIGroup>();
        Backdrop(canvas);

        var screens = Stretch("Screens", canvas);
        // Cuts both bars off the full canvas and shifts the centre by half their difference. On a
        // canvas 1920 high the screens are 1520 high and sit 30 units up, so 170 stay free at the
        // top and 230 at the bottom.
        screens.Rect!.SizeDelta = new Vector2(0, -(TopBarHeight + BottomMenuHeight));
        screens.Rect.AnchoredPosition = new Vector2(0, (BottomMenuHeight - TopBarHeight) / 2);
        // Made into an array at once: each screen is built a single time, and the tab builders and
        // the bottom menu all use the same objects. Its order is that of Tabs.
        var screenObjects = Tabs.Select(t => BuildScreen(screens, t)).ToArray();
        // Back from the opening stage, the load names the kind it opened.
        PacksTab.Build(screenObjects[Array.FindIndex(Tabs, t => t.Name == "Packs")], clickSource, click, scene.Argument);
        ShopTab.Build(screenObjects[Array.FindIndex(Tabs, t => t.Name == "Shop")], clickSource, click);
        // Tabs are found by name, so reordering the menu is free, but renaming one must be done
        // here too: a name not found gives -1 and the array access throws. The canvas is passed as
        // well, as the parent for what has to cover more than this screen.
        CollectionTab.Build(screenObjects[Array.FindIndex(Tabs, t => t.Name == "Collection")], canvas, clickSource, click);
        var match = PlayTab.Build(screenObjects[Array.FindIndex(Tabs, t => t.Name == "Play")], wholeScreen, clickSource, click);

        BuildTopBar(canvas, clickSource, click);
        BuildBottomMenu(canvas, screenObjects, clickSource, click);
        // Split from PlayTab.Build so that the overlays are added to the canvas after the two
        // bars.
        PlayTab.BuildOverlays(match, canvas);
        CompletionBanner.Build(canvas, TopBarHeight);
        StorageNoticeBanner.Build(canvas, TopBarHeight);

        // Added last, when the tree is complete.
        scene.Add(root);
    }

    private static SceneObject BuildScreen(SceneObject parent, TabInfo tab)
    {
        var screen = Stretch(tab.Name, parent);
        var title = Band("Title", screen, 1, 160);
        title.Rect!.AnchoredPosition = new Vector2(0, -30);
        LocalizedLabel(title, tab.TitleKey, tab.TitleDefault, 76, Palette.Text, bold: true).ShadowColor = Color.Black.WithAlpha(0.5f);

        // CollectionTab looks this object up by name to hide it, so the name has to stay.
        var emblem = Place("Emblem", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(560, 560));
        Image(emblem, Palette.Accent.WithAlpha(0.35f), GameArt.Sprite("UI/glow"));
        // Only a tab with artwork shows a tall picture here; the others show their menu icon
        // enlarged.
        if (tab.Artwork is { } artwork)
        {
            var art = Place("Artwork", emblem, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 540));
            Image(art, Color.White, GameArt.Sprite(artwork));
        }
        else
        {
            var icon = Place("Icon", emblem, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            Image(icon, Palette.Text.WithAlpha(0.9f), GameArt.Sprite(tab.Icon));
        }
        // Each screen starts off; BuildTab later switches on the one that belongs to the selected
        // tab.
        screen.SetActive(false);
        return screen;
    }

    private static void BuildTopBar(SceneObject canvas, AudioSource clickSource, AudioClip? click)
    {
        var bar = Band("TopBar", canvas, 1, TopBarHeight);
        var barImage = Image(bar, Palette.Panel);
        barImage.GradientTop = Palette.PanelTop;
        barImage.ShadowSize = 24;

        // The pill spans 30 to 430 from the left edge. Inside it the coin takes 16 to 100 and the
        // amount 110 to 370. A corner radius of 52 is half the height, which makes the ends round.
        var money = Place("Money", bar, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(400, 104));
        Image(money, Palette.Pill, cornerRadius: 52);
        var coin = Place("Icon", money, new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(84, 84));
        Image(coin, Color.White, GameArt.Sprite("UI/coin"));
        var value = Place("Value", money, new Vector2(0, 0.5f), new Vector2(240, 0), new Vector2(260, 90));
        var valueLabel = Label(value, "0", 54, Palette.Gold, TextAlign.Left, bold: true);
        // Any balance the store holds stays on one line inside the pill, shrunk when it is long.
        valueLabel.Wrap = false;
        valueLabel.ShrinkToFit = true;
        value.AddComponent<TextMoneyObserver>(o =>
        {
            o._text = valueLabel;
            o.countUpTime = 0.9f;
        });

        var sound = Place("Sound", bar, new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(116, 116));
        Image(sound, Palette.Pill, cornerRadius: 58, raycast: true);
        var soundIcon = Place("Icon", sound, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
        // Has no sprite yet: the toggle below gets the image together with the sprites for both
        // states.
        var soundImage = Image(soundIcon, Palette.Text);
        sound.AddComponent<SoundSettingsToggle>(t =>
        {
            t.image = soundImage;
            t.enabledSprite = GameArt.Sprite("UI/sound_on");
            t.disabledSprite = GameArt.Sprite("UI/sound_off");
        });
        sound.AddComponent<ButtonSound>(b =>
        {
            b.buttonSource = clickSource;
            b.clickSound = click;
        });
    }

    private static void BuildBottomMenu(SceneObject canvas, SceneObject[] screens, AudioSource clickSource, AudioClip? click)
    {
        var menu = Band("BottomMenu", canvas, 0, BottomMenuHeight);
        var menuImage = Image(menu, Palette.Panel, raycast: true);
        menuImage.GradientTop = Palette.PanelTop;
        menuImage.ShadowSize = 24;

        var elements = new BottomMenuElement[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
            elements[i] = BuildTab(menu, i, screens[i], clickSource, click);
        // The controller gets the elements in menu order, after all of them are built with their
        // listeners attached.
        menu.AddComponent<BottomMenuController>(c => c.bottomMenuElements = elements);
        CardCloseUpBuilder.MenuCount(elements[Array.FindIndex(Tabs, t => t.Name == "Collection")].SceneObject);
    }

    private static BottomMenuElement BuildTab(SceneObject menu, int index, SceneObject screen, AudioSource clickSource, AudioClip? click)
    {
        var tab = Tabs[index];
        var obj = Node(tab.Name, menu);
        var rect = obj.Rect!;
        // Gives each tab an equal share of the menu's width: with four tabs, index 1 runs from
        // 0.25 to 0.5. The cast to float matters, since whole number division would give 0 for
        // these fractions.
        rect.AnchorMin = new Vector2(index / (float)Tabs.Length, 0);
        rect.AnchorMax = new Vector2((index + 1) / (float)Tabs.Length, 1);
        rect.SizeDelta = Vector2.Zero;
        // Invisible, but it makes the tab's whole area react to the pointer, not just the icon and
        // the caption.
        Image(obj, Color.Clear, raycast: true);

        var highlight = Place("Highlight", obj, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(230, 190));
        var highlightImage = Image(highlight, Palette.Accent.WithAlpha(0.28f), cornerRadius: 40);
        highlightImage.OutlineWidth = 2;
        highlightImage.OutlineColor = Palette.Accent.WithAlpha(0.7f);

        var icon = Place("Icon", obj, new Vector2(0.5f, 0.5f), new Vector2(0, 32), new Vector2(100, 100));
        var iconImage = Image(icon, Palette.Muted, GameArt.Sprite(tab.Icon));

        var caption = Place("Label", obj, new Vector2(0.5f, 0.5f), new Vector2(0, -58), new Vector2(260, 56));
        var captionLabel = LocalizedLabel(caption, tab.LabelKey, tab.LabelDefault, 36, Palette.Muted, bold: true);

        obj.AddComponent<ButtonSound>(b =>
        {
            b.buttonSource = clickSource;
            b.clickSound = click;
        });
        // The first entry of Tabs is the one open at the start, so the order of that array also
        // decides the opening screen.
        bool selected = index == 0;
        var element = obj.AddComponent<BottomMenuElement>(e =>
        {
            e.selected = selected;
            e.targetIcon = icon.Rect;
            e.icon = iconImage;
            e.selectedColor = Palette.Gold;
            e.unselectedColor = Palette.Muted;
            e.selectedSize = new Vector3(1.18f, 1.18f, 1);
            e.unselectedSize = new Vector3(0.92f, 0.92f, 1);
            e.animationTime = 0.35f;
            // The listeners keep this tab's own screen, highlight and caption, so selecting one
            // tab does nothing to another; the old one is switched off by its own unselected
            // event.
            e.onSelected.AddListener(() => Show(true));
            e.onUnSelected.AddListener(() => Show(false));
        });
        // The tab applies its first state on its first frame, one frame after the scene appears: built in that state
        // already, the scene's first drawn frame shows the selected tab with its screen, not every highlight and none.
        Show(selected);
        // Show leaves the icon alone because the element animates its colour and size, so its
        // starting look is set by hand from the element's own values.
        iconImage.Color = selected ? element.selectedColor : element.unselectedColor;
        icon.Rect!.LocalScale = selected ? element.selectedSize : element.unselectedSize;
        return element;

        // Used both for the starting state and by the listeners, so the two cannot drift apart.
        void Show(bool on)
        {
            screen.SetActive(on);
            highlight.SetActive(on);
            captionLabel.Color = on ? Palette.Text : Palette.Muted;
        }
    }
}

/// <summary>What one tab of the main menu shows.</summary>
public sealed record TabInfo(string Name, string LabelKey, string LabelDefault, string TitleKey, string TitleDefault, string Icon,
    string? Artwork = null);
