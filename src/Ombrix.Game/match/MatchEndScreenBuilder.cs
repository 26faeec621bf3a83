/*
 * Assembles the result screen's object tree in code and hands its parts to a MatchEndScreen, which
 * later animates them. Build creates the backdrop, glow, spray, word and panel first, because the
 * screen component needs references to them. RewardRow and BuildSpray supply the repeated pieces.
 * The closing steps depend on their order: full colours are cached, then cleared, and the root is
 * deactivated last.
 */
using System.Numerics;
using ExtendedAnimations.TransformAnimation;
using ExtendedAnimations.UIAnimations;
using GameSimulation.UI;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using static Ombrix.Game.Scenes.UiBuilder;

namespace GameSimulation.Animations;

/// <summary>
/// Builds the match result screen as an overlay covering its parent (the Play screen): a dimmed backdrop, the glow,
/// the outcome word, the rewards panel with +money beside the coin and +experience beside the star, and the
/// confetti spray. Positions are canvas units from the parent's centre.
/// </summary>
public static class MatchEndScreenBuilder
{
    /// <summary>
    /// The fade multiplies this by its progress, so the alpha of 0.95 is the strongest the glow
    /// gets on a win.
    /// </summary>
    public static readonly Color WinColor = Palette.Gold.WithAlpha(0.95f);
    public static readonly Color LoseColor = Color.Hex("D9405A").WithAlpha(0.8f);
    public static readonly Color ExperienceColor = Color.Hex("CDBDFF");

    /// <summary>Where the word settles, and its size once grown.</summary>
    public static readonly Vector2 WordPosition = new(0, 360);
    public const float WordSize = 150;

    /// <summary>
    /// Starts 190 units below WordPosition, so the word rises into place.
    /// </summary>
    private static readonly Vector2 WordStart = new(0, 170);
    private static readonly Vector2 PanelPosition = new(0, -110);
    /// <summary>
    /// The index into this array also sets each emitter's shape, size and speed, so reordering the
    /// colours changes more than the tint. Five colours and two cannons make ten emitters.
    /// </summary>
    private static readonly Color[] ConfettiColors =
    {
        Palette.Gold, Palette.Accent, Color.Hex("FF5C9A"), Color.Hex("4DD8FF"), Color.Hex("7BE38A"),
    };

