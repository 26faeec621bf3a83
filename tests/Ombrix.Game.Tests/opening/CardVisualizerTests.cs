/*
 * Checks what a revealed card displays once Show is given its data: the fitted picture, the
 * description markup, the renown, the ownership line, the rarity frame and the placeholder for an
 * unreadable picture. RevealFixture supplies the card, the picture files and the scene, and xUnit
 * makes a new one for each test. Most texts can be read right after Show, but without a copy count
 * the ownership line waits for the next frame, so that the collection can be updated in between.
 */
using Inventory;
using System.Numerics;
using Ombrix.Engine;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

public class CardVisualizerTests : IDisposable
{
    private readonly RevealFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The longer side becomes 615 and the other keeps the proportion: 500x300 is scaled by 615/500
    /// = 1.23, giving 615x369. A smaller picture is enlarged, and a square one fills both sides.
    /// </summary>
    [Theory]
    [InlineData(500, 300, 615, 369)]
    [InlineData(300, 500, 369, 615)]
    [InlineData(400, 400, 615, 615)]
    [InlineData(512, 384, 615, 461.25f)]
    public void ThePictureIsFittedByItsLongerSide(int width, int height, float expectedWidth, float expectedHeight)
    {
        var card = _f.NewCard();
        var path = _f.Picture($"p{width}x{height}", width, height);

        card.Show(RevealFixture.Card(path));

        Assert.Equal(new Vector2(expectedWidth, expectedHeight), card.cardImage!.RectTransform!.SizeDelta);
        // Only the rectangle is scaled; the texture keeps the size of the file.
        Assert.Equal((width, height), (card.cardImage.Texture!.Width, card.cardImage.Texture.Height));
    }

    /// <summary>
    /// The category gets a space at its first inner capital only: LongBlade becomes Long Blade, but
    /// SubMachineGun becomes Sub MachineGun. Each rarity brings its own colour.
    /// </summary>
    [Theory]
    [InlineData("LongBlade", Rarity.Common, "<color=#C0C0C0><style=\"CardnameOpening\">Ash Meridian</style></color>\n<size=60>Long Blade</size>")]
    [InlineData("Knife", Rarity.Rare, "<color=#2B88C1><style=\"CardnameOpening\">Ash Meridian</style></color>\n<size=60>Knife</size>")]
    [InlineData("SubMachineGun", Rarity.Legendary, "<color=#F2A400><style=\"CardnameOpening\">Ash Meridian</style></color>\n<size=60>Sub MachineGun</size>")]
    public void TheDescriptionNamesTheCardInItsRarityColourOverItsCategory(string category, Rarity rarity, string expected)
    {
        var card = _f.NewCard();
        card.Show(RevealFixture.Card(_f.Picture("a", 4, 2), rarity, category: category));
        Assert.Equal(expected, card.cardDescription!.Text);
    }

    /// <summary>
    /// The number is written without group separators, so 12000 stays 12000, and zero is shown like
    /// any other amount.
    /// </summary>
    [Theory]
    [InlineData(250, "250<sprite name=\"money_yellow_offset\">")]
    [InlineData(0, "0<sprite name=\"money_yellow_offset\">")]
    [InlineData(12000, "12000<sprite name=\"money_yellow_offset\">")]
    public void TheRenownIsFollowedByTheMoneySprite(int renown, string expected)
    {
        var card = _f.NewCard();
        card.Show(RevealFixture.Card(_f.Picture("a", 4, 2), renown: renown));
        Assert.Equal(expected, card.renownCount!.Text);
    }

    [Fact]
    public void TheDescriptionStyleAndMoneySpriteExistForTheLabelsThatUseThem()
    {
        var card = _f.NewCard();
        card.Show(RevealFixture.Card(_f.Picture("a", 4, 2)));
        Assert.True(TextStyles.IsRegistered(CardReveal.CardnameStyle));
        // The renown text refers to the sprite by name, so the label's own sprite asset must hold
        // one under that name for the tag to find.
        Assert.Contains(card.renownCount!.SpriteAsset!, s => s.Name == CardReveal.MoneySpriteName);
        // Every tag is understood: nothing of the markup shows as text.
        Assert.Equal("Ash Meridian\nSniper Rifle", RichText.StripTags(card.cardDescription!.Text));
    }

