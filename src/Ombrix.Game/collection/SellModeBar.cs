using System.Globalization;
using LocalizationNext;
using MoneyManagement;
using Ombrix.Engine;

namespace Inventory.Screen.SellMode;

/// <summary>
/// The selection mode's bar: how many cards are selected and what they bring, with Sell and Done. Shown only in
/// the mode; outside it the screen's Sell control (which starts the mode) shows instead of Sell duplicates.
/// </summary>
public class SellModeBar : Component
{
    public const string SelectedKey = "SellSelected";
    public const string HintKey = "SellHint";
    public const string MoneySpriteName = "money_yellow_offset";

    public SellController? controller;
    /// <summary>The bar's visible part, switched with the mode (this component stays on to hear it).</summary>
    public SceneObject? panel;
    public Label? countLabel;
    public Label? totalLabel;
    public Button? sellButton;
    /// <summary>Starts the mode; shown outside it.</summary>
    public SceneObject? entryButton;
    /// <summary>Selects every copy beyond the first and asks to sell them; shown in the mode.</summary>
    public SceneObject? duplicatesButton;

    protected override void OnEnable()
    {
        if (controller == null) return;
        controller.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (controller != null) controller.Changed -= Refresh;
    }

    public void Refresh()
    {
        if (controller == null) return;
        panel?.SetActive(controller.SellModeEnabled);
        entryButton?.SetActive(!controller.SellModeEnabled);
        duplicatesButton?.SetActive(controller.SellModeEnabled);
        if (controller.SellModeEnabled && duplicatesButton?.GetComponent<Button>() is { } duplicates)
            duplicates.Interactable = SellController.HasDuplicates;
        int count = controller.SelectedCount;
        if (countLabel != null) countLabel.Text = CountText(count);
        if (totalLabel != null) totalLabel.Text = MoneyWithSprite(controller.SelectedValue);
        if (sellButton != null) sellButton.Interactable = count > 0;
    }

    public static string CountText(int count) => count == 0
        ? LocalizationController.GetLocale(HintKey, "Tap cards to select them")
        : string.Format(CultureInfo.InvariantCulture, LocalizationController.GetLocale(SelectedKey, "{0} selected"), count);

    /// <summary>A sum of money as the rows show it: plain digits and the money sprite.</summary>
    public static string MoneyWithSprite(int value) => MoneyText.Format(value) + "<sprite name=\"" + MoneySpriteName + "\">";
}
