using Ombrix.Engine;

namespace OmbrixPacks.Cards;

public enum Rarity
{
    Common = 0,
    Uncommon = 1,
    Rare = 2,
    Epic = 3,
    Legendary = 4,
}

public static class RarityExtensions
{
    private static readonly Color[] Colors =
    {
        Color.FromBytes(192, 192, 192),
        Color.FromBytes(195, 182, 151),
        Color.FromBytes(43, 136, 193),
        Color.FromBytes(176, 92, 199),
        Color.FromBytes(242, 164, 0),
    };

    /// <summary>The rarity's colour; a value outside the members is fully transparent rather than an error.</summary>
    public static Color GetColor(this Rarity rarity)
    {
        int index = (int)rarity;
        return index >= 0 && index < Colors.Length ? Colors[index] : Color.Clear;
    }
}
