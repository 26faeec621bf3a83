using System.Numerics;
using GameSimulation.Animations;
using Ombrix.Engine;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>
/// Builds the Play screen's free-pack chance bar with its coin, and the won-pack presentation that the coin
/// hands over to: a spiral and a pack flying from the coin, over the whole screen, inactive until a pack is won.
/// </summary>
public static class ChanceBar
{
    public const string PackPicture = "UI/pack";
    public static readonly Vector2 Size = LevelBar.Size;
    public const float CoinSize = 200;

    /// <summary>
    /// The bar anchored at the top centre of <paramref name="parent"/>, its centre <paramref name="position"/>
    /// below that edge; returns the match step. With <paramref name="overlayParent"/> the won-pack presentation
    /// is stretched over it at once, as its last child; without, call <see cref="BuildWonPack(ChanceCoin, SceneObject)"/>
    /// once the rest of the screen is built, so that it covers everything. A won match needs it.
    /// </summary>
    public static ChanceCoin Build(SceneObject parent, Vector2 position, SceneObject? overlayParent = null)
    {
        var root = Place("ChanceBar", parent, new Vector2(0.5f, 1), position, Size);
        LevelBar.Panel(root);
        var (progressFill, currentFill) = LevelBar.Track(root, Palette.Accent, Color.Hex("D9CCFF"));

        var text = LevelBar.Pinned("Chance", root, new Vector2(0, 0.5f), new Vector2(232, 44), new Vector2(660, 64), new Vector2(0, 0.5f));
        var chanceLabel = Label(text, "", 40, Palette.Text, TextAlign.Left, bold: true);
        chanceLabel.Wrap = false;
        chanceLabel.ShrinkToFit = true;

        var halo = Place("Halo", root, new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(330, 330));
        Image(halo, Palette.Gold.WithAlpha(0.35f), GameArt.Sprite("UI/glow"));
        var coin = Place("Coin", root, new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(CoinSize, CoinSize));
        var spinner = Stretch("Spinner", coin);
        var front = Stretch("Front", spinner);
        Image(front, Color.White, GameArt.Sprite("Match/chance_coin_front"));
        var back = Stretch("Back", spinner);
        Image(back, Color.White, GameArt.Sprite("Match/chance_coin_back"));
        // Turned half round, so the back reads the right way once the coin itself has turned past its edge.
        back.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        back.SetActive(false);
        var faces = coin.AddComponent<CoinFaces>(f =>
        {
            f.front = front;
            f.back = back;
        });

        var chanceCoin = root.AddComponent<ChanceCoin>(c =>
        {
            c.current = currentFill;
            c.progress = progressFill;
            c.currentChanceText = chanceLabel;
            c.coin = coin;
            c.coinFaces = faces;
            c.rotationObject = spinner.Rect!;
            c.bumpTime = 0.45f;
            // Swells, undershoots and settles back to the coin's own size.
            c.bumpCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.3f, 1.28f), new Keyframe(0.65f, 0.9f), new Keyframe(1, 1));
            c.coinRotateTime = 0.6f;
        });
        if (overlayParent != null) BuildWonPack(chanceCoin, overlayParent);
        return chanceCoin;
    }

    /// <summary>Builds the coin's won-pack presentation over <paramref name="overlayParent"/> (its last child) and hands it to the coin.</summary>
    public static WonOmbrixPackAnimation BuildWonPack(ChanceCoin coin, SceneObject overlayParent) =>
        coin.wonOmbrixPackAnimation = BuildWonPack(overlayParent, coin.coin.Rect!);

    /// <summary>
    /// The won-pack presentation stretched over <paramref name="overlayParent"/>, the pack starting at
    /// <paramref name="startPosition"/>. Built inactive: each activation credits a pack.
    /// </summary>
    public static WonOmbrixPackAnimation BuildWonPack(SceneObject overlayParent, RectTransform startPosition)
    {
        var root = Stretch("WonPack", overlayParent);
        // Inactive before anything is added, so building it in a live scene credits nothing.
        root.SetActive(false);
        var group = root.AddComponent<UIGroup>(g => g.Alpha = 0);
        Image(Stretch("Dim", root), Palette.Night.WithAlpha(0.6f));

        var spiral = Place("Spiral", root, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1000, 1000));
        Image(spiral, Palette.Gold, GameArt.Sprite("Match/spiral"));
        var glow = Place("Glow", spiral, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 760));
        Image(glow, Palette.Accent.WithAlpha(0.75f), GameArt.Sprite("UI/glow"));

        var pack = Place("Pack", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 600));
        Image(pack, Color.White, GameArt.Sprite(PackPicture));
        var plus = Place("Plus", pack, new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(240, 110));
        var plusLabel = Label(plus, "+1", 88, Palette.Gold, bold: true);
        plusLabel.ShadowColor = Color.Black.WithAlpha(0.7f);

        return root.AddComponent<WonOmbrixPackAnimation>(w =>
        {
            w.showTime = 0.8f;
            w.stayTime = 1.2f;
            w.delayTime = 0.8f;
            w.hideTime = 0.5f;
            w.rotationSpeed = 60;
            w.sizeChangeCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
            w.startScale = new Vector3(0.3f, 0.3f, 1);
            w.targetScale = Vector3.One;
            w._uiGroup = group;
            w._spiral = spiral.Rect!;
            w._pack = pack.Rect!;
            w._startPosition = startPosition;
            w._container = root.Rect!;
        });
    }
}
