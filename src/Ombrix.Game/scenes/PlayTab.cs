/*
 * Builds the play screen as a tree of scene objects and wires their components to one
 * GameSimulationController. Build makes the controls first, because the controller takes
 * references to them, then hangs the keyboard and the running look on the finished controller. A
 * press on the play button reaches SimulateGame through the button's click listener. BuildOverlays
 * must come after Build: it looks up the coin in the controller's animation list and appends the
 * result screen to that list. The private helpers only create objects and hand back the piece that
 * Build needs for wiring.
 */
using System.Numerics;
using GameSimulation;
using GameSimulation.Animations;
using GameSimulation.UI;
using Ombrix.Engine;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>
/// The Play tab's match screen: the level bar, the pack chance, the play button with its search indicator, the
/// double-reward button, and the driver that runs the steps in the order search, coin, level bar, result screen.
/// </summary>
public static class PlayTab
{
    /// <summary>
    /// The play button and the search indicator are both stretched over an area of this size, and
    /// both take half its height, 170 / 2 = 85, as corner radius, so the ends stay round when the
    /// height changes.
    /// </summary>
    public static readonly Vector2 PlayButtonSize = new(660, 170);
    public static readonly Vector2 LevelBarPosition = new(0, -290);
    public static readonly Vector2 ChanceBarPosition = new(0, -515);

    /// <summary>Builds the tab's controls; the coin and the result screen come later, with what they show above the menus (<see cref="BuildOverlays"/>).</summary>
    public static GameSimulationController Build(SceneObject screen, UIGroup wholeScreen, AudioSource clickSource, AudioClip? click)
    {
        ShrinkEmblem(screen);
        // The offset is measured from the bottom centre of the screen to the centre of the area,
        // so with a height of 170 it covers 245 to 415 above the bottom edge. The double-reward
        // button below it ends at 125 + 62 = 187, and the hint above it starts at 470 - 30 = 440.
        var playArea = Place("PlayArea", screen, new Vector2(0.5f, 0), new Vector2(0, 330), PlayButtonSize);
        var playButton = BuildPlayButton(playArea);
        var finding = BuildFindingPlayers(playArea);
        // This component sits on the shared area, not on either of its two children, so it stays
        // on an active object while the search indicator is switched off.
        var search = playArea.AddComponent<PlayButton>(p =>
        {
            p.playButton = playButton;
            p.findingPlayersButton = finding;
            p.audioSource = clickSource;
            p.buttonClickSound = click;
        });
        var bonus = BuildDoubleReward(screen, clickSource, click);
        var hint = BuildSpeedUpHint(screen);
        var level = LevelBar.Build(screen, LevelBarPosition);
        var coin = ChanceBar.Build(screen, ChanceBarPosition);

        // The array order is the order of the steps. It holds three entries here, and the result
        // screen becomes the fourth in BuildOverlays.
        var controller = screen.AddComponent<GameSimulationController>(c =>
        {
            c.twiceBonus = bonus;
            c.uiGroup = wholeScreen;
            c.animations = new GameSimulationAnimation[] { search, coin, level };
        });
        // BuildPlayButton put the Button on this same object, so the lookup finds it; moving the
        // component to a child would make this null and the next line throw.
        var button = playButton.GetComponent<Button>()!;
        button.OnClick.AddListener(controller.SimulateGame);
        screen.AddComponent<MatchKeyboard>(k => k.controller = controller);
        screen.AddComponent<MatchRunningLook>(l =>
        {
            l.controller = controller;
            l.speedUpHint = hint;
            l.playButton = button;
        });
        return controller;
    }

    /// <summary>
    /// The won pack and the result screen cover the whole window, so they are built after the top bar and the
    /// menu. The steps then run search, coin, level bar, result screen.
    /// </summary>
    public static void BuildOverlays(GameSimulationController controller, SceneObject canvas)
    {
        // Single throws unless the list holds exactly one ChanceCoin, so this fails at once if
        // Build did not put the coin there.
        var coin = controller.animations.OfType<ChanceCoin>().Single();
        ChanceBar.BuildWonPack(coin, canvas);
        var end = MatchEndScreenBuilder.Build(canvas);
        // The field gets a new, longer array, so a reference to the old one taken earlier would
        // lack the result screen. A second call would append a second result screen.
        controller.animations = controller.animations.Append(end).ToArray();
    }

