using System.Globalization;
using MoneyManagement;
using Ombrix.Engine;

namespace OmbrixPacks.Purchasing;

/// <summary>
/// The purchase panel: how many packs of the carousel's pack kind to buy, their total with the discount, and the
/// purchase itself. It resets to 0 packs of the middle pack's kind each time it becomes active.
/// </summary>
public class OmbrixPacksPurchaseController : Component
{
    /// <summary>Shown in place of a total that does not fit in 32 bits.</summary>
    public const string NoPrice = "—";

    public PacksSlider _packsSlider = null!;
    public Label _priceText = null!;
    public Label _discountText = null!;
    public InputField _inputField = null!;
    public SceneEvent _onSuccessPurchase = new();
    public SceneEvent _onUnSuccessPurchase = new();

    private int _count;
    private IPriceCalculator _priceCalculator = null!;
    private string _ombrixPackId = "";

    public int Count => _count;
    public string OmbrixPackId => _ombrixPackId;

    /// <summary>Why the last purchase was refused; <see cref="PurchaseRefusal.None"/> after one that went through.</summary>
    public PurchaseRefusal LastRefusal { get; private set; }

    protected override void OnEnable()
    {
        _count = 0;
        _ombrixPackId = _packsSlider.CurrentPack.Id;
        _priceCalculator = PriceCalculatorFactory.CreatePriceCalculatorByOmbrixPackId(_ombrixPackId);
        SetCount(0);
    }

    public void Add(int value)
    {
        // Widened: a step past the 32-bit range stops at its end instead of wrapping to a negative count.
        _count = (int)Math.Clamp((long)_count + value, 0, int.MaxValue);
        SetCount(_count);
    }

    public void OnEndEditCountField(string input)
    {
        if (!TryParseCount(input, out int value)) return;
        _count = Math.Max(0, value);
        SetCount(_count);
    }

    /// <summary>A 32-bit decimal with optional white space around it and a leading sign; no group separators.</summary>
    public static bool TryParseCount(string? input, out int value) =>
        int.TryParse(input, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    public void Purchase()
    {
        if (_count <= 0)
        {
            Refuse(PurchaseRefusal.NothingChosen);
            return;
        }
        // Past the rules' range the total would wrap; past the store's the packs paid for would be cut off.
        if (_count > _priceCalculator.MaxCount || (long)OmbrixPacksStore.GetCount(_ombrixPackId) + _count > int.MaxValue)
        {
            Refuse(PurchaseRefusal.TooMany);
            return;
        }
        int money = MoneyManager.GetMoney();
        int total = _priceCalculator.GetTotalPrice(_count);
        if (money < total)
        {
            Refuse(PurchaseRefusal.NotEnoughMoney);
            return;
        }
        MoneyManager.SetMoney(money - total);
        OmbrixPacksStore.Add(_ombrixPackId, _count);
        LastRefusal = PurchaseRefusal.None;
        _onSuccessPurchase.Invoke();
    }

    private void Refuse(PurchaseRefusal reason)
    {
        LastRefusal = reason;
        _onUnSuccessPurchase.Invoke();
    }

    private void SetCount(int count)
    {
        string total = count <= _priceCalculator.MaxCount
            ? _priceCalculator.GetTotalPrice(count).ToString(CultureInfo.InvariantCulture)
            : NoPrice;
        _priceText.Text = total + " <sprite=0>";
        float discount = _priceCalculator.GetDiscount(count) * 100;
        _discountText.SceneObject.SetActive(discount > 0);
        _discountText.Text = "-" + discount.ToString("#", CultureInfo.InvariantCulture) + "%";
        _inputField.SetTextWithoutNotify(_count.ToString(CultureInfo.InvariantCulture));
    }
}
