using Inventory.Screen.SellMode;
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>
/// The collection screen: a row per distinct card owned, in the order and filter the player chose, under the
/// counter of collected against catalogue cards (in total and per rarity). Rows exist only near the visible part
/// of the list and are handed other cards as it scrolls, so the screen opens and scrolls as fast with ten
/// thousand cards as with ten. A card owned for the first time while the screen is shown joins the list at once.
/// A large collection is sorted in the background, the rows shown before staying until the new order is in, so no
/// frame waits for a sort. Page Up and Page Down move the list by a page.
/// </summary>
public sealed class InventoryScreen : Component
{
    /// <summary>From this many entries on, a sort goes to the background: below, it takes well under a millisecond.</summary>
    internal const int BackgroundSortFrom = 2000;

    public RectTransform? inventoryEntriesParent;
    public Prefab? inventoryEntryVisualTemplate;
    public Label? count;

    /// <summary>The completion of each rarity, under the counter; optional.</summary>
    public Label? rarityCount;

    /// <summary>Filled to the share of the catalogue collected; optional.</summary>
    public Image? completionBar;

    /// <summary>Shown instead of the list while it has no rows; optional.</summary>
    public SceneObject? emptyHint;

    /// <summary>Says which rarity the filter looks for while it leaves nothing to show; its parent is shown then. Optional.</summary>
    public Label? filterEmptyHint;

    /// <summary>The selection mode of this screen; its rows carry a <see cref="SellEntry"/> each. Optional.</summary>
    public SellController? sellController;

    /// <summary>Where a tapped row's card opens large, stepping through the list as shown; optional.</summary>
    public CardCloseUp? closeUp;

    private readonly List<InventoryEntry> _shown = new();
    private readonly CollectionCompletion _completion = new();
    private RecyclingList? _list;
    private ScrollView? _scroll;
    private bool _stale = true;
    private Task<List<InventoryEntry>>? _arranging;
    private string[]? _marks;

    /// <summary>The entries in display order (tests, and whatever acts on rows by position).</summary>
    public IReadOnlyList<InventoryEntry> Shown => _shown;

    /// <summary>True while a sort runs in the background; <see cref="Shown"/> keeps the order before it until it ends.</summary>
    public bool Arranging => _arranging != null;

    public CollectionCompletion Completion => _completion;

    public RecyclingList? List => _list;

    protected override void Awake()
    {
        _list = inventoryEntriesParent?.Owner.GetComponent<RecyclingList>();
        _scroll = inventoryEntriesParent?.Owner.Parent?.GetComponent<ScrollView>();
        if (_list != null)
        {
            _list.CreateRow = _ => CreateInventoryEntryVisual().SceneObject;
            _list.BindRow = BindRow;
        }
        InventoryData.NewEntryAdded += OnNewEntry;
        InventoryData.EntryRemoved += OnEntryRemoved;
        if (sellController != null) sellController.Changed += OnSellModeChanged;
        CollectionView.Changed += OnViewChanged;
    }

    protected override void OnEnable()
    {
        if (_stale) Rebuild();
        else _list?.Refresh(); // counts may have changed while hidden
    }

    protected override void Update()
    {
        if (_stale) Rebuild();
        else if (_arranging is { IsCompleted: true } arranged) TakeArranged(arranged);
        // The album in its place, or a card opened large over it, takes the keys.
        if (_scroll == null || !_scroll.SceneObject.ActiveInHierarchy || closeUp is { IsOpen: true }) return;
        // A page less a little, so the row at the edge stays in sight and the eye keeps its place.
        if (Keyboard.WasPressed(Key.PageDown)) _scroll.ScrollBy(_scroll.PageHeight * 0.9f);
        if (Keyboard.WasPressed(Key.PageUp)) _scroll.ScrollBy(-_scroll.PageHeight * 0.9f);
    }

    protected override void OnDestroy()
    {
        InventoryData.NewEntryAdded -= OnNewEntry;
        InventoryData.EntryRemoved -= OnEntryRemoved;
        CollectionView.Changed -= OnViewChanged;
        if (sellController != null) sellController.Changed -= OnSellModeChanged;
    }

    /// <summary>Puts the entries in the chosen order and filter and counts the completion; the rows in view show them.</summary>
    public void Rebuild()
    {
        _stale = false;
        var entries = InventoryData.GetEntries();
        _completion.Count(entries, CardsRepository.Cards);
        ShowCounter();
        var sort = CollectionView.Sort;
        var filter = CollectionView.Filter;
        // A sort asked for while one runs replaces it: the one running is left to end unseen.
        _arranging = null;
        if (sort is not (CollectionSort.Owned or CollectionSort.Newest) && entries.Length >= BackgroundSortFrom)
        {
            _arranging = BackgroundLoads.Run(() =>
            {
                var arranged = new List<InventoryEntry>(entries.Length);
                CollectionOrder.Arrange(entries, sort, filter, arranged);
                return arranged;
            });
            // Until it ends the rows keep their order, but a card sold meanwhile leaves at once.
            if (_shown.RemoveAll(e => e.count <= 0) > 0) ShowRows();
            return;
        }
        CollectionOrder.Arrange(entries, sort, filter, _shown);
        ShowRows();
    }

