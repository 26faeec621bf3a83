using System.Globalization;
using System.Numerics;
using LocalizationNext;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace OmbrixPacks.Purchasing;

/// <summary>
/// Under the carousel, before any purchase: the chance of each rarity for the pack in the middle, worked out from
/// its kind and the catalogue. A cell per rarity, its name in the rarity's colour over its chance; rarities the
/// catalogue lacks leave no cell. Without a catalogue nothing is shown.
/// </summary>
public class PackOdds : Component
{
    public PacksSlider slider = null!;
    /// <summary>One cell a rarity, in rarity order, each holding its name and its chance.</summary>
    public SceneObject[] cells = Array.Empty<SceneObject>();
    public Label[] chances = Array.Empty<Label>();
    public SceneObject row = null!;
    public float cellWidth = 190;

    private Pack? _shown;
    private Card[]? _catalogue;

    /// <summary>The chances now on screen, for the kind in the middle; empty without a catalogue.</summary>
    public RarityChance[] Shown { get; private set; } = Array.Empty<RarityChance>();

    // Shown from the first frame the shop is.
    protected override void OnEnable()
    {
        _shown = null;
        Update();
    }

    // The middle pack changes on a slide; the chances are worked out again only then.
    protected override void Update()
    {
        var pack = slider.CurrentPack;
        if (pack == _shown && CardsRepository.Cards == _catalogue) return;
        _shown = pack;
        _catalogue = CardsRepository.Cards;
        Show(PackKinds.FindOrStandard(pack.Id));
    }

    private void Show(PackKind kind)
    {
        // A rarity the game has no name for has no cell; it still counts in the chances of the others.
        Shown = _catalogue is { Length: > 0 } catalogue
            ? new PackDraw(kind, catalogue).Chances.Where(c => (int)c.Rarity >= 0 && (int)c.Rarity < cells.Length).ToArray()
            : Array.Empty<RarityChance>();
        row.SetActive(Shown.Length > 0);
        foreach (var cell in cells) cell.SetActive(false);
        float x = -(Shown.Length - 1) * cellWidth / 2;
        foreach (var (rarity, chance) in Shown)
        {
            var cell = cells[(int)rarity];
            cell.SetActive(true);
            cell.Rect!.AnchoredPosition = new Vector2(x, 0);
            chances[(int)rarity].Text = Percent(chance);
            x += cellWidth;
        }
    }

    /// <summary>The chance as the player's language writes a percentage, to one decimal place.</summary>
    public static string Percent(double chance)
    {
        var number = (Math.Round(chance * 1000) / 10).ToString("0.0", CultureInfo.InvariantCulture)
            .Replace(".", LocalizationController.GetLocale("DecimalSeparator", ","), StringComparison.Ordinal);
        return string.Format(CultureInfo.InvariantCulture, LocalizationController.GetLocale("ShopOddsPercent", "{0} %"), number);
    }
}
