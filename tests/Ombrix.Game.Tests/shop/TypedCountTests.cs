/*
 * Drives the purchase panel through typing, taps and keys, and compares what it shows with what is
 * then charged and stored. TypeAfterOne prepares the typing tests: it leaves the field focused
 * with an unfinished edit, so the committed count and the text differ. The other tests set the
 * count through Add. Results are read from three places: the fixture's screen, the MoneyManager
 * balance and the pack store, whose count has to start at zero for the asserts to hold.
 */
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Purchasing;

namespace Ombrix.Game.Tests.Shop;

/// <summary>
/// What the panel shows while the count is typed is what Buy does: the total and badge follow the field, Buy
/// settles the edit and pays the total shown, a large purchase asks first, and Buy looks and says why it cannot buy.
/// </summary>
public sealed class TypedCountTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each theory row gets its
    /// own shop.
    /// </summary>
    private readonly ShopFixture _shop = new();

    public void Dispose() => _shop.Dispose();

    private OmbrixPacksPurchaseController Purchase => _shop.Purchase;
    private static int Packs => OmbrixPacksStore.GetCount("standard_pack");

    /// <summary>The count at 1, the field focused and emptied, then <paramref name="typed"/> typed ('&lt;' is Backspace).</summary>
    private void TypeAfterOne(string typed)
    {
        // Starting from 1 gives the panel a valid total of 5000, which the junk cases then have to
        // keep.
        Purchase.Add(1);
        _shop.Host.Tap(_shop.Field.SceneObject);
        _shop.Host.PressKey(Key.Backspace);
        foreach (var c in typed)
        {
            if (c == '<') _shop.Host.PressKey(Key.Backspace);
            else _shop.Host.Type(c.ToString());
        }
    }

    /// <summary>
    /// A pack costs 5000, with 5% off at 7 packs and 10% off at 25: 25 x 5000 = 125000, less 10% is
    /// 112500. Text that is no number keeps the last valid total, so "25&lt;&lt;" stays at the
    /// 10000 of the "2" it passed through, while "" stays at the 5000 of the starting 1. A negative
    /// number does parse and shows 0. The total for 999999999 is beyond an int, so a dash takes its
    /// place while the badge remains.
    /// </summary>
    [Theory]
    [InlineData("", "", "5000 <sprite=0>", false, "")]
    [InlineData("2", "2", "10000 <sprite=0>", false, "")]
    [InlineData("25", "25", "112500 <sprite=0>", true, "-10%")]
    [InlineData("7", "7", "33250 <sprite=0>", true, "-5%")]
    [InlineData("25<", "2", "10000 <sprite=0>", false, "")]
    [InlineData("25<<", "", "10000 <sprite=0>", false, "")]
    [InlineData("-", "-", "5000 <sprite=0>", false, "")]
    [InlineData("25<<-", "-", "10000 <sprite=0>", false, "")]
    [InlineData("-3", "-3", "0 <sprite=0>", false, "")]
    [InlineData("999999999", "999999999", "— <sprite=0>", true, "-10%")]
    public void The_total_and_badge_follow_the_field_as_it_is_typed_and_junk_keeps_the_last_valid_total(string typed, string field,
        string price, bool badge, string discount)
    {
        TypeAfterOne(typed);

        Assert.True(_shop.Field.IsFocused);
        Assert.Equal(field, _shop.FieldText);
        Assert.Equal(price, _shop.Price);
        Assert.Equal(badge, _shop.DiscountShown);
        if (badge) Assert.Equal(discount, _shop.DiscountText);
        Assert.Equal(1, Purchase.Count); // the count itself changes when the edit ends
    }

    [Fact]
    public void A_tap_on_Buy_while_typing_ends_the_edit_and_pays_the_total_that_was_shown()
    {
        MoneyManager.SetMoney(1000000);
        TypeAfterOne("8");
        // Eight packs are 40000, less 5% is 38000. The text is kept so the amount paid can be
        // compared with what the player saw.
        string shown = _shop.Price;
        Assert.Equal("38000 <sprite=0>", shown);

        _shop.Host.Tap(_shop.Buy);

        Assert.False(_shop.Field.IsFocused);
        Assert.Equal(8, Purchase.Count);
        Assert.Equal("8", _shop.FieldText);
        // The subtraction is done before the text is appended, so this compares the money spent,
        // written as the panel writes it.
        Assert.Equal(shown, 1000000 - MoneyManager.GetMoney() + " <sprite=0>");
        Assert.Equal(8, Packs);
    }

    [Fact]
    public void A_purchase_started_while_the_field_has_the_keyboard_buys_the_typed_count()
    {
        MoneyManager.SetMoney(1000000);
        TypeAfterOne("3");

        // Called directly, with no tap to take the focus away, so the purchase itself has to end
        // the edit before it reads the count.
        Purchase.Purchase();

        Assert.False(_shop.Field.IsFocused);
        Assert.Equal(3, Packs);
        Assert.Equal(1000000 - 15000, MoneyManager.GetMoney());
    }

    /// <summary>
    /// The rows sit on both sides of each limit. Ten packs cost 47500 after 5% off, which is
    /// exactly half of 95000 and so is bought at once; with 94999 it is more than half and asks.
    /// Eleven packs ask however large the balance.
    /// </summary>
    [Theory]
    [InlineData(1000000, 10, false)]
    [InlineData(1000000, 11, true)]
    [InlineData(10000, 1, false)] // exactly half the balance
    [InlineData(9999, 1, true)] // a little more than half
    [InlineData(95000, 10, false)]
    [InlineData(94999, 10, true)]
    public void More_than_ten_packs_or_more_than_half_the_balance_asks_first_and_only_the_answer_buys(int money, int count, bool asks)
    {
        MoneyManager.SetMoney(money);
        Purchase.Add(count);
        int total = PriceCalculatorFactory.CreatePriceCalculatorByOmbrixPackId("standard_pack").GetTotalPrice(count);

        _shop.Host.Tap(_shop.Buy);

        Assert.Equal(asks, _shop.Dialog.IsShown);
        if (asks)
        {
            // While the question is open nothing has been paid or handed over.
            Assert.Equal((money, 0), (MoneyManager.GetMoney(), Packs));
            Assert.Equal($"Buy {count} packs?", _shop.Dialog.title!.Text);
            Assert.Equal($"You pay {total} <sprite=0> and keep {money - total} <sprite=0>", _shop.Dialog.body!.Text);
            // With the dialog open, Enter counts as its Confirm.
            _shop.Host.PressKey(Key.Enter);
            Assert.False(_shop.Dialog.IsShown);
        }
        Assert.Equal((money - total, count), (MoneyManager.GetMoney(), Packs));
    }

    [Fact]
    public void Escape_or_Cancel_buys_nothing_and_the_Enter_that_asked_does_not_answer()
    {
        MoneyManager.SetMoney(1000000);
        Purchase.Add(12);

        _shop.Host.PressKey(Key.Enter); // the shop's own Enter buys, so it asks
        // An extra frame passes, so a question that took the same Enter as its answer would be
        // closed by now.
        _shop.Host.Step();
        Assert.True(_shop.Dialog.IsShown);
        Assert.Equal(0, Packs);
        _shop.Host.PressKey(Key.Escape);
        Assert.False(_shop.Dialog.IsShown);

        _shop.Host.Tap(_shop.Buy);
        // A plus typed under the open question must not reach the panel, or the count would become
        // 13.
        _shop.Host.Type("+");
        _shop.Host.Tap(_shop.Dialog.dialog!.Find("Panel/Cancel")!);
        Assert.False(_shop.Dialog.IsShown);
        Assert.Equal((1000000, 0, 12), (MoneyManager.GetMoney(), Packs, Purchase.Count)); // keys under the question do nothing

        // The first Enter opens the question and the second answers it. Twelve packs cost 60000
        // less 10%, so 54000 is paid once.
        _shop.Host.PressKey(Key.Enter);
        _shop.Host.PressKey(Key.Enter);
        _shop.Host.Step();
        Assert.Equal((1000000 - 54000, 12), (MoneyManager.GetMoney(), Packs)); // one purchase: the answer does not buy again
        Assert.False(_shop.Dialog.IsShown);
    }

    [Fact]
    public void Leaving_the_shop_takes_the_question_away()
    {
        MoneyManager.SetMoney(1000000);
        Purchase.Add(20);
        _shop.Host.Tap(_shop.Buy);
        Assert.True(_shop.Dialog.IsShown);

        // Hiding the screen has to close the dialog too, since the dialog is not a child of it and
        // would otherwise stay up.
        _shop.Screen.SetActive(false);

        Assert.False(_shop.Dialog.IsShown);
        Assert.Equal(0, Packs);
    }

    /// <summary>
    /// Zero and negative counts share one refusal, while text that does not parse has its own. At
    /// 9999 two packs are one short of their 10000. The last row holds the largest int balance, and
    /// the refusal is still TooMany and not a lack of money.
    /// </summary>
    [Theory]
    [InlineData(1000000, "-", PurchaseRefusal.NotANumber, "Enter a number of packs")]
    [InlineData(1000000, "", PurchaseRefusal.NotANumber, "Enter a number of packs")]
    [InlineData(1000000, "0", PurchaseRefusal.NothingChosen, "Choose how many packs first")]
    [InlineData(1000000, "-5", PurchaseRefusal.NothingChosen, "Choose how many packs first")]
    [InlineData(9999, "2", PurchaseRefusal.NotEnoughMoney, "Not enough money")]
    [InlineData(int.MaxValue, "999999999", PurchaseRefusal.TooMany, "Too many packs for one purchase")]
    public void Buy_is_dimmed_while_it_cannot_buy_and_a_tap_on_it_says_the_real_reason(int money, string typed, PurchaseRefusal refusal,
        string message)
    {
        MoneyManager.SetMoney(money);
        TypeAfterOne(typed);
        Assert.True(_shop.BuyAlpha < 0.6f, $"Buy is drawn at {_shop.BuyAlpha} while it cannot buy.");

        _shop.Host.Tap(_shop.Buy);

        Assert.Equal(refusal, Purchase.LastRefusal);
        Assert.Equal(message, _shop.Feedback.message.Text);
        Assert.True(_shop.BuyAlpha < 0.6f);
        // A refused tap leaves both the balance and the packs as they were.
        Assert.Equal((money, 0), (MoneyManager.GetMoney(), Packs));
    }

    [Fact]
    public void Buy_lights_up_when_there_is_something_to_buy_and_the_money_for_it()
    {
        MoneyManager.SetMoney(4999);
        Assert.True(_shop.BuyAlpha < 0.6f); // 0 packs
        Purchase.Add(1);
        Assert.True(_shop.BuyAlpha < 0.6f); // short of money
        MoneyManager.SetMoney(5000);
        // The change of balance is given a frame to reach the button, whereas the changes made
        // through Add are checked without one.
        _shop.Host.Step();
        Assert.Equal(1f, _shop.BuyAlpha);
        Purchase.Add(-1);
        Assert.True(_shop.BuyAlpha < 0.6f);
    }
}