    // The tab's emblem stays as a soft light between the bars and the play button.
    private static void ShrinkEmblem(SceneObject screen)
    {
        // A screen without an emblem, or one whose emblem has no Rect, is left as it is; the rest
        // of the tab does not depend on it.
        var emblem = screen.Find("Emblem");
        if (emblem?.Rect == null) return;
        emblem.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(460, 460));
    }

    private static SceneObject BuildPlayButton(SceneObject area)
    {
        var button = Stretch("PlayButton", area);
        var image = Image(button, Palette.Gold, cornerRadius: PlayButtonSize.Y / 2, raycast: true);
        image.GradientTop = Color.Hex("FFE08A");
        image.ShadowSize = 22;
        // This has to follow the GradientTop assignment, because TintGradient reads that value and
        // throws when it is null.
        TintGradient(button.AddComponent<Button>(), image);
        var icon = Place("Icon", button, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(96, 96));
        Image(icon, Palette.Night, GameArt.Sprite("UI/tab_play"));
        var text = Place("Label", button, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(440, 120));
        var label = LocalizedLabel(text, "PlayMatch", "ИГРАТЬ", 68, Palette.Night, bold: true);
        label.ShrinkToFit = true;
        label.Wrap = false;
        return button;
    }

    /// <summary>
    /// Passes the image's present top colour to the tint component as its base. The colour is read
    /// once, when the component is set up, so a later change to GradientTop does not reach the
    /// component's top field.
    /// </summary>
    private static void TintGradient(Button button, Image image) =>
        button.SceneObject.AddComponent<UI.GradientTint>(g =>
        {
            g.control = button;
            g.image = image;
            g.top = image.GradientTop!.Value;
        });

    /// <summary>
    /// Fills the same area as the play button and starts inactive, so the two occupy one place and
    /// the PlayButton component holds both.
    /// </summary>
    private static SceneObject BuildFindingPlayers(SceneObject area)
    {
        var finding = Stretch("FindingPlayers", area);
        var panel = Image(finding, Palette.Panel, cornerRadius: PlayButtonSize.Y / 2);
        panel.GradientTop = Palette.PanelTop;
        panel.OutlineWidth = 3;
        panel.OutlineColor = Palette.Accent.WithAlpha(0.8f);
        panel.ShadowSize = 22;

        var holder = Place("Box", finding, new Vector2(0, 0.5f), new Vector2(105, 0), new Vector2(96, 96));
        // Made before the square so that it lies beneath it; at 150 against 76 it shows as a glow
        // 37 wide on each side.
        var blurred = Place("Blurred", holder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        Image(blurred, Palette.Accent.WithAlpha(0.9f), GameArt.Sprite("UI/glow"));
        var box = Place("Square", holder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 76));
        var boxImage = Image(box, Palette.Gold, cornerRadius: 16);
        boxImage.GradientTop = Color.Hex("FFE08A");
        var core = Place("Core", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        Image(core, Palette.Night, cornerRadius: 8);

        var text = Place("Label", finding, new Vector2(0.5f, 0.5f), new Vector2(55, 0), new Vector2(460, 110));
        var label = LocalizedLabel(text, "FindingPlayers", "Поиск игроков…", 50, Palette.Text, bold: true);
        label.ShrinkToFit = true;
        label.Wrap = false;

        finding.AddComponent<FindPlayersBox>(f =>
        {
            f.box = box.Rect!;
            f.blurredBox = blurred.Rect!;
        });
        // Switched off last, once its children and the FindPlayersBox have been set up.
        finding.SetActive(false);
        return finding;
    }

    private static TwiceBonus BuildDoubleReward(SceneObject screen, AudioSource clickSource, AudioClip? click)
    {
        var obj = Place("DoubleReward", screen, new Vector2(0.5f, 0), new Vector2(0, 125), new Vector2(600, 124));
        // The radius is half of the 124 height, written as a number, so a new height needs a new
        // radius too.
        var image = Image(obj, Palette.Accent, cornerRadius: 62, raycast: true);
        image.GradientTop = Color.Hex("A48BFF");
        image.ShadowSize = 16;
        // While the bonus runs the button is off: greyed, with the timer still bright beside it.
        var button = obj.AddComponent<Button>(b => b.DisabledTint = new Color(0.55f, 0.55f, 0.62f, 1f));
        TintGradient(button, image);
        obj.AddComponent<UI.ButtonSound>(b =>
        {
            b.buttonSource = clickSource;
            b.clickSound = click;
        });

        var badge = Place("Badge", obj, new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(96, 96));
        Image(badge, Palette.Gold, cornerRadius: 48);
        var ad = Place("AdIcon", badge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58));
        Image(ad, Palette.Night, GameArt.Sprite("UI/ad_video"));

        var caption = Place("Caption", obj, new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(300, 90));
        var captionLabel = LocalizedLabel(caption, "DoubleReward", "x2 награды", 44, Palette.Text, bold: true);
        captionLabel.ShrinkToFit = true;
        captionLabel.Wrap = false;

        var timer = Place("Timer", obj, new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(140, 84));
        Image(timer, Palette.Pill, cornerRadius: 42);
        // The text comes from TwiceBonus itself, so the label starts with the component's own idle
        // text rather than a second copy of it.
        var timerLabel = Label(timer, TwiceBonus.IdleText, 42, Palette.Gold, bold: true);
        timerLabel.Wrap = false;

        return obj.AddComponent<TwiceBonus>(t =>
        {
            t.timer = timerLabel;
            t.button = button;
            // The idle label promises five minutes: the bonus lasts what it says.
            t.minutes = 5;
        });
    }

    private static SceneObject BuildSpeedUpHint(SceneObject screen)
    {
        var hint = Place("SpeedUpHint", screen, new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(940, 60));
        var label = LocalizedLabel(hint, "SpeedUpHint", "Удерживайте пробел или кнопку мыши для ускорения", 34,
            Palette.Muted);
        label.ShrinkToFit = true;
        label.Wrap = false;
        // Starts hidden; Build passes the object to MatchRunningLook as its speedUpHint.
        hint.SetActive(false);
        return hint;
    }
}
