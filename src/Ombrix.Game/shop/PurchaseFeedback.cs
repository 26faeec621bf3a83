/*
 * Turns the outcome of a purchase into a brief message that holds, then fades. ShowSuccess and
 * ShowRefusal read the result from the purchase controller when called, so they must run before it
 * changes again. Both hand text and colour to Show, which restarts a single routine. Visibility
 * lives in the group's alpha, written by that routine, Awake and OnDisable.
 */
using System.Collections;
using System.Globalization;
using ExtendedAnimations;
using LocalizationNext;
using Ombrix.Engine;

namespace OmbrixPacks.Purchasing;

/// <summary>A short message after each purchase: how many packs were bought, or why the purchase was refused.</summary>
public class PurchaseFeedback : Component
{
    public const string BoughtKey = "ShopBought", NoMoneyKey = "ShopNotEnoughMoney", NothingKey = "ShopChooseCount",
        TooManyKey = "ShopTooMany", NotANumberKey = "ShopEnterNumber";

    public OmbrixPacksPurchaseController purchase = null!;
    public Label message = null!;
    public Image background = null!;
    public UIGroup group = null!;
    public Color successColor = Color.White;
    public Color refusalColor = Color.White;
    public float showSeconds = 1.6f;
    public float fadeSeconds = 0.4f;

    private Routine? _showing;
    private Action<float>? _fade;

    protected override void Awake()
    {
        // Progress rises from 0 to 1 while alpha falls: at 0.25 the group stands at 0.75.
        _fade = p => group.Alpha = 1 - p;
        group.Alpha = 0;
    }

    protected override void OnDisable() => group.Alpha = 0;

    public void ShowSuccess()
    {
        var text = string.Format(CultureInfo.InvariantCulture, LocalizationController.GetLocale(BoughtKey, "Packs bought: {0}"),
            purchase.Count);
        Show(text, successColor);
    }

    public void ShowRefusal()
    {
        // NotEnoughMoney has no arm of its own; it and None both reach the default text.
        var text = purchase.LastRefusal switch
        {
            PurchaseRefusal.NothingChosen => LocalizationController.GetLocale(NothingKey, "Choose how many packs"),
            PurchaseRefusal.TooMany => LocalizationController.GetLocale(TooManyKey, "Too many packs for one purchase"),
            PurchaseRefusal.NotANumber => LocalizationController.GetLocale(NotANumberKey, "Enter a number of packs"),
            _ => LocalizationController.GetLocale(NoMoneyKey, "Not enough money"),
        };
        Show(text, refusalColor);
    }

    private void Show(string text, Color color)
    {
        message.Text = text;
        background.Color = color;
        // The earlier routine must stop first, or its fade would keep lowering the alpha of the
        // new message.
        StopRoutine(_showing);
        _showing = StartRoutine(ShowAndFade());
    }

    private IEnumerator ShowAndFade()
    {
        group.Alpha = 1;
        yield return new WaitForSeconds(showSeconds);
        // A fadeSeconds of 0 or less reports progress 1 at once, so the group vanishes without a
        // fade.
        yield return AnimationHelper.AnimateLinear(fadeSeconds, _fade);
    }
}
