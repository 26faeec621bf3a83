using Ombrix.Engine;

namespace Inventory.Screen.SellMode;

/// <summary>
/// The collection screen's selection mode, one per scene. The selection belongs to the cards (by identifier),
/// not to the rows showing them, so rows can be recycled while the list scrolls.
/// </summary>
public class SellController : Component
{
    private static SellController? _singleton;

    private readonly List<SellEntry> _sellEntries = new();
    private readonly OrderedDictionary<int, InventoryEntry> _selected = new();

    /// <summary>The live controller; a destroyed one counts as absent.</summary>
    public static SellController? Singleton => _singleton is { IsDestroyed: false } live ? live : null;

    public bool SellModeEnabled { get; private set; }

    /// <summary>Raised after the mode starts or stops and after the selection changes.</summary>
    public event Action? Changed;

    /// <summary>How many cards are selected.</summary>
    public int SelectedCount => _selected.Count;

    /// <summary>What selling the selection brings: one copy of each selected card at its renown.</summary>
    public int SelectedValue => CardSale.TotalValue(_selected.Values);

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

    internal void SetSelected(InventoryEntry entry, bool selected)
    {
        int id = entry.card.Id;
        bool changed = selected ? _selected.TryAdd(id, entry) : _selected.Remove(id);
        if (changed) Changed?.Invoke();
    }

    /// <summary>Sells the selection and leaves the mode when it is sold; on any other outcome nothing changed.</summary>
    public SaleResult SellSelected()
    {
        var result = CardSale.Sell(_selected.Keys.ToArray());
        if (result == SaleResult.Sold) StopSellMode();
        return result;
    }
}
