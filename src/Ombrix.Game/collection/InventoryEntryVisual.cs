using System.Collections;
using System.Globalization;
using System.Numerics;
using Extensions;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>
/// One row of the collection: the card's picture fitted into its box, its name, how many are owned and its value
/// with the money sprite, all in the rarity's colour, inside a frame outlined in it. The picture loads in the
/// background; a row that is hidden meanwhile gets it when it is shown. A row of a recycling list is handed one
/// entry after another: each takes over the row completely, and the count follows the entry while it is shown.
/// </summary>
public sealed class InventoryEntryVisual : Component
{
    public const string MoneySprite = "<sprite name=\"money_yellow_offset\">";

    private InventoryEntry? _inventoryEntry;
    public Graphic[] rarityColorContent = Array.Empty<Graphic>();
    public Label? cardName;
    public Label? count;
    public Label? price;
    public Image? icon;
    public Image? shape;
    public float maxWidth;
    public float maxHeight;
    private ResourceRequest<Picture>? _resourceRequest;

    /// <summary>The card's category under its name; optional.</summary>
    public Label? category;

    /// <summary>The count badge, outlined in the rarity colour; optional.</summary>
    public Image? badge;

    /// <summary>A soft light behind the picture, in the rarity colour at <see cref="glowAlpha"/>; optional.</summary>
    public Graphic? glow;
    public float glowAlpha = 0.55f;

    /// <summary>How far the value label moves while the sell mode's toggle shows on the row.</summary>
    public Vector2 sellModeShift;

    private bool _sellMode;

    private Card? _requestCard;
    private Routine? _pictureRoutine;
    private InventoryEntry? _listenedEntry;
    private readonly Action _onCountChanged;

    /// <summary>Picture paths already reported missing, so a list of thousands of rows logs each once.</summary>
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);

    public InventoryEntryVisual() => _onCountChanged = ShowCount;

    public InventoryEntry? InventoryEntry
    {
        get => _inventoryEntry;
        set
        {
            _inventoryEntry = value;
            if (value != null) ShowInventoryEntry(value);
            Listen();
        }
    }

    public void ShowInventoryEntry(InventoryEntry inventoryEntry)
    {
        var card = inventoryEntry.card;
        if (cardName != null) cardName.Text = card.Name ?? "";
        ShowCount();
        if (price != null) price.Text = PriceText(card.Renown);
        var color = card.Rarity.GetColor();
        foreach (var graphic in rarityColorContent) graphic.Color = color;
        if (shape != null) shape.OutlineColor = color;
        if (badge != null) badge.OutlineColor = color;
        if (glow != null) glow.Color = color.WithAlpha(glowAlpha);
        // The rarity's name leads the line in its colour, for those who do not tell the colours apart.
        if (category != null)
            category.Text = "<color=#" + OmbrixPacks.Opening.CardVisualizer.HexDigits(color) + ">" + RarityMarks.Name(card.Rarity) + "</color>  ·  "
                + (card.Category ?? "").SplitOnUpper();
        ShowIcon(card);
    }

    /// <summary>Makes room for the sell mode's toggle, or gives it back.</summary>
    public void ShowSellMode(bool on)
    {
        if (_sellMode == on) return;
        _sellMode = on;
        if (price?.RectTransform is { } rect) rect.AnchoredPosition += on ? sellModeShift : -sellModeShift;
    }

    public static string PriceText(int renown) => renown.ToString(CultureInfo.InvariantCulture) + " " + MoneySprite;

    /// <summary>The picture's box: the longer side at the box's, the shape kept (computed in single precision).</summary>
    public static Vector2 Boxed(int width, int height, float maxWidth, float maxHeight) => width > height
        ? new Vector2(maxWidth, maxWidth * height / width)
        : new Vector2(maxHeight * width / height, maxHeight);

    protected override void OnEnable()
    {
        if (_inventoryEntry == null) return;
        ShowInventoryEntry(_inventoryEntry);
        Listen();
    }

    protected override void OnDisable()
    {
        StopListening();
        // Deactivation stops the row's routines: a load still awaited must be awaited anew when it is shown again.
        _pictureRoutine = null;
    }

    protected override void OnDestroy() => StopListening();

    private void ShowCount()
    {
        if (count != null && _inventoryEntry != null) count.Text = _inventoryEntry.count.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowIcon(Card card)
    {
        // The same card again (the row shown anew) keeps its picture and its load; another card must not show the last one's.
        if (_requestCard != card || _resourceRequest == null)
        {
            StopRoutine(_pictureRoutine);
            _pictureRoutine = null;
            if (icon != null) icon.Texture = null;
            _requestCard = card;
            _resourceRequest = card.LoadTextureAsync();
        }
        if (_pictureRoutine == null && icon is { Texture: null } && SceneObject.ActiveInHierarchy && IsActiveAndEnabled)
            _pictureRoutine = StartRoutine(AwaitLoad(_resourceRequest));
    }

    private IEnumerator AwaitLoad(ResourceRequest<Picture> request)
    {
        while (!request.IsDone) yield return null;
        _pictureRoutine = null;
        if (request != _resourceRequest || icon == null) yield break;
        if (request.Asset is not { Width: > 0, Height: > 0 } texture)
        {
            if (_requestCard is { } card && ReportedMissing.Add(card.TextureResourcePath))
                Log.Warning($"Card '{card.Name}' has no readable picture at '{card.TextureResourcePath}': its row shows none.");
            yield break;
        }
        if (icon.RectTransform is { } rect) rect.SizeDelta = Boxed(texture.Width, texture.Height, maxWidth, maxHeight);
        icon.Texture = texture;
    }

    private void Listen()
    {
        if (_listenedEntry == _inventoryEntry && _listenedEntry != null) return;
        StopListening();
        if (_inventoryEntry == null || !IsActiveAndEnabled) return;
        _listenedEntry = _inventoryEntry;
        _listenedEntry.dataUpdated += _onCountChanged;
    }

    private void StopListening()
    {
        if (_listenedEntry == null) return;
        _listenedEntry.dataUpdated -= _onCountChanged;
        _listenedEntry = null;
    }

    internal static void ResetForTests()
    {
        ReportedMissing.Clear();
    }
}
