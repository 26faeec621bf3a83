using System.Collections;
using System.Globalization;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>
/// One slot of the album. An owned card shows its picture, name and copies; a missing one is a locked silhouette:
/// its picture in shadow under a lock, the name withheld, the frame and the rarity's name in the rarity's colour,
/// so the rarity reads without telling colours apart. A slot of a recycling list is handed one card after another;
/// the copies follow the card's entry while it is shown.
/// </summary>
public sealed class AlbumSlotVisual : Component, ITapHandler
{
    public const string HiddenName = "? ? ?";

    public Image? frame;
    public Image? picture;
    public Label? cardName;
    public Label? rarityName;
    public SceneObject? countBadge;
    public Label? count;
    public Image? badgeOutline;
    public SceneObject? lockMark;
    public float pictureWidth;
    public float pictureHeight;

    /// <summary>How a missing card's picture is tinted: its outline in near black.</summary>
    public static readonly Color Silhouette = Color.Hex("05060F").WithAlpha(0.88f);

    private Card? _card;
    private InventoryEntry? _entry;
    private InventoryEntry? _listened;
    private Card? _pictureCard;
    private ResourceRequest<Picture>? _request;
    private Routine? _pictureRoutine;
    private readonly Action _onCountChanged;

    public AlbumSlotVisual() => _onCountChanged = ShowCopies;

    /// <summary>Raised when an owned card's slot is tapped (a drag that scrolls the album is no tap).</summary>
    public event Action<AlbumSlotVisual>? Tapped;

    public void OnTap(PointerEvent e)
    {
        if (_card != null && Owned) Tapped?.Invoke(this);
    }

    public Card? Card => _card;

    /// <summary>True while the slot shows a card the collection holds.</summary>
    public bool Owned => _entry is { count: > 0 };

    /// <summary>
    /// Shows <paramref name="card"/>, owned as <paramref name="entry"/> says (null: missing), its rarity named
    /// <paramref name="rarity"/>; a missing card's name only when <paramref name="nameMissing"/>.
    /// </summary>
    public void Show(Card card, InventoryEntry? entry, string rarity, bool nameMissing = false)
    {
        _card = card;
        _entry = entry is { count: > 0 } ? entry : null;
        bool owned = _entry != null;
        var color = card.Rarity.GetColor();
        if (frame != null)
        {
            frame.OutlineColor = owned ? color : color.WithAlpha(0.6f);
            frame.OutlineWidth = owned ? 5 : 3;
        }
        if (cardName != null)
        {
            cardName.Text = owned || nameMissing ? card.Name ?? "" : HiddenName;
            cardName.Color = owned ? Color.White : color.WithAlpha(0.7f);
        }
        if (rarityName != null)
        {
            rarityName.Text = rarity;
            rarityName.Color = color;
        }
        if (badgeOutline != null) badgeOutline.OutlineColor = color;
        countBadge?.SetActive(owned);
        lockMark?.SetActive(!owned);
        if (picture != null) picture.Color = owned ? Color.White : Silhouette;
        ShowCopies();
        Listen();
        ShowPicture(card);
    }

    protected override void OnEnable()
    {
        if (_card == null) return;
        Listen();
        if (_pictureCard != null) ShowPicture(_pictureCard);
    }

    protected override void OnDisable()
    {
        StopListening();
        // Deactivation stops the slot's routines: a load still awaited is awaited anew when it is shown again.
        _pictureRoutine = null;
    }

    protected override void OnDestroy() => StopListening();

    private void ShowCopies()
    {
        if (count != null && _entry != null) count.Text = "×" + _entry.count.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowPicture(Card card)
    {
        if (_pictureCard != card || _request == null)
        {
            StopRoutine(_pictureRoutine);
            _pictureRoutine = null;
            if (picture != null) picture.Texture = null;
            _pictureCard = card;
            // In turn: the slots of a first showing would otherwise decode on every core while the frames draw.
            _request = card.LoadTextureInTurn();
        }
        if (_pictureRoutine == null && picture is { Texture: null } && IsActiveAndEnabled)
            _pictureRoutine = StartRoutine(AwaitPicture(_request));
    }

    // A card without a readable picture keeps an empty box.
    private IEnumerator AwaitPicture(ResourceRequest<Picture> request)
    {
        while (!request.IsDone) yield return null;
        _pictureRoutine = null;
        if (request != _request || picture == null || request.Asset is not { Width: > 0, Height: > 0 } texture) yield break;
        if (picture.RectTransform is { } rect) rect.SizeDelta = InventoryEntryVisual.Boxed(texture.Width, texture.Height, pictureWidth, pictureHeight);
        picture.Texture = texture;
    }

    private void Listen()
    {
        if (_listened == _entry && _listened != null) return;
        StopListening();
        if (_entry == null || !IsActiveAndEnabled) return;
        _listened = _entry;
        _listened.dataUpdated += _onCountChanged;
    }

    private void StopListening()
    {
        if (_listened == null) return;
        _listened.dataUpdated -= _onCountChanged;
        _listened = null;
    }
}
