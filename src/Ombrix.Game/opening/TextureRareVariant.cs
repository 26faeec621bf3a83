using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace OmbrixPacks.Opening;

/// <summary>The card frame picture that one rarity shows on the reveal.</summary>
public sealed class TextureRareVariant
{
    public Rarity rarity;
    public Picture? texture;
}
