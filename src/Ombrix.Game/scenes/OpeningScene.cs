using System.Numerics;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Opening;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>
/// "Opening": a dark stage, the rarity glow behind the pack, the pack, the full-window input area, the drag hint,
/// the back control, the revealed card, its rarity's announcement and the effects, and once it is flipped the way
/// to the next pack of the kind or all of them. The load names the pack kind
/// it opens (its id as the scene's argument); a plain load opens a standard pack.
/// </summary>
public static class OpeningScene
{
    public const string Name = "Opening";
    /// <summary>
    /// Has the same 2:3 shape as the 512 x 768 art, which lets BuildPack use a single scale for
    /// width and height.
    /// </summary>
    public static readonly Vector2 PackSize = new(560, 840);
    /// <summary>Where the pack, its glow and the revealed card stand: the card takes the pack's place.</summary>
    public static readonly Vector2 StagePosition = CardReveal.Position;

    // The art's tear line, in pixels of the 512 x 768 pack picture (tools/Ombrix.ArtGen OpeningArt.TearY ± Ragged).
    private const float ArtWidth = 512, StripPixels = 134, BodyPixels = 646;

    /// <summary>Loads the stage for a pack of <paramref name="kind"/>.</summary>
    public static void Load(PackKind kind) => SceneManager.LoadScene(Name, kind.Id);

    public static void Build(Scene scene)
    {
        var kind = PackKinds.FindOrStandard(scene.Argument);
        var root = new SceneObject("Opening");
        new SceneObject("Main Camera", root).AddComponent<Camera>(c =>
        {
            c.BackgroundColor = Color.Hex("04040C");
            c.TaggedMain = true;
        });
        var audio = new SceneObject("Audio", root).AddComponent<AudioSource>();

        var canvas = Canvas("Canvas", root);
        var backdrop = Image(Stretch("Background", canvas), Color.White, GameArt.Sprite("Opening/stage"));
        backdrop.CoverRect = true;
        var glow = BuildGlow(canvas);
        var stage = Stretch("Stage", canvas);
        var effect = CardReveal.BuildEffect(canvas);
        var announcement = CardReveal.BuildAnnouncement(canvas);

        var input = Stretch("InputArea", canvas);
        Image(input, Color.Clear, raycast: true);
        var ui = input.AddComponent<OpeningUiController>();
        var hint = BuildHint(canvas);
        BuildBackControl(canvas, ui);

        var controller = input.AddComponent<PackOpeningController>(c =>
        {
            c.packTemplate = new Prefab(() => BuildPack(kind));
            c.cardVisualizerTemplate = CardReveal.CardTemplate();
            c.openingGlowController = glow;
            c.openingEffect = effect;
            c.audioSource = audio;
            c.opened = GameArt.Clip(CardReveal.OpenSound);
            c.cardRotated = GameArt.Clip(CardReveal.FlipSound);
            c.ownSound = GameArt.Clip(RevealScale.LegendarySound);
            c.announcement = announcement;
            c.stage = stage;
            c.onProgressChanged.AddListener(glow.SetProgress);
            c.onProgressChanged.AddListener(hint.SetProgress);
        });
        BuildFlipHint(canvas, controller);
        // Over the stage's input area, under the back control: its taps skip while the packs are torn.
        var sequence = OpenAllSequence.Build(canvas, controller);
        sequence.hidden = new[] { canvas.Find("FlipHint")!, canvas.Find("Hint")! };
        var choice = NextPackChoice.Build(canvas, controller, sequence);
        canvas.Find("Back")?.SetAsLastSibling();
        // Along the bottom, under the hints: the card and its rarity's announcement stay in view.
        UI.CompletionBanner.Build(canvas, top: 40, revealedBy: controller, atBottom: true);
        input.AddComponent<OpeningKeyboard>(k =>
        {
            k.controller = controller;
            k.ui = ui;
            k.choice = choice;
            k.sequence = sequence;
        });
        scene.Add(root);
    }

    /// <summary>
    /// The image and the glow controller share one new material, so what the controller sets on it
    /// shows on the image. Giving either its own copy would break that link.
    /// </summary>
    private static OpeningGlowController BuildGlow(SceneObject canvas)
    {
        var obj = Place("Glow", canvas, new Vector2(0.5f, 0.5f), StagePosition, new Vector2(1500, 1500));
        var material = new Material("glow");
        material.SetFloat("_Intensity", 1.6f);
        material.SetFloat("_Additive", 1);
        var image = Image(obj, Color.White, GameArt.Sprite("Opening/glow_halo"));
        image.Material = material;
        return obj.AddComponent<OpeningGlowController>(g => g.material = material);
    }

