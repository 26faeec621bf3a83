using System.Globalization;
using LocalizationNext;
using Ombrix.Engine;

namespace OmbrixPacks.Purchasing;

/// <summary>
/// Asks before a large purchase: the count, the total and the money left. Buy (or Enter) buys exactly that,
/// Cancel (or Escape) buys nothing.
/// </summary>
public class PurchaseConfirmDialog : Component
{
    public const string TitleKey = "ShopConfirmTitle", BodyKey = "ShopConfirmBody";

    /// <summary>The dialog with its dimmed backdrop, shown while it asks.</summary>
    public SceneObject? dialog;
    public Label? title;
    public Label? body;

    private OmbrixPacksPurchaseController? _asker;
    // The key that opened the dialog is still down in that frame: it must not answer it too.
    private int _shownFrame = -1;

    public bool IsShown => dialog is { ActiveSelf: true };
    public int Count { get; private set; }
    public int Total { get; private set; }

    public void Ask(OmbrixPacksPurchaseController asker, int count, int total, int moneyLeft)
    {
        if (dialog == null) return;
        _asker = asker;
        Count = count;
        Total = total;
        if (title != null)
            title.Text = string.Format(CultureInfo.InvariantCulture, LocalizationController.GetLocale(TitleKey, "Buy {0} packs?"), count);
        if (body != null)
            body.Text = string.Format(CultureInfo.InvariantCulture, LocalizationController.GetLocale(BodyKey, "You pay {0} and keep {1}"),
                Money(total), Money(moneyLeft));
        // Over everything built after the shop too (the menus), whatever the order the scene was built in.
        SceneObject.SetAsLastSibling();
        dialog.SetActive(true);
        _shownFrame = Time.FrameCount;
    }

    public void Cancel()
    {
        dialog?.SetActive(false);
        _asker = null;
    }

    public void Confirm()
    {
        if (!IsShown || _asker is not { } asker) return;
        Cancel();
        asker.Confirmed(Count, Total);
    }

    /// <summary>An amount as the shop writes its total: plain digits and the coin.</summary>
    public static string Money(int amount) => amount.ToString(CultureInfo.InvariantCulture) + " <sprite=0>";

    protected override void Update()
    {
        if (!IsShown || Time.FrameCount == _shownFrame) return;
        var keys = Keyboard.PressedKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] == Key.Enter) Confirm();
            else if (keys[i] == Key.Escape) Cancel();
            if (!IsShown) return;
        }
    }
}
