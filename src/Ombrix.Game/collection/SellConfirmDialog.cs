using System.Globalization;
using LocalizationNext;
using Ombrix.Engine;

namespace Inventory.Screen.SellMode;

/// <summary>
/// Asks before a sale: how many cards, which (the first few by name), which of them are the last copies the player
/// holds, and what they bring; Sell sells, Cancel keeps everything. Says so when the sale could not be saved.
/// </summary>
public class SellConfirmDialog : Component
{
    public const string TitleKey = "SellConfirmTitle";
    public const string TotalKey = "SellConfirmTotal";
    public const string MoreKey = "SellConfirmMore";
    public const string LastCopiesKey = "SellConfirmLast";
    public const string KeepsKey = "SellConfirmKeeps";
    public const string FailedKey = "SellFailed";

    /// <summary>How many cards the question names before it counts the rest.</summary>
    public const int NamesShown = 3;

    public SellController? controller;
    /// <summary>The dialog with its dimmed backdrop, shown while it asks.</summary>
    public SceneObject? dialog;
    public Label? title;
    /// <summary>The cards sold, by name.</summary>
    public Label? cards;
    /// <summary>The cards whose last copy goes; when none does, that one of each stays.</summary>
    public Label? lastCopies;
    public Color lastCopiesColor = Color.White;
    public Color keepsColor = Color.White;
    /// <summary>What the sale brings, or why it failed.</summary>
    public Label? body;
    public Color bodyColor = Color.White;
    public Color failureColor = Color.White;

    public bool IsShown => dialog is { ActiveSelf: true };

    /// <summary>Raised with the outcome of every sale the dialog ran.</summary>
    public event Action<SaleResult>? Sold;

    public void Show()
    {
        if (controller is not { SelectedCount: > 0 } c || dialog == null) return;
        if (title != null)
            title.Text = string.Format(CultureInfo.InvariantCulture, LocalizationController.GetLocale(TitleKey, "Sell {0} cards?"), c.SelectedCount);
        var selection = c.Selection;
        if (cards != null) cards.Text = Names(selection.Select(s => SellEntry.Named(s.Entry.card.Name, s.Copies)));
        var last = selection.Where(s => s.Copies >= s.Entry.count).Select(s => s.Entry.card.Name ?? "").ToArray();
        if (lastCopies != null)
        {
            lastCopies.Color = last.Length > 0 ? lastCopiesColor : keepsColor;
            lastCopies.Text = last.Length == 0
                ? LocalizationController.GetLocale(KeepsKey, "You keep at least one copy of each")
                : string.Format(CultureInfo.InvariantCulture, LocalizationController.GetLocale(LastCopiesKey, "Your last copy of: {0}"), Names(last));
        }
        if (body != null)
        {
            body.Color = bodyColor;
            body.Text = string.Format(CultureInfo.InvariantCulture,
                LocalizationController.GetLocale(TotalKey, "You receive {0}"), SellModeBar.MoneyWithSprite(c.SelectedValue));
        }
        // Over everything built after the screen too (the menus), whatever the order the scene was built in.
        SceneObject.SetAsLastSibling();
        dialog.SetActive(true);
    }

    /// <summary>The first <see cref="NamesShown"/> names, then "and N more" for the rest.</summary>
    public static string Names(IEnumerable<string> names)
    {
        var all = names.ToArray();
        var shown = string.Join(", ", all.Take(NamesShown));
        return all.Length <= NamesShown ? shown : string.Format(CultureInfo.InvariantCulture,
            LocalizationController.GetLocale(MoreKey, "{0} and {1} more"), shown, all.Length - NamesShown);
    }

    public void Cancel() => dialog?.SetActive(false);

    public void Confirm()
    {
        if (controller == null || !IsShown) return;
        var result = controller.SellSelected();
        Sold?.Invoke(result);
        if (result == SaleResult.NotSaved)
        {
            // Nothing changed: the player reads why and may try again or cancel.
            if (body == null) return;
            body.Color = failureColor;
            body.Text = LocalizationController.GetLocale(FailedKey, "The sale could not be saved, so nothing was sold.");
            return;
        }
        if (result == SaleResult.NotOwned) controller.StopSellMode();
        dialog?.SetActive(false);
    }

    protected override void Start()
    {
        // Leaving the mode (Done, another tab) takes the question away with it.
        if (controller != null) controller.Changed += CloseOutsideMode;
    }

    protected override void OnDestroy()
    {
        if (controller != null) controller.Changed -= CloseOutsideMode;
    }

    private void CloseOutsideMode()
    {
        if (controller is { SellModeEnabled: false }) Cancel();
    }
}
