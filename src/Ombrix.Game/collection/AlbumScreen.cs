using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>
/// The album: every catalogue card of the chosen rarity in a grid, in the catalogue's order, owned or locked. Only
/// the slots near the viewport have an object and they are handed other cards as the grid scrolls. A card owned
/// or sold while the album is shown changes its slot at once; while hidden, the slots are brought up to date when
/// it is shown again. The component sits on the album's scroll view.
/// </summary>
public sealed class AlbumScreen : Component
{
    public RecyclingList? list;
    public Prefab? slotTemplate;

    /// <summary>Opens an owned card's slot large; its neighbours are the album's other owned cards.</summary>
    public CardCloseUp? closeUp;

    private readonly List<Card> _slots = new();
    private readonly string[] _rarityNames = new string[CollectionCompletion.Rarities.Length];
    private ScrollView? _scroll;
    private bool _stale = true;
    private bool _namesShown;
    private Rarity? _filter;

    /// <summary>The cards of the slots in display order.</summary>
    public IReadOnlyList<Card> Slots => _slots;

    /// <summary>The locale key of a rarity's name.</summary>
    public static string RarityKey(Rarity rarity) => RarityMarks.NameKey(rarity);

    protected override void Awake()
    {
        _scroll = SceneObject.GetComponent<ScrollView>();
        if (list != null)
        {
            list.CreateRow = CreateSlot;
            list.BindRow = BindSlot;
        }
        InventoryData.NewEntryAdded += OnOwnedChanged;
        InventoryData.EntryRemoved += OnOwnedChanged;
        CollectionView.Changed += OnViewChanged;
    }

    protected override void OnEnable()
    {
        if (_stale) Rebuild();
        else list?.Refresh(); // cards may have been owned or sold while hidden
    }

    protected override void Update()
    {
        if (_stale) Rebuild();
        if (_scroll == null || closeUp is { IsOpen: true }) return;
        // As the list pages: a page less a little, so the eye keeps its place.
        if (Keyboard.WasPressed(Key.PageDown)) _scroll.ScrollBy(_scroll.PageHeight * 0.9f);
        if (Keyboard.WasPressed(Key.PageUp)) _scroll.ScrollBy(-_scroll.PageHeight * 0.9f);
    }

    protected override void OnDestroy()
    {
        InventoryData.NewEntryAdded -= OnOwnedChanged;
        InventoryData.EntryRemoved -= OnOwnedChanged;
        CollectionView.Changed -= OnViewChanged;
    }

    public void Rebuild()
    {
        _stale = false;
        _filter = CollectionView.Filter;
        AlbumSlots.Arrange(CardsRepository.Cards, _filter, _slots);
        _namesShown = CollectionView.AlbumNames;
        // Looked up here, not per slot, so binding a slot makes no text but its copies.
        foreach (var rarity in CollectionCompletion.Rarities)
            _rarityNames[(int)rarity] = RarityMarks.Name(rarity);
        if (list == null) return;
        list.Count = _slots.Count;
        list.Refresh();
    }

    private SceneObject CreateSlot(SceneObject parent)
    {
        var slot = slotTemplate!.Instantiate(parent);
        if (slot.GetComponent<AlbumSlotVisual>() is { } visual) visual.Tapped += OpenLarge;
        return slot;
    }

    private void OpenLarge(AlbumSlotVisual slot)
    {
        if (closeUp == null || slot.Card is not { } card) return;
        // Locked cards stay unseen: only the owned ones open, in the album's order.
        var owned = new List<Card>();
        foreach (var c in _slots)
            if (InventoryData.GetEntry(c.Id) is { count: > 0 }) owned.Add(c);
        int index = owned.IndexOf(card);
        if (index >= 0) closeUp.Open(owned, index);
    }

    private void BindSlot(SceneObject slot, int index)
    {
        var card = _slots[index];
        int rarity = (int)card.Rarity;
        var name = rarity >= 0 && rarity < _rarityNames.Length ? _rarityNames[rarity] : "";
        slot.GetComponent<AlbumSlotVisual>()!.Show(card, InventoryData.GetEntry(card.Id), name, _namesShown);
        slot.GetComponent<NewMark>()?.Show(card.Id);
    }

    // A card owned for the first time, or its last copy sold: the slots in view show their state again.
    private void OnOwnedChanged(InventoryEntry entry)
    {
        if (IsActiveAndEnabled && !_stale) list?.Refresh();
    }

    private void OnViewChanged()
    {
        if (!IsActiveAndEnabled)
        {
            _stale = true;
            return;
        }
        // Another rarity starts at the top; the names shown or hidden keep the place.
        bool otherSlots = CollectionView.Filter != _filter;
        Rebuild();
        if (otherSlots) _scroll?.ScrollToTop();
    }
}
