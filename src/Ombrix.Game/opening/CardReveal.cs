using System.Numerics;
using ExtendedAnimations;
using ExtendedAnimations.TransformAnimation;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;
using static Ombrix.Game.Scenes.UiBuilder;

namespace OmbrixPacks.Opening;

/// <summary>
/// Builds the reveal's pieces for the "Opening" canvas (1080 x 1920 reference): the card template that the
/// opening copies when the pack opens, and the burst effect. Everything here is scene configuration.
/// </summary>
public static class CardReveal
{
    public const string CardnameStyle = "CardnameOpening";
    public const string MoneySpriteName = "money_yellow_offset";
    public const string OpenSound = "Sounds/open";
    public const string FlipSound = "Sounds/flip";
    public static readonly Vector2 CardSize = new(760, 1110);

    /// <summary>Where the card and the burst sit: a little above the middle of their parent, where the pack stands.</summary>
    public static readonly Vector2 Position = new(0, 80);

    private static readonly string[] FrameNames = { "common", "uncommon", "rare", "epic", "legendary" };

    /// <summary>The frame picture of a rarity's card (the common one for a rarity the game does not know).</summary>
    public static string FramePicture(Rarity rarity) =>
        "UI/card_frame_" + FrameNames[(int)rarity >= 0 && (int)rarity < FrameNames.Length ? (int)rarity : 0];

    /// <summary>The revealed-card template: its root carries <see cref="CardVisualizer"/> and <see cref="CardRotate"/>.</summary>
    public static Prefab CardTemplate() => new(BuildCard);

    /// <summary>Copies the card under <paramref name="parent"/> and shows <paramref name="card"/> with what the collection holds of it.</summary>
    public static CardVisualizer Show(SceneObject parent, Card card, int copiesOwned)
    {
        var visualizer = CardTemplate().Instantiate(parent).GetComponent<CardVisualizer>()!;
        visualizer.Show(card, copiesOwned);
        return visualizer;
    }

