/*
 * Holds the table of cards and turns it into card definitions and the catalogue's JSON. Each row
 * of Entries becomes one CardDef when the class is initialised, with seed and variant taken from
 * the row's position. Renown and Credits compute a card's worth from those values on demand, and
 * ToJson writes one object per card, in table order. CardRenderer paints from the same
 * definitions, so the table governs both pictures and numbers.
 */
using System.Text;
using System.Text.Json;

namespace Ombrix.ArtGen.Cards;

/// <summary>One card: what the catalogue says about it and how its picture is painted.</summary>
public sealed record CardDef(string Name, string Category, int Rarity, Finish Finish, int Seed, int Variant)
{
    /// <summary>
    /// Lowercases the name and replaces whatever is not a letter or digit, so "Ash Meridian"
    /// becomes ash_meridian. Two names in one category that differ only in case or punctuation
    /// would share a texture path.
    /// </summary>
    public string Slug => string.Concat(Name.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '_'));
    public string TexturePath => $"{Category}/{Slug}.png";
}

/// <summary>Every card that a pack can hold, and the catalogue file written from them.</summary>
public static class Catalogue
{
    /// <summary>
    /// The values are indexes into RenownBands and are compared as numbers by CardRenderer, so
    /// their order carries meaning. A sixth rarity needs its own band, or Renown throws.
    /// </summary>
    private const int C = 0, U = 1, R = 2, E = 3, L = 4;