    /// <summary>The result screen under <paramref name="parent"/>, its object inactive until a match shows it.</summary>
    public static MatchEndScreen Build(SceneObject parent)
    {
        var root = Stretch("MatchEndScreen", parent);
        var audio = root.AddComponent<AudioSource>();

        var dim = Image(Stretch("Dim", root), Palette.Night.WithAlpha(0.9f), raycast: true);
        var glowObj = Place("Glow", root, new Vector2(0.5f, 0.5f), WordPosition - new Vector2(0, 80), new Vector2(1250, 1250));
        var glow = Image(glowObj, Color.Clear, GameArt.Sprite("UI/result_glow"));
        var spray = BuildSpray(root);

        var wordObj = Place("Result", root, new Vector2(0.5f, 0.5f), WordPosition, new Vector2(1020, 220));
        var word = Label(wordObj, "", MatchEndScreen.StartFontSize, Palette.Text, bold: true);
        word.Wrap = false;
        word.ShrinkToFit = true;
        word.ShadowColor = Color.Black.WithAlpha(0.55f);
        // The move takes 0.6 s and the screen waits 0.9 s before starting the growth, so the word
        // has settled before it grows. Growth ends about 1.35 s in, well before the fade-out.
        var move = wordObj.AddComponent<AnchoredPositionAnimation>(a =>
        {
            a.startAnchoredPosition = WordStart;
            a.targetAnchoredPosition = WordPosition;
            a.animationTime = 0.6f;
        });
        var grow = wordObj.AddComponent<LabelFontSizeAnimation>(a =>
        {
            a.text = word;
            a.defaultSize = MatchEndScreen.StartFontSize;
            a.targetSize = WordSize;
            a.animationTime = 0.45f;
        });

        var panelObj = Place("Panel", root, new Vector2(0.5f, 0.5f), PanelPosition, new Vector2(820, 420));
        var panel = Image(panelObj, Color.White, GameArt.Sprite("UI/result_panel"));
        // Rows are 170 high and centred 105 above and below the panel's middle, which leaves 40
        // units between them and 20 to the panel's edges.
        var (coin, moneyLabel) = RewardRow(panelObj, "Money", 105, "UI/coin", Palette.Gold);
        var (star, experienceLabel) = RewardRow(panelObj, "Experience", -105, "UI/result_experience", ExperienceColor);

        var screen = root.AddComponent<MatchEndScreen>(s =>
        {
            s.glow = glow;
            s.winColor = WinColor;
            s.loseColor = LoseColor;
            s.spray = spray;
            s.experience = experienceLabel;
            s.money = moneyLabel;
            s.gameResultText = word;
            // These fade in to their own cached colours, matched by index. The glow is left out
            // because its colour depends on the outcome and the screen tints it separately.
            s.animatedObjects = new Graphic[] { dim, word, panel, coin, moneyLabel, star, experienceLabel };
            s.gameResultPositionAnimation = move;
            s.fontSizeAnimation = grow;
            s.audioSource = audio;
            s.winSound = GameArt.Clip("Sounds/win");
            s.loseSound = GameArt.Clip("Sounds/lose");
        });
        // Must run before the loop below clears the graphics: cached afterwards, the full colours
        // would be transparent and the fade would show nothing.
        screen.CacheColors();
        foreach (var graphic in screen.animatedObjects) graphic.Color = Color.Clear;
        // Being inactive here is what makes the step show itself for its run and hide again
        // afterwards.
        root.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Returns both graphics so the caller can add them to the fading list and give the label to
    /// the screen, which replaces "+0" with the real amount. The icon ends at x -158 and the label
    /// begins at -130, a gap of 28.
    /// </summary>
    private static (Image Icon, Label Amount) RewardRow(SceneObject panel, string name, float y, string icon, Color color)
    {
        var row = Place(name, panel, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(700, 170));
        var iconImage = Image(Place("Icon", row, new Vector2(0.5f, 0.5f), new Vector2(-220, 0), new Vector2(124, 124)),
            Color.White, GameArt.Sprite(icon));
        var amount = Label(Place("Amount", row, new Vector2(0.5f, 0.5f), new Vector2(90, 0), new Vector2(440, 150)), "+0", 104,
            color, TextAlign.Left, bold: true);
        amount.Wrap = false;
        amount.ShrinkToFit = true;
        return (iconImage, amount);
    }

    // Two cannons below the panel's corners firing up and inwards, one emitter per colour and cannon, each colour at
    // its own speed so the pieces scatter over the screen.
    private static SceneObject BuildSpray(SceneObject root)
    {
        var spray = Place("Spray", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var emitters = new List<ParticleEmitter>();
        foreach (float side in new[] { -1f, 1f })
        {
            // The panel's lower corners lie at x ±410, y -320, so each cannon sits 60 units
            // further out and 100 lower.
            var cannon = Place(side < 0 ? "Left" : "Right", spray, new Vector2(0.5f, 0.5f), new Vector2(side * 470, -420),
                new Vector2(10, 10));
            for (int i = 0; i < ConfettiColors.Length; i++)
            {
                int index = i;
                var obj = Place("Confetti" + i, cannon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
                emitters.Add(obj.AddComponent<ParticleEmitter>(e =>
                {
                    // Indexes 0, 2 and 4 are strips of size 46, while 1 and 3 are diamonds of size
                    // 34.
                    e.Texture = GameArt.Sprite(index % 2 == 0 ? "UI/confetti_strip" : "UI/confetti_diamond").Picture;
                    e.StartColor = ConfettiColors[index];
                    e.StartSize = index % 2 == 0 ? 46 : 34;
                    // Ranges from 1150 for the first colour to 1590 for the fifth.
                    e.StartSpeed = 1150 + 110 * index;
                    // The sign is flipped to aim inwards: the left cannon, side -1, gets x +0.36.
                    e.Direction = new Vector2(-side * 0.36f, 1);
                    e.Spread = 38;
                    e.Gravity = 1000;
                    e.Lifetime = 3.2f;
                    e.EmissionRate = 26;
                    e.RotationSpeed = 620;
                    e.MaxParticles = 60;
                    // Read before this emitter joins the list, so the count runs from 0 to 9 and
                    // the seeds from 7 to 16, and no two emitters share one.
                    e.Seed = 7 + emitters.Count;
                }));
            }
        }
        spray.AddComponent<ConfettiSpray>(c => c.emitters = emitters.ToArray());
        return spray;
    }
}
