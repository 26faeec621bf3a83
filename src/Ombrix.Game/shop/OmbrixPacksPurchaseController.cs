using System.Globalization;
using MoneyManagement;
using Ombrix.Engine;

namespace OmbrixPacks.Purchasing;

/// <summary>
/// The purchase panel: how many packs of the carousel's pack kind to buy, their total with the discount, and the
/// purchase itself. It resets to 0 packs of the middle pack's kind each time it becomes active.
/// The total and the badge follow the count field as it is typed, and a purchase pays exactly the total shown.
/// </summary>
public class OmbrixPacksPurchaseController : Component
{
    /// <summary>Shown in place of a total that does not fit in 32 bits.</summary>
    public const string NoPrice = "—";

    /// <summary>Purchases of more packs than this ask first.</summary>
    public const int PacksWithoutAsking = 10;

    public PacksSlider _packsSlider = null!;
    public Label _priceText = null!;
    public Label _discountText = null!;
    public InputField _inputField = null!;
    /// <summary>Asks before a purchase a player would not make by accident; without one, such purchases go through.</summary>
    public PurchaseConfirmDialog? _confirmDialog;
    /// <summary>Faded while Buy cannot buy; a tap on it still says why.</summary>
    public UIGroup? _buyLook;
    public float _dimmedAlpha = 0.45f;
    public SceneEvent _onSuccessPurchase = new();
    public SceneEvent _onUnSuccessPurchase = new();

    private int _count;
    // What the total and the badge show: the count, or while the field is typed into, its last valid number.
    private int _shownCount;
    // False while the field holds text that is no number (a lone sign, nothing): there is nothing to buy then.
    private bool _fieldIsNumber = true;
    private IPriceCalculator _priceCalculator = null!;
    private string _ombrixPackId = "";

    public int Count => _count;
    public string OmbrixPackId => _ombrixPackId;

    /// <summary>The count the total on screen is for.</summary>
    public int ShownCount => _shownCount;

    /// <summary>Why the last purchase was refused; <see cref="PurchaseRefusal.None"/> after one that went through.</summary>
    public PurchaseRefusal LastRefusal { get; private set; }

    /// <summary>Why Buy would refuse now, as the screen stands; <see cref="PurchaseRefusal.None"/> when it would buy.</summary>
    public PurchaseRefusal WhyNot
    {
        get
        {
            if (!_fieldIsNumber) return PurchaseRefusal.NotANumber;
            if (_shownCount <= 0) return PurchaseRefusal.NothingChosen;
            // Past the rules' range the total would wrap; past the store's the packs paid for would be cut off.
            if (_shownCount > _priceCalculator.MaxCount || (long)OmbrixPacksStore.GetCount(_ombrixPackId) + _shownCount > int.MaxValue)
                return PurchaseRefusal.TooMany;
            return MoneyManager.GetMoney() < _priceCalculator.GetTotalPrice(_shownCount) ? PurchaseRefusal.NotEnoughMoney : PurchaseRefusal.None;
        }
    }

    public bool IsConfirming => _confirmDialog is { IsShown: true };

    protected override void OnEnable()
    {
        _count = 0;
        _ombrixPackId = _packsSlider.CurrentPack.Id;
        _priceCalculator = PriceCalculatorFactory.CreatePriceCalculatorByOmbrixPackId(_ombrixPackId);
        SetCount(0);
    }

    protected override void OnDisable() => _confirmDialog?.Cancel();

    // The money can change while the shop is shown (a reward), so the look is checked every frame.
    protected override void Update() => ShowBuyLook();

    public void Add(int value)
    {
        // Widened: a step past the 32-bit range stops at its end instead of wrapping to a negative count.
        _count = (int)Math.Clamp((long)_count + value, 0, int.MaxValue);
        SetCount(_count);
    }

    /// <summary>A preview while the field is typed into: a number shows its total, anything else leaves the last one.</summary>
    public void OnCountFieldChanged(string input)
    {
        _fieldIsNumber = TryParseCount(input, out int value);
        if (_fieldIsNumber) ShowTotal(Math.Max(0, value));
        else ShowBuyLook();
    }

    public void OnEndEditCountField(string input)
    {
        if (!TryParseCount(input, out int value))
        {
            // The count stays; Buy says the field needs a number until it has one again.
            _fieldIsNumber = false;
            ShowBuyLook();
            return;
        }
        _count = Math.Max(0, value);
        SetCount(_count);
    }

    /// <summary>A 32-bit decimal with optional white space around it and a leading sign; no group separators.</summary>
    public static bool TryParseCount(string? input, out int value) =>
        int.TryParse(input, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    /// <summary>Whether a purchase of <paramref name="count"/> packs for <paramref name="total"/> out of <paramref name="money"/> asks first.</summary>
    public static bool NeedsConfirmation(int count, int total, int money) => count > PacksWithoutAsking || (long)total * 2 > money;

    public void Purchase()
    {
        if (IsConfirming) return;
        // A tap on Buy while the count is typed settles the count first: what is bought is what the screen shows.
        if (_inputField.IsFocused) _inputField.DeactivateInputField();
        var refusal = WhyNot;
        if (refusal != PurchaseRefusal.None)
        {
            Refuse(refusal);
            return;
        }
        int total = _priceCalculator.GetTotalPrice(_shownCount);
        if (_confirmDialog != null && NeedsConfirmation(_shownCount, total, MoneyManager.GetMoney()))
        {
            _confirmDialog.Ask(this, _shownCount, total, MoneyManager.GetMoney() - total);
            return;
        }
        Buy(_shownCount, total);
    }

    /// <summary>The confirmation's answer: buys what it named, if the screen still shows it and the money still pays it.</summary>
    public void Confirmed(int count, int total)
    {
        var refusal = WhyNot;
        if (refusal != PurchaseRefusal.None)
        {
            Refuse(refusal);
            return;
        }
        if (count != _shownCount || total != _priceCalculator.GetTotalPrice(_shownCount))
        {
            Log.Warning($"Shop: a confirmation for {count} packs at {total} no longer matches the panel ({_shownCount}); nothing bought.");
            return;
        }
        Buy(count, total);
    }

    private void Buy(int count, int total)
    {
        MoneyManager.SetMoney(MoneyManager.GetMoney() - total);
        OmbrixPacksStore.Add(_ombrixPackId, count);
        LastRefusal = PurchaseRefusal.None;
        _onSuccessPurchase.Invoke();
        ShowBuyLook();
    }

    private void Refuse(PurchaseRefusal reason)
    {
        LastRefusal = reason;
        _onUnSuccessPurchase.Invoke();
    }

    private void SetCount(int count)
    {
        _fieldIsNumber = true;
        ShowTotal(count);
        _inputField.SetTextWithoutNotify(_count.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowTotal(int count)
    {
        _shownCount = count;
        string total = count <= _priceCalculator.MaxCount
            ? _priceCalculator.GetTotalPrice(count).ToString(CultureInfo.InvariantCulture)
            : NoPrice;
        _priceText.Text = total + " <sprite=0>";
        float discount = _priceCalculator.GetDiscount(count) * 100;
        _discountText.SceneObject.SetActive(discount > 0);
        _discountText.Text = "-" + discount.ToString("#", CultureInfo.InvariantCulture) + "%";
        ShowBuyLook();
    }

    private void ShowBuyLook()
    {
        if (_buyLook != null) _buyLook.Alpha = WhyNot == PurchaseRefusal.None ? 1 : _dimmedAlpha;
    }
}
