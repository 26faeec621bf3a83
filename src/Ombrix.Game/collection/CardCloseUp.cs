using System.Collections;
using System.Globalization;
using System.Numerics;
using Extensions;
using LocalizationNext;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>What the large view of a card says about it, in the player's language.</summary>
public sealed record CardCloseUpText(string Name, string Category, string Rarity, Color RarityColor, string Value, string Copies, string FirstOwned)
{
    public const string ValueKey = "SortValue";
    public const string CopiesKey = "InspectCopies";
    public const string FirstOwnedKey = "InspectFirstOwned";

    /// <summary>Shown for a date the game does not know (a card owned before the dates were kept).</summary>
    public const string UnknownDate = "—";

    /// <summary>The rarities' words, by rarity: locale key and English text.</summary>
    public static readonly (string Key, string Default)[] RarityWords =
    {
        ("RarityCommon", "Common"),
        ("RarityUncommon", "Uncommon"),
        ("RarityRare", "Rare"),
        ("RarityEpic", "Epic"),
        ("RarityLegendary", "Legendary"),
    };

    public static string RarityWord(Rarity rarity) => (int)rarity >= 0 && (int)rarity < RarityWords.Length
        ? LocalizationController.GetLocale(RarityWords[(int)rarity].Key, RarityWords[(int)rarity].Default)
        : rarity.ToString();

    /// <summary>The texts for <paramref name="card"/> as the collection and its marks hold it now.</summary>
    public static CardCloseUpText For(Card card, TimeZoneInfo? zone = null)
    {
        var first = CollectionMarks.FirstOwned(card.Id);
        return new CardCloseUpText(
            card.Name ?? "",
            (card.Category ?? "").SplitOnUpper(),
            RarityWord(card.Rarity),
            card.Rarity.GetColor(),
            InventoryEntryVisual.PriceText(card.Renown),
            InventoryData.GetCount(card).ToString(CultureInfo.InvariantCulture),
            first is { } date
                ? TimeZoneInfo.ConvertTimeFromUtc(date, zone ?? TimeZoneInfo.Local).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
                : UnknownDate);
    }
}

/// <summary>
/// A card opened large over the whole window: its picture, name, category, rarity by word in the rarity's colour,
/// value, copies owned and the date first owned. Any list of cards opens it with <see cref="Open"/>, handing its cards
/// in the order shown and the one tapped; Left and Right (or the arrows) step through that list, Escape, a tap beside
/// the card or the close control close it. A card shown here has been looked at: its NEW mark goes.
/// </summary>
public sealed class CardCloseUp : Component
{
    /// <summary>The backdrop and the card, shown while open.</summary>
    public SceneObject? view;
    public Label? cardName;
    public Label? category;
    public Label? rarity;
    public Label? value;
    public Label? copies;
    public Label? firstOwned;
    public Label? position;
    public Image? picture;
    public Image? frame;
    public Graphic? glow;
    public SceneObject? previous;
    public SceneObject? next;
    public float pictureSize;

    private IReadOnlyList<Card> _cards = Array.Empty<Card>();
    private int _index;
    private int _openedFrame = -1;
    private ResourceRequest<Picture>? _request;
    private Routine? _pictureRoutine;

    public bool IsOpen => view is { ActiveSelf: true };

    /// <summary>The position shown in the list handed to <see cref="Open"/>.</summary>
    public int Index => _index;

    public Card? Current => IsOpen && _index < _cards.Count ? _cards[_index] : null;

    /// <summary>Raised when the view closes.</summary>
    public event Action? Closed;