    /// <summary>
    /// Row order is data: a row's position sets its seed and variant. Inserting, removing or moving
    /// a row therefore changes the seed, shape variant and credits of the cards it displaces, and
    /// can change their renown; a row added at the end leaves the others as they are. Category has
    /// to be a name that Silhouettes can build. Palettes hold one to four hex colours and go to
    /// Finish as they stand.
    /// </summary>
    private static readonly (string Name, string Category, int Rarity, FinishKind Kind, string[] Palette)[] Entries =
    {
        ("Ash Meridian", "SniperRifle", C, FinishKind.Solid, new[] { "5b6470" }),
        ("Sandline Drift", "SniperRifle", C, FinishKind.Fade, new[] { "d6c292", "8a7450" }),
        ("Fern Static", "SniperRifle", U, FinishKind.Woodland, new[] { "3d5a3a", "6f8b4a", "2a3324", "a5a277" }),
        ("Glacier Hex", "SniperRifle", R, FinishKind.Hex, new[] { "16324f", "7fe3ff", "2d6a96" }),
        ("Nightglass", "SniperRifle", E, FinishKind.Circuit, new[] { "0c0f1e", "3cf2ff", "ff3cc8" }),
        ("Aurora Vane", "SniperRifle", L, FinishKind.Aurora, new[] { "070b22", "39ffb0", "9b5cff" }),

        ("Olive Ration", "AssaultRifle", C, FinishKind.Solid, new[] { "5d6a3c" }),
        ("Quarry Dust", "AssaultRifle", C, FinishKind.Digital, new[] { "8c8478", "a89f8f", "6e665c", "c2bba9" }),
        ("Tangerine Rush", "AssaultRifle", U, FinishKind.Tiger, new[] { "ff8a1f", "1a1410", "ffd27a" }),
        ("Basalt Weave", "AssaultRifle", U, FinishKind.Carbon, new[] { "141518", "5a6070" }),
        ("Dusk Lattice", "AssaultRifle", R, FinishKind.Halftone, new[] { "2a1b4a", "ff7a59", "ffd1a1" }),
        ("Ember Crown", "AssaultRifle", E, FinishKind.Flames, new[] { "1a0f12", "ff3b1f", "ffd23f" }),

        ("Harbor Fog", "SubMachineGun", C, FinishKind.Fade, new[] { "a9bccb", "56697a" }),
        ("Brick Alley", "SubMachineGun", C, FinishKind.Digital, new[] { "8a4b3c", "b3654f", "5f3429", "d08a6a" }),
        ("Mint Chevron", "SubMachineGun", U, FinishKind.Stripes, new[] { "3fd6a4", "eafff6" }),
        ("Coral Ripple", "SubMachineGun", U, FinishKind.Waves, new[] { "ff6f7d", "ffb38a", "ffe3a3", "7a3b6a" }),
        ("Cobalt Scales", "SubMachineGun", R, FinishKind.Scales, new[] { "0f2a6b", "3a7bff", "9fd0ff" }),
        ("Prism Shard", "SubMachineGun", E, FinishKind.Crystal, new[] { "3b1f7a", "c7a6ff", "ffffff" }),

        ("Clay Pebble", "Pistol", C, FinishKind.Solid, new[] { "a4674a" }),
        ("Steel Tide", "Pistol", C, FinishKind.Fade, new[] { "3c5a78", "a9c6d9" }),
        ("Dune Relay", "Pistol", C, FinishKind.Woodland, new[] { "b59a6a", "8c6f47", "d8c39a", "5e4a33" }),
        ("Bubblegum Riot", "Pistol", U, FinishKind.Splatter, new[] { "f5f0ff", "ff4fa3", "4fc3ff", "ffd84f" }),
        ("Verdant Topo", "Pistol", R, FinishKind.Topo, new[] { "0f3d2e", "7dffb2", "1e6b4c" }),
        ("Royal Filigree", "Pistol", L, FinishKind.Filigree, new[] { "101a3f", "f2c14e", "fff0b3" }),

        ("Pewter Duke", "Revolver", C, FinishKind.Brushed, new[] { "8d9098" }),
        ("Saddle Creek", "Revolver", C, FinishKind.Wood, new[] { "8a5a34", "b07a48", "5a3820" }),
        ("Mariner Stripe", "Revolver", U, FinishKind.Stripes, new[] { "1f4e8c", "f2f2f2" }),
        ("Opal Scales", "Revolver", R, FinishKind.Scales, new[] { "2a6b6b", "7ff2d9", "e8fff9" }),
        ("Wyrm Ember", "Revolver", L, FinishKind.FireScales, new[] { "2a0a05", "ff4a1f", "ffd84f" }),

        ("Walnut Grain", "Shotgun", C, FinishKind.Wood, new[] { "6b3f22", "8e5a33", "3f2414" }),
        ("Rust Sentry", "Shotgun", C, FinishKind.Topo, new[] { "6a4a3a", "b0785a", "553a2e" }),
        ("Frost Static", "Shotgun", U, FinishKind.Digital, new[] { "dfe8f0", "a9bccf", "6f869e", "ffffff" }),
        ("Zebra Quill", "Shotgun", U, FinishKind.Zebra, new[] { "f2f2f2", "151515" }),
        ("Copper Facet", "Shotgun", R, FinishKind.Facets, new[] { "7a3b1f", "d9844a", "ffc78f", "4a2412" }),
        ("Magma Vein", "Shotgun", E, FinishKind.Magma, new[] { "1a1414", "ff5a1f", "ffd36b" }),

        ("Navy Ledger", "MachineGun", C, FinishKind.Solid, new[] { "2f3d5c" }),
        ("Canopy Block", "MachineGun", C, FinishKind.Digital, new[] { "3f5a2f", "5d7a3a", "26361d", "86995a" }),
        ("Sulfur Stripe", "MachineGun", U, FinishKind.Stripes, new[] { "ffc400", "18181a" }),
        ("Obsidian Weave", "MachineGun", R, FinishKind.Carbon, new[] { "0b0b10", "8a4cff" }),
        ("Thunder Racer", "MachineGun", R, FinishKind.Racing, new[] { "d61f2c", "f5f5f5", "111111" }),
        ("Stormcell", "MachineGun", E, FinishKind.NeonLines, new[] { "0a0a1a", "ffe14f", "4fd2ff" }),

        ("Grey Whetstone", "Knife", C, FinishKind.Brushed, new[] { "a7b0ba" }),
        ("Storm Woodland", "Knife", C, FinishKind.Woodland, new[] { "39424d", "5a6673", "222831", "8893a0" }),
        ("Damask Current", "Knife", U, FinishKind.Damascus, new[] { "5d6670", "c9d1da" }),
        ("Scarlet Drift", "Knife", R, FinishKind.Fade, new[] { "ff2d55", "8a0f3a", "ff9f6b" }),
        ("Lotus Marble", "Knife", E, FinishKind.Marble, new[] { "f4efe9", "2a2a33", "d4a64a" }),
        ("Nebula Crown", "Knife", L, FinishKind.Galaxy, new[] { "06030f", "c83cff", "3cc8ff" }),

        ("Ivory Fang", "Karambit", C, FinishKind.Solid, new[] { "e6dfcf" }),
        ("Cinder Ripple", "Karambit", U, FinishKind.Damascus, new[] { "2a2d33", "7a808a" }),
        ("Synth Horizon", "Karambit", R, FinishKind.Waves, new[] { "1a0b3b", "ff3cac", "784ba0", "2b86c5" }),
        ("Venom Circuit", "Karambit", E, FinishKind.Circuit, new[] { "07140c", "4dff7a", "d4ff4d" }),

        ("Field Leather", "Gloves", C, FinishKind.Solid, new[] { "7a5236" }),
        ("Signal Orange", "Gloves", C, FinishKind.Fade, new[] { "ff8a3d", "c2410c" }),
        ("Camo Drill", "Gloves", U, FinishKind.Woodland, new[] { "5e6b45", "8a8f5c", "3b4230", "c0b184" }),
        ("Jade Tiger", "Gloves", R, FinishKind.Tiger, new[] { "17c48a", "0b2a22", "a5ffd9" }),
        ("Rose Hexcell", "Gloves", R, FinishKind.Hex, new[] { "3a0f2e", "ff5cb8", "7a1f5c" }),
        ("Holo Tempest", "Gloves", L, FinishKind.Holo, new[] { "ffffff" }),
    };

