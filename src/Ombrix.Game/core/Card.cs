using System.Text;
using Ombrix.Engine;

namespace OmbrixPacks.Cards;

/// <summary>One card of the catalogue. Its identifier and picture both derive from <see cref="TexturePath"/>.</summary>
public sealed record Card
{
    private const string TextureFolder = "Skins";

    /// <summary>The card's key in the inventory: a hash of <see cref="TexturePath"/>, computed on every read.</summary>
    public int Id => ComputeId(TexturePath);

    public string? Name { get; init; }
    public string? Category { get; init; }

    /// <summary>Path of the picture below "Skins", with or without file extension.</summary>
    public string? TexturePath { get; init; }

    /// <summary>The card's worth in money.</summary>
    public int Renown { get; init; }

    public int Credits { get; init; }
    public Rarity Rarity { get; init; }

    /// <summary>The card picture, loaded afresh on every read (null when missing). Lists use <see cref="LoadTextureAsync"/>.</summary>
    public Picture? Texture => Resources.LoadPicture(TextureResourcePath);

    /// <summary>The picture's path in the resource store, e.g. "Skins/ak/redline".</summary>
    public string TextureResourcePath => GetTextureResourcePath(TexturePath);

    public ResourceRequest<Picture> LoadTextureAsync() => Resources.LoadPictureAsync(TextureResourcePath);

    /// <summary>The picture decoded in turn with other such loads (<see cref="Resources.LoadPictureInTurn"/>), for a grid of many cards.</summary>
    public ResourceRequest<Picture> LoadTextureInTurn() => Resources.LoadPictureInTurn(TextureResourcePath);

    /// <summary>
    /// Two interleaved djb2-style accumulators over the UTF-16 code units, stopping at the first NUL. The
    /// inventory file keys entries by this value, so it must never change.
    /// </summary>
    public static int ComputeId(string? text)
    {
        uint a = 5381, b = 5381;
        if (text != null)
        {
            for (int i = 0; i < text.Length && text[i] != '\0'; i++)
            {
                if ((i & 1) == 0) a = unchecked(a * 33) ^ text[i];
                else b = unchecked(b * 33) ^ text[i];
            }
        }
        return unchecked((int)(a + b * 1566083941u));
    }

    /// <summary>"Skins/" and the path without the extension of its last segment; a dot in a folder name stays.</summary>
    public static string GetTextureResourcePath(string? texturePath)
    {
        var path = texturePath ?? "";
        int segmentStart = path.LastIndexOfAny(new[] { '/', '\\' }) + 1;
        int dot = path.LastIndexOf('.');
        if (dot >= segmentStart) path = path[..dot];
        return TextureFolder + "/" + path;
    }

    // The generated form would list Texture and so load a picture just to print the card.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Id = {Id}, Name = {Name}, Category = {Category}, TexturePath = {TexturePath}, ");
        builder.Append($"Renown = {Renown}, Credits = {Credits}, Rarity = {Rarity}");
        return true;
    }
}