    /// <summary>Opens <paramref name="cards"/>[<paramref name="index"/>]; the list is kept as handed, for the steps.</summary>
    public void Open(IReadOnlyList<Card> cards, int index)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count == 0 || view == null) return;
        _cards = cards;
        _openedFrame = Time.FrameCount;
        // Over everything built after the screen too (the menus).
        SceneObject.SetAsLastSibling();
        view.SetActive(true);
        Show(Math.Clamp(index, 0, cards.Count - 1));
    }

    /// <summary>Shows the neighbour <paramref name="by"/> places on; nothing past either end of the list.</summary>
    public void Step(int by)
    {
        if (!IsOpen) return;
        int target = Math.Clamp(_index + by, 0, _cards.Count - 1);
        if (target != _index) Show(target);
    }

    public void Close()
    {
        if (!IsOpen) return;
        view!.SetActive(false);
        StopRoutine(_pictureRoutine);
        _pictureRoutine = null;
        _request = null;
        _cards = Array.Empty<Card>();
        Closed?.Invoke();
    }

    protected override void Update()
    {
        // The key that opened it (none does today, but a list may) is not taken as a step.
        if (!IsOpen || Time.FrameCount == _openedFrame) return;
        var keys = Keyboard.PressedKeys;
        for (int i = 0; i < keys.Count && IsOpen; i++)
        {
            if (keys[i] == Key.Escape) Close();
            else if (keys[i] == Key.Left) Step(-1);
            else if (keys[i] == Key.Right) Step(1);
        }
    }

    private void Show(int index)
    {
        _index = index;
        var card = _cards[index];
        var text = CardCloseUpText.For(card);
        if (cardName != null) cardName.Text = text.Name;
        if (category != null) category.Text = text.Category;
        if (rarity != null)
        {
            rarity.Text = text.Rarity.ToUpper(CultureInfo.CurrentCulture);
            rarity.Color = text.RarityColor;
        }
        if (value != null) value.Text = text.Value;
        if (copies != null) copies.Text = text.Copies;
        if (firstOwned != null) firstOwned.Text = text.FirstOwned;
        if (position != null) position.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", index + 1, _cards.Count);
        if (frame != null) frame.OutlineColor = text.RarityColor;
        if (glow != null) glow.Color = text.RarityColor.WithAlpha(0.6f);
        previous?.SetActive(index > 0);
        next?.SetActive(index < _cards.Count - 1);
        ShowPicture(card);
        CollectionMarks.MarkSeen(card.Id);
    }

    private void ShowPicture(Card card)
    {
        StopRoutine(_pictureRoutine);
        if (picture == null) return;
        picture.Texture = null;
        _request = card.LoadTextureAsync();
        _pictureRoutine = StartRoutine(AwaitPicture(_request));
    }

    private IEnumerator AwaitPicture(ResourceRequest<Picture> request)
    {
        while (!request.IsDone) yield return null;
        _pictureRoutine = null;
        if (request != _request || picture == null || request.Asset is not { Width: > 0, Height: > 0 } texture) yield break;
        if (picture.RectTransform is { } rect) rect.SizeDelta = InventoryEntryVisual.Boxed(texture.Width, texture.Height, pictureSize, pictureSize);
        picture.Texture = texture;
    }
}

/// <summary>Closes the large view when the dimmed space beside the card is tapped.</summary>
public sealed class CloseUpBackdrop : Component, ITapHandler
{
    public CardCloseUp? closeUp;

    public void OnTap(PointerEvent e) => closeUp?.Close();
}

/// <summary>A row's "NEW" mark: shown while its card is owned and not looked at since it was pulled.</summary>
public sealed class NewMark : Component
{
    public SceneObject? badge;
    private int? _cardId;
    private readonly Action _refresh;

    public NewMark() => _refresh = Refresh;

    /// <summary>The mark of the card with <paramref name="cardId"/> from now on.</summary>
    public void Show(int cardId)
    {
        _cardId = cardId;
        Refresh();
    }

    protected override void OnEnable()
    {
        CollectionMarks.Changed += _refresh;
        Refresh();
    }

    protected override void OnDisable() => CollectionMarks.Changed -= _refresh;

    private void Refresh() => badge?.SetActive(_cardId is { } id && CollectionMarks.IsNew(id));
}

/// <summary>How many cards are new, on the collection's menu button; hidden when none is.</summary>
public sealed class NewCountBadge : Component
{
    public SceneObject? badge;
    public Label? label;
    private readonly Action _refresh;

    public NewCountBadge() => _refresh = Refresh;

    protected override void OnEnable()
    {
        CollectionMarks.Changed += _refresh;
        Refresh();
    }

    protected override void OnDisable() => CollectionMarks.Changed -= _refresh;

    private void Refresh()
    {
        int count = CollectionMarks.NewCount;
        badge?.SetActive(count > 0);
        if (count > 0 && label != null) label.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
