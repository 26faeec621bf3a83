using System.Globalization;
using System.Numerics;
using Extensions;
using Inventory;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;

namespace OmbrixPacks.Opening;

/// <summary>
/// The revealed card: its picture fitted into a square of <see cref="maxSideSize"/>, the frame in its rarity's
/// look, its name and category in the rarity colour, its renown with the money sprite, and whether it is new to
/// the collection.
/// </summary>
public sealed class CardVisualizer : Component
{
    public const string PlaceholderPicture = "UI/card_placeholder";
    public const string NewCardKey = "CardNew";
    public const string CopiesKey = "CardCopies";

    public Image? cardImage;
    public Label? cardDescription;
    public Label? renownCount;
    public float maxSideSize = 615;
    public Material? cardMaterial;
    public TextureRareVariant[] textureRareVariants = Array.Empty<TextureRareVariant>();

    /// <summary>The line under the card saying whether it is new or how many copies are owned; optional.</summary>
    public Label? ownedCount;

    private Card? _ownershipPending;

    public void Show(Card card)
    {
        if (FrameFor(card.Rarity) is { } frame) cardMaterial?.SetTexture("_MainTex", frame);
        ShowIcon(PictureOf(card));
        ShowDescription(card);
        ShowRenown(card.Renown);
        // Without a count given the collection is asked in the next frame, once whoever stores the card has done so.
        _ownershipPending = card;
    }

    /// <summary>The frame of the rarity; for a rarity without one, none (the frame stays) or the first on a frame still bare.</summary>
    private Picture? FrameFor(Rarity rarity)
    {
        foreach (var variant in textureRareVariants)
            if (variant.rarity == rarity) return variant.Picture;
        return cardMaterial?.GetTexture("_MainTex") == null && textureRareVariants.Length > 0 ? textureRareVariants[0].Picture : null;
    }

    /// <summary>Shows the card and, under it, what the collection holds of it (1 is a new card), without asking the collection.</summary>
    public void Show(Card card, int copiesOwned)
    {
        Show(card);
        ShowOwnership(copiesOwned);
    }

    /// <summary>Says under the card whether it is new (1 copy) or how many copies the collection now holds.</summary>
    public void ShowOwnership(int copiesOwned)
    {
        _ownershipPending = null;
        if (ownedCount == null) return;
        ownedCount.Text = OwnershipText(copiesOwned);
        if (!ownedCount.SceneObject.ActiveSelf) ownedCount.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_ownershipPending is not { } card) return;
        _ownershipPending = null;
        int copies = InventoryData.GetCount(card);
        if (copies > 0) ShowOwnership(copies);
    }

    public static string OwnershipText(int copiesOwned) => copiesOwned <= 1
        ? LocalizationController.GetLocale(NewCardKey, "New to your collection!")
        : string.Format(CultureInfo.InvariantCulture, LocalizationController.GetLocale(CopiesKey, "You own {0} copies"), copiesOwned);

    // A card whose picture is missing or unreadable still gets revealed (and stored by the caller): the
    // reveal must not be the step that loses the player's card.
    private static Picture PictureOf(Card card)
    {
        var picture = card.Texture;
        if (picture is { Width: > 0, Height: > 0 }) return picture;
        Log.Warning($"Card '{card.Name}' has no readable picture at '{card.TextureResourcePath}': a placeholder card is shown.");
        return GameArt.Sprite(PlaceholderPicture).Picture;
    }

    private void ShowIcon(Picture texture)
    {
        if (cardImage == null) return;
        if (cardImage.RectTransform is { } rect) rect.SizeDelta = FittedSize(texture.Width, texture.Height, maxSideSize);
        cardImage.Texture = texture;
    }

    /// <summary>The picture's size with its longer side at <paramref name="maxSide"/>, keeping its shape.</summary>
    public static Vector2 FittedSize(int width, int height, float maxSide) => width > height
        ? new Vector2(maxSide, maxSide * height / width)
        : new Vector2(maxSide * width / height, maxSide);

    private void ShowDescription(Card card)
    {
        if (cardDescription != null) cardDescription.Text = DescriptionText(card);
    }

    public static string DescriptionText(Card card) =>
        "<color=#" + HexDigits(card.Rarity.GetColor()) + "><style=\"CardnameOpening\">" + card.Name +
        "</style></color>\n<size=60>" + (card.Category ?? "").SplitOnUpper() + "</size>";

    private void ShowRenown(int count)
    {
        if (renownCount != null) renownCount.Text = RenownText(count);
    }

    public static string RenownText(int count) =>
        count.ToString(CultureInfo.InvariantCulture) + "<sprite name=\"money_yellow_offset\">";

    internal static string HexDigits(Color color) =>
        Channel(color.R).ToString("X2", CultureInfo.InvariantCulture) +
        Channel(color.G).ToString("X2", CultureInfo.InvariantCulture) +
        Channel(color.B).ToString("X2", CultureInfo.InvariantCulture);

    private static byte Channel(float value) => (byte)Math.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