    // Worth in money by rarity; each card takes a fixed point inside its band.
    private static readonly (int Min, int Max)[] RenownBands = { (20, 60), (80, 180), (250, 600), (700, 1400), (1500, 4000) };

    /// <summary>
    /// Static initialisers run in the order they are written, so this has to stay below Entries,
    /// which would otherwise still be null. The index counts through the whole table, not within a
    /// category: "Fern Static", third in the list, gets variant 2 and seed 1000 + 2 * 37 = 1074,
    /// and its finish is given the same seed.
    /// </summary>
    public static IReadOnlyList<CardDef> Cards { get; } = Entries
        .Select((e, i) => new CardDef(e.Name, e.Category, e.Rarity, new Finish(e.Kind, 1000 + i * 37, e.Palette), 1000 + i * 37, i))
        .ToArray();

    /// <summary>
    /// Derives the worth from the seed alone within the rarity's band. A new generator is made on
    /// each call, so the result does not depend on how often or in what order cards are asked for.
    /// </summary>
    public static int Renown(CardDef card)
    {
        var (min, max) = RenownBands[card.Rarity];
        var rng = new Imaging.Rng((ulong)card.Seed);
        // The cast drops the fraction, so the upper limit is max + 1 to let max itself come up.
        int raw = (int)rng.Range(min, max + 1);
        int step = card.Rarity >= 3 ? 50 : card.Rarity == 2 ? 10 : 5;
        // Integer division rounds down to the step: a rare card's 437 becomes 430, an epic card's
        // 1237 becomes 1200. The clamp keeps the result inside the band even if a minimum is
        // chosen that is not a multiple of the step.
        return Math.Clamp(raw / step * step, min, max);
    }

    /// <summary>
    /// The base grows with the square of the rarity: 5, 20, 45, 80, 125. The variant adds 0 to 3,
    /// so "Fern Static" with rarity 1 and variant 2 costs 20 + 2 = 22, and the ranges of two
    /// rarities do not overlap.
    /// </summary>
    public static int Credits(CardDef card) => (card.Rarity + 1) * (card.Rarity + 1) * 5 + card.Variant % 4;

    public static string ToJson()
    {
        // The member names and their order here become the JSON keys and their order, so renaming
        // a CardDef property that is listed also renames its key. Seed, variant and finish stay
        // out of the file; the picture is referred to by its path.
        var rows = Cards.Select(c => new
        {
            c.Name, c.Category, c.TexturePath, Renown = Renown(c), Credits = Credits(c), c.Rarity,
        });
        var json = JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true });
        // Indented output may use the platform's line ending, so it is brought to \n to give the
        // same text on each system, closed by a single newline.
        return json.Replace("\r\n", "\n") + "\n";
    }
}
