using System.Globalization;
using LocalizationNext;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>
/// What names a rarity besides its colour, for the players who do not tell the colours apart: its name in the
/// player's language and the name's first letter, which differs between the rarities in every language the game speaks.
/// </summary>
public static class RarityMarks
{
    /// <summary>The rarities' names while the locale table has none, as the game's other texts default to Russian.</summary>
    private static readonly string[] DefaultNames = { "Обычная", "Необычная", "Редкая", "Эпическая", "Легендарная" };

    /// <summary>The locale key of a rarity's name.</summary>
    public static string NameKey(Rarity rarity) => "Rarity" + rarity;

    /// <summary>The rarity's name in the player's language; empty for a value outside the members.</summary>
    public static string Name(Rarity rarity) => IsKnown(rarity)
        ? LocalizationController.GetLocale(NameKey(rarity), DefaultNames[(int)rarity])
        : "";

    /// <summary>The first letter of the rarity's name, upper case.</summary>
    public static string Letter(Rarity rarity)
    {
        var name = Name(rarity);
        return name.Length == 0 ? "" : StringInfo.GetNextTextElement(name).ToUpperInvariant();
    }

    /// <summary>The text shown when the filter of <paramref name="rarity"/> leaves nothing.</summary>
    public static string NoneYet(Rarity rarity) => IsKnown(rarity)
        ? LocalizationController.GetLocale("FilterEmpty" + rarity, DefaultNoneYet[(int)rarity])
        : "";

    private static readonly string[] DefaultNoneYet =
    {
        "Пока нет обычных карт", "Пока нет необычных карт", "Пока нет редких карт", "Пока нет эпических карт", "Пока нет легендарных карт",
    };

    private static bool IsKnown(Rarity rarity) => (int)rarity >= 0 && (int)rarity < DefaultNames.Length;
}
