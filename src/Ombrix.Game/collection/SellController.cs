using Ombrix.Engine;

namespace Inventory.Screen.SellMode;

/// <summary>
/// The collection screen's selection mode, one per scene. The selection belongs to the cards (by identifier),
/// not to the rows showing them, so rows can be recycled while the list scrolls; each selected card has a number
/// of copies to sell, from one to all it holds.
/// </summary>
public class SellController : Component
{
    private static SellController? _singleton;

    private readonly List<SellEntry> _sellEntries = new();
    private readonly OrderedDictionary<int, (InventoryEntry Entry, int Copies)> _selected = new();

    /// <summary>The live controller; a destroyed one counts as absent.</summary>
    public static SellController? Singleton => _singleton is { IsDestroyed: false } live ? live : null;

    public bool SellModeEnabled { get; private set; }

    /// <summary>Raised after the mode starts or stops and after the selection changes.</summary>
    public event Action? Changed;

    /// <summary>How many copies are selected, over every selected card.</summary>
    public int SelectedCount => _selected.Values.Sum(s => s.Copies);

    /// <summary>What selling the selection brings: each selected copy at its card's renown.</summary>
    public int SelectedValue => CardSale.TotalValue(_selected.Values);

    /// <summary>The selected cards in the order they were selected, each with the copies it sells.</summary>
    public IReadOnlyList<(InventoryEntry Entry, int Copies)> Selection => _selected.Values.ToArray();

    public IReadOnlyList<SellEntry> Entries => _sellEntries;

    protected override void Awake() => InitSingleton();

    /// <summary>Leaving the screen leaves the mode.</summary>
    protected override void OnDisable()
    {
        if (SellModeEnabled) StopSellMode();
    }

    private void InitSingleton()
    {
        if (Singleton != null && Singleton != this)
        {
            Log.Warning($"A second SellController on '{SceneObject.Path}' removes itself.");
            SceneObject.Destroy();
            return;
        }
        _singleton = this;
    }

    /// <summary>Forgets the controller of a previous world.</summary>
    internal static void ResetForTests() => _singleton = null;

    public void AddSellEntry(SellEntry sellEntry) => _sellEntries.Add(sellEntry);

    internal void RemoveSellEntry(SellEntry sellEntry) => _sellEntries.Remove(sellEntry);

    public void StartSellMode()
    {
        SellModeEnabled = true;
        foreach (var entry in _sellEntries.ToArray()) entry.OnStartSellMode();
        Changed?.Invoke();
    }

    public void StopSellMode()
    {
        SellModeEnabled = false;
        foreach (var entry in _sellEntries.ToArray()) entry.OnStopSellMode();
        // Rows scrolled out of sight hold selected cards too.
        _selected.Clear();
        Changed?.Invoke();
    }

    public bool IsSelected(int cardId) => _selected.ContainsKey(cardId);

    /// <summary>How many copies of the card are selected; 0 when it is not.</summary>
    public int CopiesOf(int cardId) => _selected.TryGetValue(cardId, out var s) ? s.Copies : 0;

    /// <summary>Selects the card with one copy (a card already selected keeps its copies), or takes it out of the selection.</summary>
    internal void SetSelected(InventoryEntry entry, bool selected)
    {
        int id = entry.card.Id;
        bool changed = selected ? _selected.TryAdd(id, (entry, 1)) : _selected.Remove(id);
        if (changed) Changed?.Invoke();
    }

    /// <summary>Sets how many copies of the card are sold, held between one and all it holds; 0 or less takes it out of the selection.</summary>
    public void SetCopies(InventoryEntry entry, int copies)
    {
        if (!SellModeEnabled) return;
        int id = entry.card.Id;
        if (copies <= 0)
        {
            SetSelected(entry, false);
            return;
        }
        copies = Math.Min(copies, Math.Max(1, entry.count));
        if (_selected.TryGetValue(id, out var now) && now.Copies == copies) return;
        _selected[id] = (entry, copies);
        ShowSelectionOnRows();
        Changed?.Invoke();
    }

    /// <summary>Whether some card is held more than once.</summary>
    public static bool HasDuplicates => InventoryData.GetEntries().Any(e => e.count > 1);

    /// <summary>
    /// The selection becomes every copy beyond the first of every card, so a sale leaves one of each; false, with
    /// the selection as it was, when every card is held once.
    /// </summary>
    public bool SelectDuplicates()
    {
        if (!SellModeEnabled || !HasDuplicates) return false;
        _selected.Clear();
        foreach (var entry in InventoryData.GetEntries())
            if (entry.count > 1) _selected[entry.card.Id] = (entry, entry.count - 1);
        ShowSelectionOnRows();
        Changed?.Invoke();
        return true;
    }

    private void ShowSelectionOnRows()
    {
        foreach (var entry in _sellEntries.ToArray()) entry.ShowSelection();
    }

    /// <summary>Sells the selection and leaves the mode when it is sold; on any other outcome nothing changed.</summary>
    public SaleResult SellSelected()
    {
        var copies = new Dictionary<int, int>();
        foreach (var (id, s) in _selected) copies[id] = s.Copies;
        var result = CardSale.Sell(copies);
        if (result == SaleResult.Sold) StopSellMode();
        return result;
    }
}
