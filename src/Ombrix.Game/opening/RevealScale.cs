using LocalizationNext;
using OmbrixPacks.Cards;

namespace OmbrixPacks.Opening;

/// <summary>
/// What a reveal puts on the stage for a card of one rarity: the sparks burst and how long they keep coming, the
/// white circles and flare blinks added at once, the seconds the card is held on stage beyond the usual return,
/// and whether the card has its own sound. The epic card's figures are the burst every card once had; the common
/// card's are below them, as its announcement is drawn on top.
/// </summary>
public readonly record struct RevealScale(int Sparks, float SparkSeconds, int Circles, int Flares, float HoldSeconds, bool OwnSound)
{
    public const string LegendarySound = "Sounds/legendary";

    private static readonly RevealScale[] Scales =
    {
        new(Sparks: 10, SparkSeconds: 0.4f, Circles: 0, Flares: 3, HoldSeconds: 0, OwnSound: false),
        new(Sparks: 18, SparkSeconds: 1f, Circles: 1, Flares: 5, HoldSeconds: 0, OwnSound: false),
        new(Sparks: 28, SparkSeconds: 2f, Circles: 2, Flares: 7, HoldSeconds: 0, OwnSound: false),
        new(Sparks: 40, SparkSeconds: 3f, Circles: 3, Flares: 10, HoldSeconds: 0, OwnSound: false),
        new(Sparks: 90, SparkSeconds: 4.5f, Circles: 6, Flares: 22, HoldSeconds: 2.5f, OwnSound: true),
    };

    /// <summary>The scale of <paramref name="rarity"/>; a rarity the game does not know gets the common card's.</summary>
    public static RevealScale For(Rarity rarity) => Scales[Known(rarity)];

    /// <summary>The locale key of the rarity's announcement, "RevealLegendary" for instance.</summary>
    public static string AnnouncementKey(Rarity rarity) => "Reveal" + (Rarity)Known(rarity);

    /// <summary>The rarity's name as the reveal announces it, in capitals, in the player's language.</summary>
    public static string AnnouncementText(Rarity rarity) =>
        LocalizationController.GetLocale(AnnouncementKey(rarity), ((Rarity)Known(rarity)).ToString().ToUpperInvariant());

    private static int Known(Rarity rarity) => (int)rarity >= 0 && (int)rarity < Scales.Length ? (int)rarity : 0;
}