    /// <summary>
    /// The count passed to Show already includes the card being shown, so 1 means new and 2 is the
    /// first number told as copies.
    /// </summary>
    [Theory]
    [InlineData(1, "New to your collection!")]
    [InlineData(2, "You own 2 copies")]
    [InlineData(17, "You own 17 copies")]
    public void TheOwnershipLineSaysNewOrHowManyCopies(int copies, string expected)
    {
        var card = _f.NewCard();
        card.Show(RevealFixture.Card(_f.Picture("a", 4, 2)), copies);
        Assert.Equal(expected, card.ownedCount!.Text);
    }

    [Theory]
    [InlineData(0, "New to your collection!")]
    [InlineData(2, "You own 3 copies")]
    public void TheOwnershipLineTellsWhatTheCollectionHoldsOnceTheOpeningHasStoredTheCard(int ownedBefore, string expected)
    {
        var stored = RevealFixture.Card(_f.Picture("a", 4, 2));
        for (int i = 0; i < ownedBefore; i++) InventoryData.AddCard(stored);
        var card = _f.NewCard();
        var line = card.ownedCount!.SceneObject;

        // As the opening does: show, then store.
        card.Show(stored);
        // Storing comes after Show, so the line stays hidden until the next frame and then counts
        // this card as well: 0 owned before gives 1, told as new, and 2 give 3 copies.
        InventoryData.AddCard(stored);
        Assert.False(line.ActiveInHierarchy);
        _f.Scene.Step(1f / 60);

        Assert.True(line.ActiveInHierarchy);
        Assert.Equal(expected, card.ownedCount.Text);
    }

    [Fact]
    public void ACardTheCollectionDoesNotHoldGetsNoOwnershipLine()
    {
        var card = _f.NewCard();
        // No count is passed and nothing is stored, so the next frame finds no copies and the line
        // stays hidden.
        card.Show(RevealFixture.Card(_f.Picture("a", 4, 2)));
        _f.Scene.Step(1f / 60);
        Assert.False(card.ownedCount!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheFrameTakesTheRarityLookAndKeepsItsTextureForARarityWithoutOne()
    {
        var card = _f.NewCard();
        var path = _f.Picture("a", 4, 2);

        card.Show(RevealFixture.Card(path, Rarity.Epic));
        var epic = card.cardMaterial!.GetTexture("_MainTex");
        Assert.Same(card.textureRareVariants.First(v => v.rarity == Rarity.Epic).texture, epic);

        // With the Rare entry taken out, showing a Rare card finds no texture to set, and the
        // material must keep the Epic one from the card before.
        card.textureRareVariants = card.textureRareVariants.Where(v => v.rarity != Rarity.Rare).ToArray();
        card.Show(RevealFixture.Card(path, Rarity.Rare));
        Assert.Same(epic, card.cardMaterial.GetTexture("_MainTex"));
    }

    /// <summary>
    /// Three ways to have no picture: no path at all, a path with no file behind it, and a file
    /// that exists but cannot be decoded.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("T/missing.png")]
    [InlineData("T/not_a_picture.png")]
    public void ACardWithoutAReadablePictureShowsThePlaceholderAndWarns(string? texturePath)
    {
        _f.Write("Skins/T/not_a_picture.png", "this is not a picture"u8.ToArray());
        var card = _f.NewCard();
        using var log = Log.Capture();

        // Passing a count of 1 sets the ownership text at once, so it can be checked without
        // stepping a frame.
        card.Show(RevealFixture.Card(texturePath, name: "Broken"), 1);

        var shown = card.cardImage!.Texture!;
        Assert.Equal("UI/card_placeholder", shown.Name);
        // The placeholder is fitted by the same longer-side rule as a real picture, so the card's
        // layout holds.
        Assert.Equal(CardVisualizer.FittedSize(shown.Width, shown.Height, 615), card.cardImage.RectTransform!.SizeDelta);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Broken'") && e.Message.Contains("placeholder"));
        // The rest of the card is still told.
        Assert.Contains("Broken", card.cardDescription!.Text);
        Assert.Equal("New to your collection!", card.ownedCount!.Text);
    }
}