    /// <summary>The card object, at <see cref="Position"/> in its parent, popping in when it appears.</summary>
    public static SceneObject BuildCard()
    {
        TextStyles.Register(CardnameStyle, size: 74, bold: true);
        var root = SceneObject.Ui("RevealedCard");
        root.Rect!.Place(new Vector2(0.5f, 0.5f), Position, CardSize);
        var visual = Stretch("Visual", root);

        // Its texture is the frame of the card shown: only that one is loaded.
        var frameMaterial = new Material("card_frame");
        var frame = Stretch("Frame", visual);
        frame.AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            i.Material = frameMaterial;
        });

        var front = Stretch("Front", visual);
        var picture = Place("Picture", front, new Vector2(0.5f, 1), new Vector2(0, -301), new Vector2(615, 461));
        var pictureImage = Image(picture, Color.White);

        var description = Place("Description", front, new Vector2(0.5f, 1), new Vector2(0, -703), new Vector2(650, 236));
        var descriptionLabel = Label(description, "", 60, Palette.Text);
        descriptionLabel.ShrinkToFit = true;
        descriptionLabel.LineSpacing = 1.1f;
        descriptionLabel.ShadowColor = Color.Black.WithAlpha(0.6f);

        var renown = Place("Renown", front, new Vector2(0.5f, 1), new Vector2(0, -947), new Vector2(380, 100));
        var renownLabel = Label(renown, "", 58, Palette.Gold, bold: true);
        renownLabel.Wrap = false;
        renownLabel.ShrinkToFit = true;
        renownLabel.SpriteAsset = new[] { new Sprite(GameArt.Sprite("UI/coin").Picture, MoneySpriteName) };

        var back = Stretch("Back", visual);
        // The back covers the frame's face panels, so the turned card reads as a card back, not an empty card.
        Image(Stretch("Cover", back, inset: 26), Palette.Panel.WithAlpha(1), cornerRadius: 40);
        var emblem = Place("Emblem", back, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 360));
        Image(emblem, Palette.Text.WithAlpha(0.85f), GameArt.Sprite("UI/tab_packs"));
        back.SetActive(false);

        var owned = Place("Owned", root, new Vector2(0.5f, 0), new Vector2(0, -80), new Vector2(820, 96));
        Image(owned, Palette.Pill, cornerRadius: 48);
        var ownedLabel = Label(owned, "", 46, Palette.Text, bold: true);
        ownedLabel.Wrap = false;
        ownedLabel.ShrinkToFit = true;
        // Shown once the caller says what the collection holds of the card.
        owned.SetActive(false);

        root.AddComponent<CardVisualizer>(v =>
        {
            v.cardImage = pictureImage;
            v.cardDescription = descriptionLabel;
            v.renownCount = renownLabel;
            v.ownedCount = ownedLabel;
            v.cardMaterial = frameMaterial;
            v.textureRareVariants = FrameVariants();
        });
        root.AddComponent<CardRotate>(r =>
        {
            r.card = visual.Transform;
            r.rotationTime = 0.9f;
            // A full turn: the card shows its back half-way and ends face up, readable until the scene returns.
            r.from = Vector3.Zero;
            r.to = new Vector3(0, 360, 0);
            r.front = front;
            r.back = back;
        });
        var pop = root.AddComponent<LocalScaleAnimation>(a =>
        {
            a.startScale = new Vector3(0.55f, 0.55f, 1);
            a.targetScale = Vector3.One;
            a.animationTime = 0.35f;
        });
        root.AddComponent<ActivationAnimationsPlayer>(p => p.extendedAnimations = new ExtendedAnimation[] { pop });
        return root;
    }

    private static TextureRareVariant[] FrameVariants()
    {
        var variants = new TextureRareVariant[FrameNames.Length];
        for (int i = 0; i < FrameNames.Length; i++)
            variants[i] = new TextureRareVariant { rarity = (Rarity)i, picturePath = FramePicture((Rarity)i) };
        return variants;
    }

    /// <summary>
    /// The rarity's name above the card, hidden until announced. Its shadow keeps it legible over the glow; a pill
    /// behind it would cost a common card's reveal more vertices than its smaller burst saves.
    /// </summary>
    public static RarityAnnouncement BuildAnnouncement(SceneObject parent)
    {
        var obj = Place("Announcement", parent, new Vector2(0.5f, 0.5f), Position + new Vector2(0, CardSize.Y / 2 + 95), new Vector2(700, 130));
        var group = obj.AddComponent<UIGroup>(g => g.BlocksRaycasts = false);
        var text = Place("Name", obj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 120));
        var label = Label(text, "", 92, Color.White, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.ShadowColor = Color.Black.WithAlpha(0.7f);
        return obj.AddComponent<RarityAnnouncement>(a =>
        {
            a.label = label;
            a.group = group;
        });
    }

    /// <summary>The burst at the middle of <paramref name="parent"/>: sparks, white circles and flare blinks.</summary>
    public static OpeningEffect BuildEffect(SceneObject parent)
    {
        var effects = Place("OpeningEffect", parent, new Vector2(0.5f, 0.5f), Position, new Vector2(10, 10));

        var sparks = Emitter(effects, "Sparks", "UI/spark", e =>
        {
            e.StartColor = Color.Hex("FFC23D");
            e.StartSize = 110;
            e.StartSpeed = 900;
            e.Lifetime = 1.5f;
            e.EmissionRate = 45;
            e.Gravity = 650;
            e.Spread = 360;
            e.RotationSpeed = 240;
            e.EndSizeScale = 0.4f;
            // Room for a legendary card's longer, denser burst; smaller ones never reach it.
            e.MaxParticles = 400;
        });
        var sparksController = sparks.SceneObject.AddComponent<SparksParticlesController>(c => c.particles = sparks);

        var circles = Emitter(effects, "WhiteCircles", "UI/circle", e =>
        {
            e.StartColor = Color.White.WithAlpha(0.9f);
            e.StartSize = 180;
            e.StartSpeed = 40;
            e.Lifetime = 0.9f;
            e.EmissionRate = 0;
            e.Spread = 360;
            e.EndSizeScale = 7;
            e.MaxParticles = 12;
        });
        var flares = Emitter(effects, "FlareBlinks", "UI/flare", e =>
        {
            e.StartColor = Color.White;
            e.StartSize = 220;
            e.StartSpeed = 420;
            e.Lifetime = 0.6f;
            e.EmissionRate = 0;
            e.Spread = 360;
            e.RotationSpeed = 90;
            e.EndSizeScale = 0.15f;
            e.MaxParticles = 30;
        });
        return effects.AddComponent<OpeningEffect>(o =>
        {
            o.sparksParticlesController = sparksController;
            o.whiteCircles = circles;
            o.flareBlinks = flares;
            o.circlesBurst = 3;
            o.flaresBurst = 10;
        });
    }

    private static ParticleEmitter Emitter(SceneObject parent, string name, string picture, Action<ParticleEmitter> configure)
    {
        var obj = Place(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        return obj.AddComponent<ParticleEmitter>(e =>
        {
            e.Texture = GameArt.Sprite(picture).Picture;
            e.Additive = true;
            configure(e);
        });
    }
}
