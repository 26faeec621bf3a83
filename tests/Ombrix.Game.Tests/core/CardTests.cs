/*
 * Checks what a card derives from its own data, namely id, resource path and rarity colour, and
 * how cards are read from and written to JSON. CardJson handles a single card, and
 * CardCatalogueReader turns an array of them into a list or refuses it with a reason. The tests
 * share no state and need no host.
 */
using System.Text.Json;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Core;

public class CardTests
{
    /// <summary>
    /// The expected ids are written out as numbers, not computed, so a change to the hash fails
    /// here. Saved collections use the id as key, and a different hash would no longer match them.
    /// </summary>
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    [InlineData("Skins", -1819290580)]
    [InlineData("abc\0def", 1099313834)] // a NUL code unit ends the text
    [InlineData("\0abc", 371857150)]
    public void IdIsTheHashOfTheTexturePath(string texturePath, int expected)
    {
        Assert.Equal(expected, new Card { TexturePath = texturePath }.Id);
    }

    [Fact]
    public void IdIgnoresEveryMemberButTheTexturePath()
    {
        var a = new Card { Name = "Redline", TexturePath = "ak/redline.png", Rarity = Rarity.Rare, Renown = 5 };
        var b = new Card { Name = "Other", TexturePath = "ak/redline.png", Rarity = Rarity.Epic, Renown = 900 };
        Assert.Equal(a.Id, b.Id);
        // The extension is part of the hashed text, so .png and .jpg give different ids even
        // though the resource path drops it.
        Assert.NotEqual(a.Id, new Card { TexturePath = "ak/redline.jpg" }.Id);
    }

    /// <summary>
    /// A dot in a folder name is no extension, so "set.two/pic" stays whole, and "pic.v2.png" loses
    /// only ".png". Backslashes are kept as they are.
    /// </summary>
    [Theory]
    [InlineData("ak/redline.png", "Skins/ak/redline")]
    [InlineData("knife", "Skins/knife")]
    [InlineData("set.two/pic", "Skins/set.two/pic")]
    [InlineData("set.two/pic.v2.png", "Skins/set.two/pic.v2")]
    [InlineData("gloves\\fade.jpg", "Skins/gloves\\fade")]
    public void TexturePathDropsOnlyTheLastSegmentsExtension(string texturePath, string expected)
    {
        Assert.Equal(expected, new Card { TexturePath = texturePath }.TextureResourcePath);
    }

    /// <summary>
    /// Values outside the enum give a fully transparent colour instead of an exception. They can
    /// occur, because the JSON reader accepts any integer as a rarity.
    /// </summary>
    [Theory]
    [InlineData(Rarity.Common, 192, 192, 192, 255)]
    [InlineData(Rarity.Uncommon, 195, 182, 151, 255)]
    [InlineData(Rarity.Rare, 43, 136, 193, 255)]
    [InlineData(Rarity.Epic, 176, 92, 199, 255)]
    [InlineData(Rarity.Legendary, 242, 164, 0, 255)]
    [InlineData((Rarity)5, 0, 0, 0, 0)]
    [InlineData((Rarity)(-1), 0, 0, 0, 0)]
    public void RarityColours(Rarity rarity, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(Color.FromBytes(r, g, b, a), rarity.GetColor());
    }

    [Theory]
    [InlineData("3")]
    [InlineData("\"Epic\"")]
    [InlineData("\"epic\"")]
    public void RarityReadsAsIntegerOrName(string json)
    {
        Assert.Equal(Rarity.Epic, CardJson.Deserialize($"{{\"Rarity\":{json}}}")!.Rarity);
    }

    [Fact]
    public void ReaderIgnoresCaseUnknownMembersAndStoredId()
    {
        var card = CardJson.Deserialize(
            """{"name":"Тигр","CATEGORY":"SniperRifle","texturePath":"awp/tiger.png","Id":42,"Extra":{"a":[1,2]},"renown":120,"Credits":7,"Rarity":9}""")!;

        Assert.Equal(new Card
        {
            Name = "Тигр", Category = "SniperRifle", TexturePath = "awp/tiger.png", Renown = 120, Credits = 7, Rarity = (Rarity)9,
        }, card);
        // The stored 42 is ignored and the id comes from the path again, so a stale number in a
        // file cannot give a card the wrong identity.
        Assert.Equal(Card.ComputeId("awp/tiger.png"), card.Id);
    }

    [Fact]
    public void MissingMembersStayUnset()
    {
        Assert.Equal(new Card(), CardJson.Deserialize("{}"));
    }

    /// <summary>
    /// In the raw literal, \" and \n are the escapes in the JSON itself. A null Category is still
    /// written, the rarity goes out as its number, and Id is left out.
    /// </summary>
    [Fact]
    public void WriterUsesTheFixedMemberOrderAndKeepsNonAsciiReadable()
    {
        var card = new Card { Name = "Тигр \"№1\"\n", Category = null, TexturePath = "awp/tiger", Renown = -3, Credits = 7, Rarity = Rarity.Legendary };

        Assert.Equal(
            """{"Name":"Тигр \"№1\"\n","Category":null,"TexturePath":"awp/tiger","Renown":-3,"Credits":7,"Rarity":4}""",
            CardJson.Serialize(card));
        Assert.Equal(card, CardJson.Deserialize(CardJson.Serialize(card)));
    }

    [Fact]
    public void CatalogueReadsCardsInFileOrder()
    {
        Assert.True(CardCatalogueReader.TryRead(
            """[{"Name":"A","TexturePath":"a"},{"Name":"B","TexturePath":"b.png","Rarity":"Legendary"}]""",
            out var cards, out _));
        Assert.Equal(new[] { "A", "B" }, cards.Select(c => c.Name));
        Assert.Equal(Rarity.Legendary, cards[1].Rarity);
    }

    /// <summary>
    /// Success with no cards differs from a refusal, which also leaves the list empty; only the
    /// return value tells them apart.
    /// </summary>
    [Fact]
    public void EmptyCatalogueIsAValidCatalogue()
    {
        Assert.True(CardCatalogueReader.TryRead("[]", out var cards, out _));
        Assert.Empty(cards);
    }

    /// <summary>
    /// One bad entry refuses the whole catalogue: with a good entry 0 and a null entry 1, no card
    /// is returned. Entries are counted from zero in the message, and absent text is reported
    /// differently from a JSON null.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("null", "null")]
    [InlineData("", "not a JSON array")]
    [InlineData("{\"Name\":\"A\"}", "not a JSON array")]
    [InlineData("[{\"TexturePath\":\"a\"}", "not a JSON array")]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("[{\"TexturePath\":\"a\",\"Renown\":\"many\"}]", "'Renown'")]
    [InlineData("[{\"TexturePath\":\"a\",\"Rarity\":\"Mythic\"}]", "'Mythic'")]
    [InlineData("[{\"TexturePath\":\"a\"},null]", "entry 1 is null")]
    [InlineData("[{\"Name\":\"Nameless\"}]", "entry 0 ('Nameless') has no TexturePath")]
    public void BadCatalogueIsRefusedWithAReason(string? text, string reason)
    {
        Assert.False(CardCatalogueReader.TryRead(text, out var cards, out var error));
        Assert.Empty(cards);
        Assert.Contains(reason, error);
    }
}
