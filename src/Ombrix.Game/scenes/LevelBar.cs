using System.Numerics;
using GameSimulation.Animations;
using Ombrix.Engine;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>
/// Builds the Play screen's level bar: the level badge, the bar with its settled and counting fills, the
/// progress text and the "+N" counter with its ticking sound.
/// </summary>
public static class LevelBar
{
    public const string TickSound = "Sounds/count_tick";
    public static readonly Vector2 Size = new(940, 200);

    /// <summary>
    /// The bar anchored at the top centre of <paramref name="parent"/>, its centre <paramref name="position"/>
    /// below that edge; returns its match step.
    /// </summary>
    public static LevelController Build(SceneObject parent, Vector2 position)
    {
        var root = Place("LevelBar", parent, new Vector2(0.5f, 1), position, Size);
        Panel(root);

        var badge = Place("Badge", root, new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(184, 184));
        Image(badge, Color.White, GameArt.Sprite("Match/level_badge"));
        var levelText = Place("Level", badge, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(150, 90));
        var levelLabel = Label(levelText, "", 50, Palette.Text, bold: true);
        levelLabel.Wrap = false;
        levelLabel.ShrinkToFit = true;
        levelLabel.ShadowColor = Color.Black.WithAlpha(0.6f);

        var (countingFill, settledFill) = Track(root, Palette.Gold, Color.Hex("FFF1B8"));

        var progress = Pinned("Progress", root, new Vector2(0, 0.5f), new Vector2(232, 44), new Vector2(500, 64), new Vector2(0, 0.5f));
        var progressLabel = Label(progress, "", 40, Palette.Text, TextAlign.Left, bold: true);
        progressLabel.Wrap = false;
        progressLabel.ShrinkToFit = true;

        var counter = Pinned("Counter", root, new Vector2(1, 0.5f), new Vector2(-36, 44), new Vector2(220, 70), new Vector2(1, 0.5f));
        var counterLabel = Label(counter, "", 48, Palette.Gold, TextAlign.Right, bold: true);
        counterLabel.Wrap = false;
        counterLabel.ShadowColor = Color.Black.WithAlpha(0.6f);
        var tickSource = counter.AddComponent<AudioSource>(s => s.Volume = 0.55f);
        var counting = counter.AddComponent<CountingController>(c =>
        {
            c.text = counterLabel;
            c.countingAudioSource = tickSource;
            c.countAudioClip = GameArt.Clip(TickSound);
        });

        var pop = BuildLevelUpPop(root);

        return root.AddComponent<LevelController>(l =>
        {
            l.levelUpPop = pop;
            l.levelFill = settledFill;
            l.countingProgress = countingFill;
            l.level = levelLabel;
            l.progressCount = progressLabel;
            l.countingController = counting;
            // About three seconds for a win's experience at 60 frames a second, twice that when doubled.
            l.fillStep = 30;
        });
    }

    /// <summary>The "+350 Level 2" pop over the bar's track, hidden until a level is reached.</summary>
    private static LevelUpPop BuildLevelUpPop(SceneObject root)
    {
        // Over the track, so the level and the counted experience above it stay readable.
        var pop = Place("LevelUp", root, new Vector2(0.5f, 0.5f), new Vector2(94, -34), new Vector2(480, 84));
        pop.SetActive(false);
        var group = pop.AddComponent<UIGroup>(g =>
        {
            g.Alpha = 0;
            g.BlocksRaycasts = false;
        });
        var back = Image(pop, Palette.Night.WithAlpha(0.92f), cornerRadius: 42);
        back.OutlineWidth = 4;
        back.OutlineColor = Palette.Gold;
        back.ShadowSize = 18;
        var label = Label(Stretch("Text", pop, inset: 8), "", 48, Palette.Gold, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.ShadowColor = Color.Black.WithAlpha(0.6f);
        return root.AddComponent<LevelUpPop>(p =>
        {
            p.pop = pop;
            p.text = label;
            p.group = group;
            p.rise = 16;
        });
    }

    /// <summary>Like <see cref="UiBuilder.Place"/>, about a given pivot.</summary>
    internal static SceneObject Pinned(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var obj = Node(name, parent);
        obj.Rect!.Place(anchor, position, size, pivot);
        return obj;
    }

    internal static void Panel(SceneObject root)
    {
        var body = Stretch("Panel", root, inset: 12);
        var image = Image(body, Palette.Panel, cornerRadius: 44);
        image.GradientTop = Palette.PanelTop;
        image.OutlineWidth = 3;
        image.OutlineColor = Palette.Accent.WithAlpha(0.55f);
        image.ShadowSize = 20;
    }

    /// <summary>
    /// The bar's track to the right of the badge with two glossy fills: the lower one runs ahead in
    /// <paramref name="aheadColor"/>, the upper one shows the settled value in <paramref name="color"/>.
    /// Both start empty.
    /// </summary>
    internal static (Image Ahead, Image Settled) Track(SceneObject root, Color color, Color aheadColor)
    {
        var track = Pinned("Track", root, new Vector2(0, 0.5f), new Vector2(224, -30), new Vector2(680, 58), new Vector2(0, 0.5f));
        var trackImage = Image(track, Palette.Pill, cornerRadius: 29);
        trackImage.OutlineWidth = 3;
        trackImage.OutlineColor = Color.Black.WithAlpha(0.45f);
        var ahead = Fill(track, "Ahead", aheadColor);
        var settled = Fill(track, "Fill", color);
        var rim = Stretch("Rim", track);
        var rimImage = Image(rim, Color.Clear, cornerRadius: 29);
        rimImage.OutlineWidth = 2;
        rimImage.OutlineColor = Color.White.WithAlpha(0.18f);
        return (ahead, settled);
    }

    private static Image Fill(SceneObject track, string name, Color color)
    {
        var image = Image(Stretch(name, track, inset: 6), color, GameArt.Sprite("Match/bar_fill"), cornerRadius: 23);
        // The gloss is a band, stretched along the bar; only its vertical shading matters.
        image.PreserveAspect = false;
        image.Filled = true;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0;
        return image;
    }
}