    private void TakeArranged(Task<List<InventoryEntry>> arranged)
    {
        _arranging = null;
        if (!arranged.IsCompletedSuccessfully)
        {
            Log.Error($"The collection could not be sorted in the background ({arranged.Exception!.GetBaseException().Message}); it is sorted here.");
            CollectionOrder.Arrange(InventoryData.GetEntries(), CollectionView.Sort, CollectionView.Filter, _shown);
        }
        else
        {
            _shown.Clear();
            _shown.AddRange(arranged.Result);
        }
        ShowRows();
    }

    private void ShowRows()
    {
        if (_list == null) return;
        _list.Count = _shown.Count;
        _list.Refresh();
    }

    // The selection is the card's (kept by the controller), so a row handed another card shows that card's.
    private void BindRow(SceneObject row, int index)
    {
        var entry = _shown[index];
        var visual = row.GetComponent<InventoryEntryVisual>()!;
        visual.InventoryEntry = entry;
        visual.ShowSellMode(sellController?.SellModeEnabled ?? false);
        row.GetComponent<SellEntry>()?.Bind(entry);
        row.GetComponent<NewMark>()?.Show(entry.card.Id);
    }

    private void OpenLarge(InventoryEntry entry)
    {
        int index = _shown.IndexOf(entry);
        if (closeUp == null || index < 0) return;
        var cards = new Card[_shown.Count];
        for (int i = 0; i < cards.Length; i++) cards[i] = _shown[i].card;
        closeUp.Open(cards, index);
    }

    private void OnSellModeChanged()
    {
        if (_list == null) return;
        bool on = sellController!.SellModeEnabled;
        foreach (var row in _list.Rows) row.GetComponent<InventoryEntryVisual>()!.ShowSellMode(on);
    }

    /// <summary>A card whose last copy left (sold) leaves the list and the counter; the rows after it move up.</summary>
    private void OnEntryRemoved(InventoryEntry entry) => _stale = true; // a sale removes many: one rebuild in this frame's update

    private InventoryEntryVisual CreateInventoryEntryVisual()
    {
        var row = inventoryEntryVisualTemplate!.Instantiate(inventoryEntriesParent!.Owner);
        row.SetAsLastSibling();
        if (row.GetComponent<SellEntry>() is { } sellEntry) sellEntry.Tapped += OpenLarge;
        return row.GetComponent<InventoryEntryVisual>()!;
    }

    private void OnNewEntry(InventoryEntry entry)
    {
        // While hidden nothing is drawn: the list is put together when the screen is shown.
        if (!IsActiveAndEnabled || _stale)
        {
            _stale = true;
            return;
        }
        if (CollectionView.Sort != CollectionSort.Owned)
        {
            _stale = true;
            return;
        }
        // In the owned order a new card goes to the end: one more row, nothing else moves.
        if (CollectionView.Filter is not { } only || entry.card.Rarity == only)
        {
            _shown.Add(entry);
            if (_list != null) _list.Count = _shown.Count;
        }
        _completion.Count(InventoryData.GetEntries(), CardsRepository.Cards);
        ShowCounter();
    }

    private void OnViewChanged()
    {
        if (!IsActiveAndEnabled)
        {
            _stale = true;
            return;
        }
        Rebuild();
        _scroll?.ScrollToTop();
    }

    private void ShowCounter()
    {
        if (count != null) count.Text = _completion.TotalText;
        if (rarityCount != null) rarityCount.Text = _completion.PerRarityText(_marks ??= CollectionCompletion.Rarities.Select(RarityMarks.Letter).ToArray());
        if (completionBar != null)
            completionBar.FillAmount = _completion.Catalogue == 0 ? 0 : Math.Min(1f, _completion.Owned / (float)_completion.Catalogue);
        // Only an empty collection: a filter that matches nothing is no reason to tell the player to open packs.
        // The album shows its locked slots instead.
        bool empty = _completion.Owned == 0 && !CollectionView.Album;
        if (emptyHint != null) emptyHint.SetActive(empty);
        if (filterEmptyHint?.SceneObject.Parent is not { } hint) return;
        // The list shows the cards owned of the rarity, the album the catalogue's.
        var none = !empty && CollectionView.Filter is { } only
            && (CollectionView.Album ? _completion.CatalogueOf(only) : _completion.OwnedOf(only)) == 0 ? only : (Rarity?)null;
        if (none is { } rarity) filterEmptyHint.Text = RarityMarks.NoneYet(rarity);
        if (hint.ActiveSelf != none.HasValue) hint.SetActive(none.HasValue);
    }
}
