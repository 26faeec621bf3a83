using System.Globalization;
using LocalizationNext;
using Ombrix.Engine;

namespace Inventory.Screen.SellMode;

/// <summary>Asks before a sale: how many cards and what they bring; Sell sells, Cancel keeps everything. Says so when the sale could not be saved.</summary>
public class SellConfirmDialog : Component
{
    public const string TitleKey = "SellConfirmTitle";
    public const string BodyKey = "SellConfirmBody";
    public const string FailedKey = "SellFailed";

    public SellController? controller;
    /// <summary>The dialog with its dimmed backdrop, shown while it asks.</summary>
    public SceneObject? dialog;
    public Label? title;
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
        if (body != null)
        {
            body.Color = bodyColor;
            body.Text = string.Format(CultureInfo.InvariantCulture,
                LocalizationController.GetLocale(BodyKey, "One copy of each card leaves your collection, and you receive {0}"),
                SellModeBar.MoneyWithSprite(c.SelectedValue));
        }
        // Over everything built after the screen too (the menus), whatever the order the scene was built in.
        SceneObject.SetAsLastSibling();
        dialog.SetActive(true);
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
