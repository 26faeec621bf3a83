using System.Collections;
using System.Numerics;
using Ombrix.Engine;

namespace Inventory.Screen.SellMode;

/// <summary>
/// A collection row's part in the selection mode: holding the row for a second starts the mode with the row
/// selected (the hold fills the row as it goes), and in the mode a tap selects it. A selected row of a card held
/// several times takes one copy more with each tap, up to all of them, and the tap after that leaves it out; its
/// toggle always flips it. Its selection is its card's, kept by the controller with the copies it sells; a
/// recycled row is given its new card with <see cref="Bind"/>.
/// </summary>
public class SellEntry : Component, IPressHandler, IReleaseHandler
{
    public const float HoldSeconds = 1f;

    /// <summary>The longest press that is still a tap (it opens the card): a longer one is a hold let go early.</summary>
    public const float TapSeconds = 0.3f;

    /// <summary>Holds the row's toggle; shown only in the mode.</summary>
    public SceneObject? toggleObject;
    public Toggle? toggle;
    /// <summary>Fills across the row while it is held, so the player sees the hold leading somewhere.</summary>
    public Image? holdFill;
    /// <summary>The copies selected ("×3"), shown when the card is selected and held more than once.</summary>
    public SceneObject? copiesObject;
    public Label? copiesLabel;

    private InventoryEntry? _entry;
    private bool _selectedWithoutEntry;
    private bool _thisObjectWereStarted;
    private bool _pressDragged;
    private float _heldSeconds;

    /// <summary>Raised with the row's entry when the row is tapped outside the selection mode (the card is opened large).</summary>
    public event Action<InventoryEntry>? Tapped;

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
        ShowHold(0);
        ShowSelection();
    }

    /// <summary>Shows the toggle and the copies as the mode and this row's card's selection are now.</summary>
    public void ShowSelection()
    {
        bool mode = SellController.Singleton?.SellModeEnabled ?? false;
        toggleObject?.SetActive(mode);
        toggle?.SetIsOnWithoutNotify(mode && Selected);
        int copies = mode && _entry != null && SellController.Singleton is { } c ? c.CopiesOf(_entry.card.Id) : 0;
        bool showCopies = copies > 0 && _entry is { count: > 1 };
        copiesObject?.SetActive(showCopies);
        if (showCopies && copiesLabel != null) copiesLabel.Text = CopiesText(copies);
    }

    /// <summary>How the row writes the copies it sells.</summary>
    public static string CopiesText(int copies) => "×" + copies.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A card's name with the copies sold when more than one ("Redline ×3").</summary>
    public static string Named(string? name, int copies) => copies > 1 ? $"{name} {CopiesText(copies)}" : name ?? "";

    public void OnStartSellMode() => ShowSelection();

    public void OnStopSellMode()
    {
        Selected = false;
        ShowSelection();
    }

    public void OnSelected()
    {
        toggle?.SetIsOnWithoutNotify(true);
        Selected = true;
        ShowSelection();
    }

    public void OnUnselected()
    {
        Selected = false;
        ShowSelection();
    }

    /// <summary>Bound to the toggle's value-changed event.</summary>
    public void OnToggle(bool state)
    {
        if (state) OnSelected();
        else OnUnselected();
    }

    public void OnPress(PointerEvent e)
    {
        if (SellController.Singleton is not { } controller) return;
        _pressDragged = false;
        _heldSeconds = 0;
        StartRoutine(WatchForDrag());
        if (!controller.SellModeEnabled) StartRoutine(Hold());
    }

    public void OnRelease(PointerEvent e)
    {
        StopAllRoutines();
        ShowHold(0);
        if (_thisObjectWereStarted)
        {
            _thisObjectWereStarted = false;
            return;
        }
        // A press that scrolled the list is no tap.
        if (_pressDragged || Moved(e)) return;
        if (SellController.Singleton is not { SellModeEnabled: true } controller)
        {
            if (_entry != null && _heldSeconds <= TapSeconds) Tapped?.Invoke(_entry);
            return;
        }
        if (_entry != null && controller.CopiesOf(_entry.card.Id) is > 0 and var copies && copies < _entry.count)
        {
            controller.SetCopies(_entry, copies + 1);
            return;
        }
        bool target = !Selected;
        if (toggle == null || toggle.IsOn == target) OnToggle(target);
        else toggle.IsOn = target;
    }

    private IEnumerator Hold()
    {
        float held = 0;
        while (held < HoldSeconds)
        {
            // The fill waits for a moment first: a plain tap or the start of a scroll should not flash it.
            ShowHold(_pressDragged || PointerRouter.IsDragging ? 0 : Math.Max(0, (held - HoldDelay) / (HoldSeconds - HoldDelay)));
            yield return null;
            held += Time.DeltaTime;
            _heldSeconds = held;
        }
        ShowHold(0);
        if (_pressDragged || PointerRouter.IsDragging || SellController.Singleton is not { } controller) yield break;
        controller.StartSellMode();
        OnSelected();
        _thisObjectWereStarted = true;
    }

    private const float HoldDelay = 0.15f;

    private void ShowHold(float amount)
    {
        if (holdFill == null) return;
        holdFill.FillAmount = Math.Clamp(amount, 0, 1);
        holdFill.Enabled = amount > 0;
    }

    private IEnumerator WatchForDrag()
    {
        while (!PointerRouter.IsDragging) yield return null;
        _pressDragged = true;
    }

    private static bool Moved(PointerEvent e) =>
        PointerRouter.Current is { } router && Vector2.Distance(e.Position, e.PressPosition) > router.DragThresholdPixels;
}
