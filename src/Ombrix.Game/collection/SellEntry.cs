using System.Collections;
using System.Numerics;
using Ombrix.Engine;

namespace Inventory.Screen.SellMode;

/// <summary>
/// A collection row's part in the selection mode: holding the row for a second starts the mode with the row
/// selected, and in the mode a tap flips it. Its selection is its card's, kept by the controller; a recycled
/// row is given its new card with <see cref="Bind"/>.
/// </summary>
public class SellEntry : Component, IPressHandler, IReleaseHandler
{
    public const float HoldSeconds = 1f;

    /// <summary>Holds the row's toggle; shown only in the mode.</summary>
    public SceneObject? toggleObject;
    public Toggle? toggle;

    private InventoryEntry? _entry;
    private bool _selectedWithoutEntry;
    private bool _thisObjectWereStarted;
    private bool _pressDragged;

    /// <summary>The collection entry this row shows now; null before the row is given one.</summary>
    public InventoryEntry? Entry => _entry;

    public bool Selected
    {
        get => _entry != null && SellController.Singleton is { } c ? c.IsSelected(_entry.card.Id) : _selectedWithoutEntry;
        private set
        {
            if (_entry != null && SellController.Singleton is { } c) c.SetSelected(_entry, value);
            else _selectedWithoutEntry = value;
        }
    }

    protected override void Start()
    {
        if (SellController.Singleton is { } controller) controller.AddSellEntry(this);
        else Log.Error($"No SellController in the scene: the row '{SceneObject.Path}' cannot be selected.");
    }

    protected override void OnDestroy() => SellController.Singleton?.RemoveSellEntry(this);

    /// <summary>Shows <paramref name="entry"/> on this row: the toggle as the mode and that card's selection are now.</summary>
    public void Bind(InventoryEntry? entry)
    {
        StopAllRoutines();
        _thisObjectWereStarted = false;
        _entry = entry;
        bool mode = SellController.Singleton?.SellModeEnabled ?? false;
        toggleObject?.SetActive(mode);
        toggle?.SetIsOnWithoutNotify(mode && Selected);
    }

    public void OnStartSellMode()
    {
        toggleObject?.SetActive(true);
        toggle?.SetIsOnWithoutNotify(false);
    }

    public void OnStopSellMode()
    {
        toggleObject?.SetActive(false);
        Selected = false;
    }

    public void OnSelected()
    {
        toggle?.SetIsOnWithoutNotify(true);
        Selected = true;
    }

    public void OnUnselected() => Selected = false;

    /// <summary>Bound to the toggle's value-changed event.</summary>
    public void OnToggle(bool state)
    {
        if (state) OnSelected();
        else Selected = false;
    }

    public void OnPress(PointerEvent e)
    {
        if (SellController.Singleton is not { } controller) return;
        _pressDragged = false;
        StartRoutine(WatchForDrag());
        if (!controller.SellModeEnabled) StartRoutine(Hold());
    }

    public void OnRelease(PointerEvent e)
    {
        StopAllRoutines();
        if (_thisObjectWereStarted)
        {
            _thisObjectWereStarted = false;
            return;
        }
        // A press that scrolled the list is no tap.
        if (_pressDragged || Moved(e)) return;
        if (SellController.Singleton is not { SellModeEnabled: true }) return;
        bool target = !Selected;
        if (toggle == null || toggle.IsOn == target) OnToggle(target);
        else toggle.IsOn = target;
    }

    private IEnumerator Hold()
    {
        yield return new WaitForSeconds(HoldSeconds);
        if (_pressDragged || PointerRouter.IsDragging || SellController.Singleton is not { } controller) yield break;
        controller.StartSellMode();
        OnSelected();
        _thisObjectWereStarted = true;
    }

    private IEnumerator WatchForDrag()
    {
        while (!PointerRouter.IsDragging) yield return null;
        _pressDragged = true;
    }

    private static bool Moved(PointerEvent e) =>
        PointerRouter.Current is { } router && Vector2.Distance(e.Position, e.PressPosition) > router.DragThresholdPixels;
}