    /// <summary>The pack template: a strip and a body laid over each other at the tear line, posed by the animation controller.</summary>
    public static SceneObject BuildPack(PackKind kind)
    {
        float scale = PackSize.X / ArtWidth;
        var pack = SceneObject.Ui("Pack");
        pack.Rect!.Place(new Vector2(0.5f, 0.5f), StagePosition, PackSize);
        var group = pack.AddComponent<UIGroup>(g => g.BlocksRaycasts = false);

        var shadow = Place("Shadow", pack, new Vector2(0.5f, 0), new Vector2(0, -20), new Vector2(520, 90));
        Image(shadow, Color.Black.WithAlpha(0.55f), GameArt.Sprite("UI/glow")).PreserveAspect = false;

        var body = SceneObject.Ui("Body", pack);
        body.Rect!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(PackSize.X, BodyPixels * scale), new Vector2(0.5f, 0));
        var bodyImage = Image(body, kind.Tint, GameArt.Sprite("Opening/pack_body"));

        // Light from inside the pack, in the hidden card's colour, spilling out along the tear as it opens.
        var tearLight = Place("TearLight", pack, new Vector2(0.5f, 1), new Vector2(0, 30 - StripPixels * scale), new Vector2(PackSize.X * 1.3f, 520));
        var lightMaterial = new Material("glow");
        lightMaterial.SetFloat("_Additive", 1);
        lightMaterial.SetFloat("_Intensity", 1.8f);
        var tearLightImage = Image(tearLight, Color.Clear, GameArt.Sprite("Opening/glow_halo"));
        tearLightImage.PreserveAspect = false;
        tearLightImage.Material = lightMaterial;

        var strip = SceneObject.Ui("Strip", pack);
        var stripRest = new Vector2(PackSize.X / 2, -StripPixels * scale);
        strip.Rect!.Place(new Vector2(0.5f, 1), stripRest, new Vector2(PackSize.X, StripPixels * scale), new Vector2(1, 0));
        var stripImage = Image(strip, kind.Tint, GameArt.Sprite("Opening/pack_strip"));

        var animator = pack.AddComponent<Animator>();
        var pose = pack.AddComponent<PackArtPose>(p =>
        {
            p.root = pack.Rect;
            p.strip = strip.Rect;
            p.body = body.Rect;
            p.stripImage = stripImage;
            p.bodyImage = bodyImage;
            p.group = group;
            p.tearLight = tearLight.Rect!;
            p.tearLightImage = tearLightImage;
            p.tearLightMaterial = lightMaterial;
            p.StripRest = stripRest;
            p.tint = kind.Tint;
        });
        pose.Attach(animator);
        pack.AddComponent<StandardPack>(p =>
        {
            p.Id = kind.Id;
            p.animationController = animator;
        });
        return pack;
    }

    /// <summary>
    /// The group lets the pointer through, so a drag that begins on the hint still reaches the
    /// input area beneath it.
    /// </summary>
    private static OpeningHint BuildHint(SceneObject canvas)
    {
        var hint = Place("Hint", canvas, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(900, 220));
        var group = hint.AddComponent<UIGroup>(g => g.BlocksRaycasts = false);
        var text = Place("Text", hint, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 80));
        LocalizedLabel(text, "OpeningHint", "Проведите вправо", 50, Palette.Text, bold: true)
            .ShadowColor = Color.Black.WithAlpha(0.6f);
        var track = Place("Track", hint, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 14));
        Image(track, Palette.Text.WithAlpha(0.18f), cornerRadius: 7);
        // Starts 80 left of the middle of the track, which reaches 210 to either side.
        var arrow = Place("Arrow", hint, new Vector2(0.5f, 0), new Vector2(-80, 60), new Vector2(120, 90));
        Label(arrow, "»", 96, Palette.Gold, bold: true);
        return hint.AddComponent<OpeningHint>(h =>
        {
            h.group = group;
            h.arrow = arrow.Rect!;
        });
    }

    private static void BuildFlipHint(SceneObject canvas, PackOpeningController controller)
    {
        var hint = Place("FlipHint", canvas, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(900, 100));
        var group = hint.AddComponent<UIGroup>(g => g.BlocksRaycasts = false);
        var label = LocalizedLabel(hint, "OpeningFlipHint", "Нажмите дважды, чтобы перевернуть карту", 42, Palette.Text.WithAlpha(0.85f), bold: true);
        label.ShadowColor = Color.Black.WithAlpha(0.6f);
        hint.AddComponent<FlipHint>(h =>
        {
            h.controller = controller;
            h.group = group;
            h.label = label;
        });
    }

    private static void BuildBackControl(SceneObject canvas, OpeningUiController ui)
    {
        // Measured from the top left corner to the centre: the 220 x 104 pill starts 40 from the
        // left and 58 from the top.
        var back = Place("Back", canvas, new Vector2(0, 1), new Vector2(150, -110), new Vector2(220, 104));
        var pill = Image(back, Palette.PanelTop, cornerRadius: 52, raycast: true);
        pill.OutlineWidth = 2;
        pill.OutlineColor = Color.White.WithAlpha(0.22f);
        var label = Place("Label", back, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 90));
        LocalizedLabel(label, "OpeningBack", "« Назад", 44, Palette.Text, bold: true);
        back.AddComponent<Button>().OnClick.AddListener(ui.Back);
    }
}
