using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;

namespace OmbrixPacks.Opening;

/// <summary>The card frame picture that one rarity shows on the reveal.</summary>
public sealed class TextureRareVariant
{
    public Rarity rarity;
    public Picture? texture;

    /// <summary>The packaged picture <see cref="texture"/> is loaded from when first needed, if it is not given.</summary>
    public string? picturePath;

    public Picture? Picture => texture ??= picturePath == null ? null : GameArt.Sprite(picturePath).Picture;
}
