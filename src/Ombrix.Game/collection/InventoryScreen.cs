using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>
/// The collection screen: a row per distinct card owned, in the order and filter the player chose, under the
/// counter of collected against catalogue cards (in total and per rarity). Rows exist only near the visible part
/// of the list and are handed other cards as it scrolls, so the screen opens and scrolls as fast with ten
/// thousand cards as with ten. A card owned for the first time while the screen is shown joins the list at once.
/// Page Up and Page Down move the list by a page.
/// </summary>
public sealed class InventoryScreen : Component
{
    public RectTransform? inventoryEntriesParent;
    public Prefab? inventoryEntryVisualTemplate;
    public Label? count;

    /// <summary>The completion of each rarity, under the counter; optional.</summary>
    public Label? rarityCount;

    /// <summary>Filled to the share of the catalogue collected; optional.</summary>
    public Image? completionBar;

    /// <summary>Shown instead of the list while it has no rows; optional.</summary>
    public SceneObject? emptyHint;

    private readonly List<InventoryEntry> _shown = new();
    private readonly CollectionCompletion _completion = new();
    private RecyclingList? _list;
    private ScrollView? _scroll;
    private bool _stale = true;

    /// <summary>The entries in display order (tests, and whatever acts on rows by position).</summary>
    public IReadOnlyList<InventoryEntry> Shown => _shown;

    public CollectionCompletion Completion => _completion;

    public RecyclingList? List => _list;

    protected override void Awake()
    {
        _list = inventoryEntriesParent?.Owner.GetComponent<RecyclingList>();
        _scroll = inventoryEntriesParent?.Owner.Parent?.GetComponent<ScrollView>();
        if (_list != null)
        {
            _list.CreateRow = _ => CreateInventoryEntryVisual().SceneObject;
            _list.BindRow = (row, index) => row.GetComponent<InventoryEntryVisual>()!.InventoryEntry = _shown[index];
        }
        InventoryData.NewEntryAdded += OnNewEntry;
        CollectionView.Changed += OnViewChanged;
    }

    protected override void OnEnable()
    {
        if (_stale) Rebuild();
        else _list?.Refresh(); // counts may have changed while hidden
    }

    protected override void Update()
    {
        if (_scroll == null) return;
        // A page less a little, so the row at the edge stays in sight and the eye keeps its place.
        if (Keyboard.WasPressed(Key.PageDown)) _scroll.ScrollBy(_scroll.PageHeight * 0.9f);
        if (Keyboard.WasPressed(Key.PageUp)) _scroll.ScrollBy(-_scroll.PageHeight * 0.9f);
    }

    protected override void OnDestroy()
    {
        InventoryData.NewEntryAdded -= OnNewEntry;
        CollectionView.Changed -= OnViewChanged;
    }

    /// <summary>Puts the entries in the chosen order and filter and counts the completion; the rows in view show them.</summary>
    public void Rebuild()
    {
        _stale = false;
        var entries = InventoryData.GetEntries();
        CollectionOrder.Arrange(entries, CollectionView.Sort, CollectionView.Filter, _shown);
        _completion.Count(entries, CardsRepository.Cards);
        ShowCounter();
        if (_list == null) return;
        _list.Count = _shown.Count;
        _list.Refresh();
    }

    private InventoryEntryVisual CreateInventoryEntryVisual()
    {
        var row = inventoryEntryVisualTemplate!.Instantiate(inventoryEntriesParent!.Owner);
        row.SetAsLastSibling();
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
            Rebuild();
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
        if (rarityCount != null) rarityCount.Text = _completion.PerRarityText();
        if (completionBar != null)
            completionBar.FillAmount = _completion.Catalogue == 0 ? 0 : Math.Min(1f, _completion.Owned / (float)_completion.Catalogue);
        if (emptyHint != null) emptyHint.SetActive(_shown.Count == 0);
    }
}
