/*
 * Exercises the purchase panel through ShopFixture, which gives access to the controller, its
 * texts, the buy button, the confirmation dialog and the feedback message. Tests set the money,
 * choose a count by steps, typing or keys, then buy and compare the panel with MoneyManager and
 * OmbrixPacksStore. Money and packs must be set before the purchase, since both decide whether it
 * is accepted. A purchase may stop at the dialog, in which case nothing is finished until it is
 * confirmed.
 */
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Purchasing;

namespace Ombrix.Game.Tests.Shop;

/// <summary>The purchase panel as the Shop tab builds it: the count and its texts, the typed count, the purchase and its message.</summary>
public sealed class PurchaseControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own shop
    /// and Dispose tears it down afterwards.
    /// </summary>
    private readonly ShopFixture _shop = new();

    public void Dispose() => _shop.Dispose();

    private OmbrixPacksPurchaseController Purchase => _shop.Purchase;
    /// <summary>
    /// Reads the store and not the panel, so it shows what was really credited.
    /// </summary>
    private static int Packs => OmbrixPacksStore.GetCount("standard_pack");

    /// <summary>
    /// A step below zero stops at 0, as 3 then -10 does, and a sum past int.MaxValue stays at
    /// int.MaxValue, where the price becomes a dash. Discounts start at 6 and 11: 12 then -1 gives
    /// 11 packs, 55000 less 10%, 49500.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, "0 <sprite=0>", false, "-%")]
    [InlineData(new[] { -1 }, 0, "0 <sprite=0>", false, "-%")]
    [InlineData(new[] { 5 }, 5, "25000 <sprite=0>", false, "-%")]
    [InlineData(new[] { 5, 1 }, 6, "28500 <sprite=0>", true, "-5%")]
    [InlineData(new[] { 10 }, 10, "47500 <sprite=0>", true, "-5%")]
    [InlineData(new[] { 11 }, 11, "49500 <sprite=0>", true, "-10%")]
    [InlineData(new[] { 12, -1 }, 11, "49500 <sprite=0>", true, "-10%")]
    [InlineData(new[] { 3, -10 }, 0, "0 <sprite=0>", false, "-%")]
    [InlineData(new[] { int.MaxValue, int.MaxValue }, int.MaxValue, "— <sprite=0>", true, "-10%")]
    public void Steps_change_the_count_and_its_texts_never_below_zero(int[] steps, int count, string price, bool discountShown, string discount)
    {
        foreach (var step in steps) Purchase.Add(step);

        Assert.Equal(count, Purchase.Count);
        Assert.Equal(count.ToString(), _shop.FieldText);
        Assert.Equal(price, _shop.Price);
        Assert.Equal(discountShown, _shop.DiscountShown);
        Assert.Equal(discount, _shop.DiscountText);
    }

    [Theory]
    [InlineData("-4", 0)]
    [InlineData("12", 12)]
    [InlineData("  12 ", 12)]
    [InlineData("\t8\n", 8)]
    [InlineData("+7", 7)]
    [InlineData("-0", 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("", 3)]
    [InlineData("   ", 3)]
    [InlineData("abc", 3)]
    [InlineData("12abc", 3)]
    [InlineData("1,000", 3)]
    [InlineData("1 000", 3)]
    [InlineData("--3", 3)]
    [InlineData("1e3", 3)]
    [InlineData("0x10", 3)]
    [InlineData("٣", 3)]
    [InlineData("2147483648", 3)]
    [InlineData("-2147483649", 3)]
    public void A_typed_count_is_taken_when_it_is_a_32_bit_number_and_ignored_otherwise(string input, int count)
    {
        // Starting from 3 separates ignored input, which leaves 3, from input such as "-4" that is
        // taken and raised to 0.
        Purchase.Add(3);
        string price = _shop.Price;

        Purchase.OnEndEditCountField(input);

        Assert.Equal(count, Purchase.Count);
        // Ignored input must leave the price alone too. Accepted input is also written back in
        // plain form, so "+7" shows as "7" and "-4" as "0".
        if (count == 3) Assert.Equal(price, _shop.Price);
        else Assert.Equal(count.ToString(), _shop.FieldText);
    }

    [Fact]
    public void Typing_into_the_field_and_leaving_it_sets_the_count()
    {
        // The tap puts the focus in the field. "12" less its last digit is "1", and "5" makes it
        // "15": 75000 less 10% is 67500.
        _shop.Host.Tap(_shop.Field.SceneObject);
        _shop.Host.Type("12");
        _shop.Host.PressKey(Key.Backspace);
        _shop.Host.Type("5");
        _shop.Host.PressKey(Key.Enter);
        Assert.Equal(15, Purchase.Count);
        Assert.Equal("67500 <sprite=0>", _shop.Price);
    }

    /// <summary>
    /// Six packs cost 28500, so 28499 is one short and 28500 just enough. The dialog is expected in
    /// the rows where the purchase would empty the balance; spending half of 57000 goes through
    /// without it.
    /// </summary>
    [Theory]
    [InlineData(28499, 6, false, false, 28499, 0, PurchaseRefusal.NotEnoughMoney, "Not enough money")]
    [InlineData(28500, 6, true, true, 0, 6, PurchaseRefusal.None, "Packs bought: 6")]
    [InlineData(57000, 6, false, true, 28500, 6, PurchaseRefusal.None, "Packs bought: 6")]
    [InlineData(5000, 1, true, true, 0, 1, PurchaseRefusal.None, "Packs bought: 1")]
    [InlineData(1000000, 0, false, false, 1000000, 0, PurchaseRefusal.NothingChosen, "Choose how many packs first")]
    public void The_buy_button_takes_the_money_and_adds_the_packs_or_refuses_and_changes_nothing(int money, int count, bool asks,
        bool accepted, int moneyLeft, int packs, PurchaseRefusal refusal, string message)
    {
        int successes = 0, refusals = 0;
        Purchase._onSuccessPurchase.AddListener(() => successes++);
        Purchase._onUnSuccessPurchase.AddListener(() => refusals++);
        MoneyManager.SetMoney(money);
        Purchase.Add(count);

        _shop.Host.Tap(_shop.Buy);
        Assert.Equal(asks, _shop.Dialog.IsShown);
        if (asks) _shop.Host.Tap(_shop.Dialog.dialog!.Find("Panel/Confirm")!);

        // Exactly one of the two events fires, and only once, so a listener can rely on a single
        // outcome for each purchase.
        Assert.Equal(accepted ? (1, 0) : (0, 1), (successes, refusals));
        Assert.Equal(moneyLeft, MoneyManager.GetMoney());
        Assert.Equal(packs, Packs);
        Assert.Equal(refusal, Purchase.LastRefusal);
        Assert.Equal(message, _shop.Feedback.message.Text);
        Assert.Equal(1f, _shop.Feedback.group.Alpha);
        Assert.Equal(count, Purchase.Count); // the panel keeps its count for another purchase
        _shop.Host.StepSeconds(2.5f);
        Assert.Equal(0f, _shop.Feedback.group.Alpha);
    }

    /// <summary>
    /// The total is limited before any discount: 429496 packs at 5000 make 2147480000, which fits
    /// an int, and 429497 make 2147485000, which does not. In the last rows the owned count is the
    /// limit: 5 more reach int.MaxValue exactly, 6 would pass it.
    /// </summary>
    [Theory]
    [InlineData(429496, 0, true)]
    [InlineData(429497, 0, false)]
    [InlineData(int.MaxValue, 0, false)]
    [InlineData(6, int.MaxValue - 5, false)]
    [InlineData(5, int.MaxValue - 5, true)]
    public void Counts_whose_total_or_owned_packs_leave_32_bits_are_refused_instead_of_overflowing(int count, int owned, bool accepted)
    {
        MoneyManager.SetMoney(int.MaxValue);
        OmbrixPacksStore.Add("standard_pack", owned);
        bool refused = false;
        Purchase._onUnSuccessPurchase.AddListener(() => refused = true);
        Purchase.OnEndEditCountField(count.ToString());

        Purchase.Purchase();
        // Whether the dialog appears depends on the amount, and refused counts may never reach it,
        // so it is confirmed only when shown.
        if (_shop.Dialog.IsShown) _shop.Dialog.Confirm();

        Assert.Equal(!accepted, refused);
        Assert.Equal(accepted ? owned + count : owned, Packs);
        // What is paid is the discounted total, for 429496 packs 1932732000, while a refusal must
        // cost nothing.
        int total = accepted ? PriceCalculatorFactory.CreatePriceCalculatorByOmbrixPackId("standard_pack").GetTotalPrice(count) : 0;
        Assert.Equal(int.MaxValue - total, MoneyManager.GetMoney());
        Assert.True(MoneyManager.GetMoney() >= 0);
        Assert.Equal(accepted ? PurchaseRefusal.None : PurchaseRefusal.TooMany, Purchase.LastRefusal);
        if (!accepted) Assert.Equal("Too many packs for one purchase", _shop.Feedback.message.Text);
    }

    [Fact]
    public void Buying_again_buys_the_same_count_and_showing_the_panel_again_starts_from_zero()
    {
        MoneyManager.SetMoney(100000);
        Purchase.Add(6);
        Purchase.Purchase();
        // The second call buys 6 again because the count survives a purchase. No dialog is
        // confirmed here, so both must go through directly: 28500 from 100000, then from 71500.
        Purchase.Purchase();
        Assert.Equal(12, Packs);
        Assert.Equal(100000 - 2 * 28500, MoneyManager.GetMoney());

        // Hiding and showing the panel is what resets the count, the texts and the discount.
        _shop.Panel.SetActive(false);
        _shop.Panel.SetActive(true);

        Assert.Equal(0, Purchase.Count);
        Assert.Equal("0", _shop.FieldText);
        Assert.Equal("0 <sprite=0>", _shop.Price);
        Assert.False(_shop.DiscountShown);
    }

    [Fact]
    public void Plus_and_minus_change_the_count_and_Enter_buys_unless_it_ends_typing_in_the_field()
    {
        MoneyManager.SetMoney(100000);
        // "=" counts as a plus, so four steps up and one down give 3.
        _shop.Host.Type("+++=");
        _shop.Host.Type("-");
        Assert.Equal(3, Purchase.Count);
        _shop.Host.PressKey(Key.Enter);
        Assert.Equal(3, Packs);

        _shop.Host.Tap(_shop.Field.SceneObject);
        _shop.Host.Type("-");
        _shop.Host.PressKey(Key.Backspace);
        _shop.Host.Type("5");
        _shop.Host.PressKey(Key.Enter);
        Assert.Equal(5, Purchase.Count); // the '-' went to the field (which refuses it there), not to the count
        Assert.Equal(3, Packs); // that Enter ended the edit
        // A frame passes so that the next Enter is a new key press outside the field, and this one
        // buys: 3 + 5 packs make 8.
        _shop.Host.Step();
        _shop.Host.PressKey(Key.Enter);
        Assert.Equal(8, Packs);

        // With the screen hidden, neither key may act. 60000 is left by now, enough for 5 more
        // packs, so the unchanged count is not caused by a lack of money.
        _shop.Screen.SetActive(false);
        _shop.Host.PressKey(Key.Enter);
        _shop.Host.Type("+");
        Assert.Equal(8, Packs);
        Assert.Equal(5, Purchase.Count);
    }
}
